using System.Globalization;

namespace Rokabi.Engine;

/// <summary>One scripted input event at a time in seconds since the start of the run.</summary>
public readonly record struct ScriptEvent(double Time, bool IsKey, Key Key, bool Down, float X, float Y);

/// <summary>
/// Scripted input: lines "&lt;seconds&gt; tap &lt;x&gt; &lt;y&gt;" (render pixels of a 1280 x 720 target; the press is
/// released 0.05 s later at the same point) or "&lt;seconds&gt; key &lt;name&gt; down|up". "#" starts a comment.
/// </summary>
public sealed class InputScript
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;
    public const double TapLength = 0.05;

    private InputScript(List<ScriptEvent> events) => Events = events;

    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the first bad line.</summary>
    public static InputScript Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            // NaN or infinity would sort first and hold back every later event.
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
                throw new FormatException($"line {n + 1}: bad time \"{parts[0]}\"");
            switch (parts)
            {
                case [_, "tap", var xs, var ys] when TryFloat(xs, out var x) && TryFloat(ys, out var y):
                    events.Add(new ScriptEvent(t, false, Key.None, true, x, y));
                    events.Add(new ScriptEvent(t + TapLength, false, Key.None, false, x, y));
                    break;
                case [_, "key", var name, "down" or "up"] when KeyNames.TryParse(name, out var key):
                    events.Add(new ScriptEvent(t, true, key, parts[3] == "down", 0, 0));
                    break;
                default:
                    throw new FormatException($"line {n + 1}: expected \"<seconds> tap <x> <y>\" or \"<seconds> key <name> down|up\"");
            }
        }
        // Stable: events at the same time keep their order in the file.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

/// <summary>
/// Runs a world without a window or sound device: a fixed frame step (1/360 s by default), scripted input
/// fed by real (unscaled) run time, as fast as the CPU allows.
/// </summary>
public sealed class HeadlessRunner
{
    public const double DefaultStep = 1.0 / 360.0;
    private readonly World _world;
    private readonly IReadOnlyList<ScriptEvent> _events;
    private int _next;

    public HeadlessRunner(World world, InputScript? script = null, double step = DefaultStep)
    {
        _world = world;
        _events = script?.Events ?? [];
        Step = step;
    }

    public double Step { get; }

    /// <summary>Runs frames until the run time reaches <paramref name="seconds"/>.</summary>
    public void RunUntil(double seconds, Func<bool>? stop = null)
    {
        while (_world.Time.UnscaledTime + Step / 2 < seconds)
        {
            Frame();
            if (stop?.Invoke() == true) return;
        }
    }

    public void RunFor(double seconds) => RunUntil(_world.Time.UnscaledTime + seconds);

    /// <summary>One frame of the fixed step: queue the input due by its end, then step.</summary>
    public void Frame() => Frame(Step);

    /// <summary>One frame of <paramref name="realSeconds"/> (the window host's measured frames).</summary>
    public void Frame(double realSeconds)
    {
        double end = _world.Time.UnscaledTime + realSeconds;
        var input = _world.Input;
        float sx = _world.Screen.Width / InputScript.ReferenceWidth;
        float sy = _world.Screen.Height / InputScript.ReferenceHeight;
        while (_next < _events.Count && _events[_next].Time <= end + 1e-9)
        {
            var e = _events[_next++];
            if (e.IsKey) input.QueueKey(e.Key, e.Down);
            else if (e.Down) input.QueuePointerDown(e.X * sx, e.Y * sy);
            else input.QueuePointerUp(e.X * sx, e.Y * sy);
        }
        _world.Step(realSeconds);
    }
}
