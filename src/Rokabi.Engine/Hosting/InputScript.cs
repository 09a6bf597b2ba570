using System.Globalization;

namespace Rokabi.Engine;

/// <summary>
/// One scripted input event at a time in seconds since the start of the run: a key or a controller's button
/// (<see cref="IsKey"/>; <see cref="Pad"/> is the controller, -1 for the keyboard), or a pointer press or release.
/// </summary>
public readonly record struct ScriptEvent(double Time, bool IsKey, Key Key, bool Down, float X, float Y, int Pad = -1);

/// <summary>
/// Scripted input: lines "&lt;seconds&gt; tap &lt;x&gt; &lt;y&gt;" (render pixels of a 1280 x 720 target; the press is
/// released 0.05 s later at the same point), "&lt;seconds&gt; key &lt;name&gt; down|up" or
/// "&lt;seconds&gt; pad &lt;index&gt; &lt;button&gt; down|up" (a controller's button, <see cref="KeyNames.TryParsePadButton"/>).
/// "#" starts a comment.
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
                case [_, "pad", var index, var name, "down" or "up"] when TryPad(index, out int pad) && KeyNames.TryParsePadButton(name, out var button):
                    events.Add(new ScriptEvent(t, true, button, parts[4] == "down", 0, 0, pad));
                    break;
                default:
                    throw new FormatException($"line {n + 1}: expected \"<seconds> tap <x> <y>\", \"<seconds> key <name> down|up\" or \"<seconds> pad <index> <button> down|up\"");
            }
        }
        // Stable: events at the same time keep their order in the file.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    private static bool TryPad(string s, out int pad) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out pad) && pad < InputState.MaxPads;

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
