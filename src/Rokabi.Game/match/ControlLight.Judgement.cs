using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

// The song clock in seconds, against which presses and arrows are judged, and the player's hit timings.
public sealed partial class ControlLight
{
    /// <summary>Game time the level's music started at (the clock tick that started it, however late its frame ran it); NaN before.</summary>
    public double SongStartTime { get; private set; } = double.NaN;

    /// <summary>Game time from which the arrows stand still: the defeat's tick (they freeze with the lanes).</summary>
    private double _stillFrom = double.PositiveInfinity;

    /// <summary>An empty lane-key press costs a miss (the option, on by default).</summary>
    public bool EmptyPressMiss;

    /// <summary>Each of the player's hits: how early (negative) or late it came, in seconds, in the order they came.</summary>
    public float[] HitOffsets = [];
    public int HitCount;

    /// <summary>
    /// The song time (seconds after the music started) a game time stands for, as arrows are judged: it stops at a
    /// defeat, as the lanes do. False before the song starts.
    /// </summary>
    public bool TryJudgeTime(double gameTime, out double songTime)
    {
        songTime = Math.Min(gameTime, _stillFrom) - SongStartTime;
        return !double.IsNaN(SongStartTime);
    }

    /// <summary>True while the song plays: started, not paused, no defeat.</summary>
    public bool SongPlaying => !double.IsNaN(SongStartTime) && !VS_Chet_1 && Time.TimeScale > 0;

    /// <summary>Notes a hit's timing for the timing bar and the results.</summary>
    public void RecordHit(double offset)
    {
        if (HitCount >= HitOffsets.Length) return;
        HitOffsets[HitCount++] = (float)offset;
    }

    /// <summary>The level's arrows of each side, in chart order, as they are judged.</summary>
    public SideChart OpponentChart = SideChart.Empty, PlayerChart = SideChart.Empty;

    /// <summary>
    /// Reads the judgement options, takes the level's two charts from its lane canvases (each arrow's lane from its
    /// tag, its time from its <see cref="LaneArrow"/>), makes room for a timing per player arrow and has the
    /// canvases drawn gliding between ticks.
    /// </summary>
    private void StartJudgement()
    {
        EmptyPressMiss = Store.ReadOption(SaveKeys.EmptyPressMiss) != 0;
        if (LaneCanvases is not var (opponent, player)) return;
        OpponentChart = ChartOn(opponent, [Left_Loca1, Down_Loca1, Up_Loca1, Right_Loca1]);
        PlayerChart = ChartOn(player, [Left_Loca2, Down_Loca2, Up_Loca2, Right_Loca2]);
        HitOffsets = new float[PlayerChart.Count];
        HitCount = 0;
        MakeStreakTexts(PlayerChart.Count);
        opponent.Smooth = player.Smooth = true;
    }

    private static SideChart ChartOn(Transform canvas, List<GameObject>[] lanes) =>
        new(lanes.SelectMany((arrows, lane) => arrows
            .Where(a => a.Transform.Parent == canvas && a.Get<LaneArrow>() is not null)
            .Select(a => (lane, a.Get<LaneArrow>()!.Time))));

    /// <summary>From the defeat's tick on, the arrows' clock stands still.</summary>
    private void FreezeJudgement() => _stillFrom = Time.FixedTime;
}
