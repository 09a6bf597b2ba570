using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Text;

namespace Rokabi.Desktop;

/// <summary>
/// A measuring hook, off unless <see cref="Variable"/> names a file: one line per window frame with the
/// monotonic time its real time was read at and the game time it led to, and one per play of a long clip, so a
/// recording of what was heard can be set against the game's clock (tools/audio-sync.sh). Lines:
/// <c>frame &lt;monotonic s&gt; &lt;game time s&gt;</c> and <c>play &lt;monotonic s&gt; &lt;clip&gt; &lt;from s&gt;</c>.
/// Written through one buffer made at the start: a frame's line allocates nothing.
/// </summary>
internal sealed class ClockTrace : IDisposable
{
    public const string Variable = "ROKABI_CLOCK_TRACE";

    private readonly FileStream _file;
    private readonly byte[] _line = new byte[256];

    private ClockTrace(string path) => _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);

    /// <summary>The trace the environment asks for, or null.</summary>
    public static ClockTrace? FromEnvironment(Func<string, string?> environment) =>
        environment(Variable) is { Length: > 0 } path ? new ClockTrace(path) : null;

    public static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;

    public void Frame(long timestamp, double gameTime)
    {
        int n = Word("frame ", 0);
        n = Number(Seconds(timestamp), n);
        n = Word(" ", n);
        n = Number(gameTime, n);
        End(n);
    }

    public void Play(string clip, double from)
    {
        int n = Word("play ", 0);
        n = Number(Seconds(Stopwatch.GetTimestamp()), n);
        n = Word(" ", n);
        n += Encoding.UTF8.GetBytes(clip.AsSpan(0, Math.Min(clip.Length, 64)), _line.AsSpan(n));
        n = Word(" ", n);
        n = Number(from, n);
        End(n);
        // Rare, and what a measurement waits for: written at once.
        _file.Flush();
    }

    private int Word(string text, int at) => at + Encoding.ASCII.GetBytes(text, _line.AsSpan(at));

    private int Number(double value, int at)
    {
        Utf8Formatter.TryFormat(value, _line.AsSpan(at), out int written, new StandardFormat('F', 6));
        return at + written;
    }

    private void End(int n)
    {
        _line[n++] = (byte)'\n';
        _file.Write(_line, 0, n);
    }

    public void Dispose() => _file.Dispose();
}
