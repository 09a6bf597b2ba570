using System.Globalization;
using System.Text;
using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Harness;

/// <summary>
/// Plays the player's arrows with the lane keys, as a keyboard player who hits every one: each arrow's lane
/// key (the lane's primary key as saved) goes down at the arrow's time, the song's start plus its chart time,
/// and comes up <see cref="HoldSeconds"/> later. Attached to a game it plays every match the game reaches
/// (the song's start is seen as it happens, so dialogue and menus before it do not matter); <see cref="Script"/>
/// writes the same taps as an input script for a match whose song start is known.
/// </summary>
public sealed class ChartTaps
{
    public const double HoldSeconds = 0.03;

    private readonly TestGame _game;
    private readonly List<(double Time, Key Key, bool Down)> _due = new();
    private int _next;
    private ControlLight? _waiting;
    /// <summary>The chart played instead of the level's own (a player's song).</summary>
    private readonly IReadOnlyList<ChartNote>? _chart;

    /// <summary>Taps the arrows of every match <paramref name="game"/> plays through <see cref="TestGame.RunUntil"/>.</summary>
    public ChartTaps(TestGame game, Func<ChartNote, bool>? skip = null, IReadOnlyList<ChartNote>? chart = null)
    {
        _game = game;
        _chart = chart;
        Skip = skip ?? (_ => false);
        game.World.SceneLoaded += (_, _) => Arm();
        game.BeforeFrame += QueueDue;
        Arm();
    }

    /// <summary>Arrows left unplayed (to make misses on purpose).</summary>
    public Func<ChartNote, bool> Skip { get; }

    /// <summary>Key presses made so far.</summary>
    public int Presses { get; private set; }

    /// <summary>The taps of a level's player arrows: (time, key, down), ordered by time.</summary>
    public static List<(double Time, Key Key, bool Down)> Taps(int level, double songStart, LaneKeyBindings keys, Func<ChartNote, bool>? skip = null) =>
        Taps(Charts.For(level), songStart, keys, skip);

    private static List<(double Time, Key Key, bool Down)> Taps(IEnumerable<ChartNote> chart, double songStart, LaneKeyBindings keys, Func<ChartNote, bool>? skip)
    {
        var taps = new List<(double, Key, bool)>();
        foreach (var note in chart)
        {
            if (note.Side != 2 || skip?.Invoke(note) == true) continue;
            var key = keys.Primary(note.Lane);
            taps.Add((songStart + note.Time, key, true));
            taps.Add((songStart + note.Time + HoldSeconds, key, false));
        }
        return [.. taps.OrderBy(t => t.Item1)];
    }

    /// <summary>The taps as an input script ("&lt;seconds&gt; key &lt;name&gt; down|up" lines) with the default keys.</summary>
    public static string Script(int level, double songStart)
    {
        var text = new StringBuilder();
        foreach (var (time, key, down) in Taps(level, songStart, LaneKeyBindings.Default()))
            text.Append(CultureInfo.InvariantCulture, $"{time:0.0000} key {key.ToString().ToLowerInvariant()} {(down ? "down" : "up")}\n");
        return text.ToString();
    }

    /// <summary>When the level's song starts, counted from the match's start, for a level without dialogue.</summary>
    public static double SongStartAfterLoad(int level) => 1 + 0.67 * (LevelScript.For(level)!.SongStart - 1);

    private void Arm()
    {
        _due.Clear();
        _next = 0;
        _waiting = _game.World.Find("Light")?.Get<ControlLight>();
    }

    private void QueueDue()
    {
        var world = _game.World;
        if (_waiting is { SongStarted: true } light)
        {
            _due.AddRange(Taps(_chart ?? Charts.For(light.Level), world.Time.Time, LaneKeyBindings.Load(world.Store), Skip));
            _waiting = null;
        }
        double end = world.Time.Time + _game.Runner.Step;
        while (_next < _due.Count && _due[_next].Time <= end + 1e-9)
        {
            var (_, key, down) = _due[_next++];
            world.Input.QueueKey(key, down);
            if (down) Presses++;
        }
    }
}
