using System.Globalization;
using System.Text;
using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Harness;

/// <summary>
/// Plays the player's arrows with the lane keys, as a keyboard player who hits every one: each arrow's lane
/// key (the lane's primary key as saved, or for a controller its d-pad slot) goes down at the arrow's time,
/// the song's start plus its chart time, and comes up <see cref="HoldSeconds"/> later. Attached to a game it plays every match the game reaches
/// (the song's start is seen as it happens, so dialogue and menus before it do not matter); <see cref="Script"/>
/// writes the same taps as an input script for a match whose song start is known.
/// </summary>
public sealed class ChartTaps
{
    public const double HoldSeconds = 0.03;
    /// <summary>The slot of a lane's d-pad button in the default bindings.</summary>
    private const int PadSlot = 2;

    private readonly TestGame _game;
    private readonly List<(double Time, Key Key, bool Down, int Pad)> _due = new();
    private readonly int _pad;
    private int _next;
    private ControlLight? _waiting;
    /// <summary>The chart played instead of the level's own (a player's song).</summary>
    private readonly IReadOnlyList<ChartNote>? _chart;

    /// <summary>Taps the arrows of every match <paramref name="game"/> plays through <see cref="TestGame.RunUntil"/>.</summary>
    /// <param name="pad">The controller whose d-pad buttons tap, or -1 for the keyboard.</param>
    public ChartTaps(TestGame game, Func<ChartNote, bool>? skip = null, int pad = -1, IReadOnlyList<ChartNote>? chart = null)
    {
        _game = game;
        _pad = pad;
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
        [.. Taps(Charts.For(level), songStart, note => (keys.Primary(note.Lane), -1), skip).Select(t => (t.Time, t.Key, t.Down))];

    /// <summary>The taps with the key (and the controller, or -1 for the keyboard) that plays each arrow.</summary>
    private static List<(double Time, Key Key, bool Down, int Pad)> Taps(IEnumerable<ChartNote> chart, double songStart, Func<ChartNote, (Key, int)> press, Func<ChartNote, bool>? skip)
    {
        var taps = new List<(double, Key, bool, int)>();
        foreach (var note in chart)
        {
            if (note.Side != 2 || skip?.Invoke(note) == true) continue;
            var (key, pad) = press(note);
            taps.Add((songStart + note.Time, key, true, pad));
            taps.Add((songStart + note.Time + HoldSeconds, key, false, pad));
        }
        return [.. taps.OrderBy(t => t.Item1)];
    }

    /// <summary>
    /// The taps as an input script ("&lt;seconds&gt; key &lt;name&gt; down|up" lines) with the default keys, each
    /// <paramref name="shift"/> seconds late (early when negative).
    /// </summary>
    public static string Script(int level, double songStart, double shift = 0)
    {
        var text = new StringBuilder();
        foreach (var (time, key, down) in Taps(level, songStart + shift, LaneKeyBindings.Default()))
            text.Append(CultureInfo.InvariantCulture, $"{time:0.0000} key {key.ToString().ToLowerInvariant()} {(down ? "down" : "up")}\n");
        return text.ToString();
    }

    /// <summary>
    /// The taps as an input script of two controllers' buttons ("&lt;seconds&gt; pad &lt;index&gt; &lt;button&gt; down|up"),
    /// taking turns a phrase each: controller 0 plays the d-pad, controller 1 the face buttons (the default bindings).
    /// </summary>
    public static string PadScript(int level, double songStart)
    {
        var keys = LaneKeyBindings.Default();
        var text = new StringBuilder();
        foreach (var (time, button, down, pad) in Taps(Charts.For(level), songStart, note => (keys[note.Lane, PadSlot + Math.Max(0, note.Phrase) % 2], Math.Max(0, note.Phrase) % 2), null))
            text.Append(CultureInfo.InvariantCulture, $"{time:0.0000} pad {pad} {KeyNames.PadButtonName(button)} {(down ? "down" : "up")}\n");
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
            var keys = LaneKeyBindings.Load(world.Store);
            _due.AddRange(Taps(_chart ?? Charts.For(light.Level), world.Time.Time, note => (_pad < 0 ? keys.Primary(note.Lane) : keys[note.Lane, PadSlot], _pad), Skip));
            _waiting = null;
        }
        double end = world.Time.Time + _game.Runner.Step;
        while (_next < _due.Count && _due[_next].Time <= end + 1e-9)
        {
            var (_, key, down, pad) = _due[_next++];
            if (pad < 0) world.Input.QueueKey(key, down);
            else world.Input.QueuePadButton(pad, key, down);
            if (down) Presses++;
        }
    }
}
