using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Lanes;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>A match scene in the headless harness, with shortcuts to its parts and hand-placed fixture arrows.</summary>
public sealed class MatchFixture
{
    public MatchFixture(int level, int? difficulty = 5, int width = 1280, int height = 720, bool handheld = false, Action<MemoryStore>? seed = null)
    {
        Game = new TestGame(width, height, handheld: handheld, seed_store: s =>
        {
            s.SetInt(SaveKeys.Level2, level);
            if (difficulty is { } d) s.SetInt(SaveKeys.DoKho, d);
            seed?.Invoke(s);
        }).Start(2);
    }

    public TestGame Game { get; }
    public World World => Game.World;
    public ControlLight Conductor => Game.Get<ControlLight>("Light");
    public ChinhDoKho Difficulty => Game.Get<ChinhDoKho>("Menu_2");
    public Arrow_DOWN_2 PlayerDown => Game.Get<Arrow_DOWN_2>("Arrow_Dr");
    public Arrow_DOWN_1 OpponentDown => Game.Get<Arrow_DOWN_1>("Arrow_D");
    public PlayerReceptor Player(int lane) => Game.Get<PlayerReceptor>(LaneTable.All[lane].PlayerReceptor);
    public OpponentReceptor Opponent(int lane) => Game.Get<OpponentReceptor>(LaneTable.All[lane].OpponentReceptor);
    public LaneButton Button(int lane) => Game.Get<LaneButton>(LaneTable.All[lane].Button);

    /// <summary>Runs the 80 ticks of the receptor reveal, so the receptors take arrows (the song has not started yet).</summary>
    public MatchFixture Revealed()
    {
        Game.Ticks(80);
        return this;
    }

    /// <summary>
    /// Runs the match (one tick a frame) until its song starts, so arrows are judged, and gives both sides an
    /// empty chart: tests give them fixture arrows (<see cref="Chart"/>). Level 3's dialogue is skipped.
    /// </summary>
    public MatchFixture Playing()
    {
        Conductor.BatDauGame = true;
        while (double.IsNaN(Conductor.SongStartTime)) Game.Ticks(1);
        Conductor.OpponentChart = Conductor.PlayerChart = SideChart.Empty;
        return this;
    }

    /// <summary>Song time now (the latest tick's).</summary>
    public double SongNow => World.Time.Time - Conductor.SongStartTime;

    /// <summary>A side's chart (1 opponent, 2 player): arrows of the given lanes this many seconds of song time from now.</summary>
    public void Chart(int side, params (int Lane, double After)[] arrows)
    {
        var chart = new SideChart(arrows.Select(a => (a.Lane, SongNow + a.After)));
        if (side == 1) Conductor.OpponentChart = chart;
        else Conductor.PlayerChart = chart;
    }

    /// <summary>How far ahead to put an arrow whose hit window opens on the next tick (a hair less, against rounding).</summary>
    public const double OpensNextTick = GameTime.FixedDeltaTime + Judgement.Window - 1e-6;

    /// <summary>A side's one arrow, whose window opens on the next tick and lasts <see cref="WindowTicks"/> ticks.</summary>
    public void ArrowOn(int side, int lane) => Chart(side, (lane, OpensNextTick));

    /// <summary>Ticks an arrow's window is open on (180 ms); the next tick closes it.</summary>
    public const int WindowTicks = 9;

    /// <summary>From the tick an arrow's window opened on, runs the ticks up to the one that closes it.</summary>
    public void PastWindow() => Game.Ticks(WindowTicks);

    /// <summary>Queues a lane key's press at a song time (it may lie within the coming frames) and runs one tick.</summary>
    public void KeyAt(Key key, double songTime)
    {
        World.Input.QueueKey(key, true, World.Time.UnscaledTime + (songTime - SongNow));
        World.Input.QueueKey(key, false, World.Time.UnscaledTime + (songTime - SongNow) + 0.01);
    }

    /// <summary>
    /// Left-lane arrows 0.5 s apart from 0.5 s ahead, each pressed with its lane key at its time + its offset (in
    /// seconds), and the ticks run until just past the last.
    /// </summary>
    public MatchFixture HitsAt(params double[] offsets)
    {
        Chart(2, [.. offsets.Select((_, i) => (LaneTable.Left, 0.5 * (i + 1)))]);
        double first = SongNow + 0.5;
        for (int i = 0; i < offsets.Length; i++) KeyAt(Key.D, first + 0.5 * i + offsets[i]);
        Game.Ticks((int)Math.Ceiling((0.5 * offsets.Length + 0.1) / GameTime.FixedDeltaTime));
        return this;
    }

    public static readonly Key[] LaneKeys = [Key.D, Key.F, Key.J, Key.K];
}
