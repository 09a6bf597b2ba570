using System.Globalization;
using System.Text;
using Rokabi.Engine.Platform;

namespace Rokabi.Engine;

/// <summary>The log. Every line is written as data: control characters are escaped, so one call is one line.</summary>
public interface ILog
{
    void Write(string line);
}

public static class LogText
{
    /// <summary>How many characters of a line are written; the rest is only counted.</summary>
    public const int MaxLineChars = 1000;

    /// <summary>
    /// The line as it is written: line breaks, other control characters, bidirectional controls (which
    /// could make a viewer show the text in another order) and unpaired surrogates escaped, so a value can
    /// neither forge extra lines nor disguise itself; cut after <see cref="MaxLineChars"/> characters with
    /// "…(N more characters)".
    /// </summary>
    public static string Escape(string text)
    {
        int clean = 0;
        while (clean < text.Length && clean < MaxLineChars && !NeedsEscape(text, clean)) clean += char.IsHighSurrogate(text[clean]) ? 2 : 1;
        if (clean == text.Length) return text;
        var sb = new StringBuilder(text, 0, clean, Math.Min(text.Length, MaxLineChars) + 32);
        int i = clean;
        for (; i < text.Length && sb.Length < MaxLineChars; i++)
        {
            char ch = text[i];
            switch (ch)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (NeedsEscape(text, i)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else
                    {
                        sb.Append(ch);
                        // A pair is never cut in two.
                        if (char.IsHighSurrogate(ch)) sb.Append(text[++i]);
                    }
                    break;
            }
        }
        if (i < text.Length) sb.Append("…(").Append((text.Length - i).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char ch = text[i];
        if (char.IsHighSurrogate(ch)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(ch)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        // Control characters; the Unicode line and paragraph separators some viewers break on; the marks,
        // embeddings, overrides and isolates of bidirectional text.
        return char.IsControl(ch) || ch is '\u2028' or '\u2029' or '\u061c' or '\u200e' or '\u200f'
            or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
    }
}

/// <summary>Keeps lines in memory; used by tests and the headless host.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void Write(string line)
    {
        lock (_gate) _lines.Add(LogText.Escape(line));
    }
}

/// <summary>
/// Writes to standard error and appends to a log file. The file is used only when it is a regular file (its
/// open never waits, so a pipe in its place cannot hang the start); a line the file does not take (a full
/// disk) still reaches standard error, and the file is tried again with the next line.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly string? _path;
    private FileStream? _file;
    private bool _fileFailing;

    public FileLog(string? path, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        _path = path;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (RegularFile.Open(path, FileUse.Append, out _file) != Opened.File)
                _console.WriteLine(LogText.Escape($"log file {path} is not a regular file; logging to standard error only"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine(LogText.Escape($"log file {path} not writable: {e.Message}"));
        }
    }

    public void Write(string line)
    {
        var safe = LogText.Escape(line);
        lock (_gate)
        {
            _console.WriteLine(safe);
            if (_file is null) return;
            try
            {
                _file.Write(Encoding.UTF8.GetBytes(safe + "\n"));
                if (_fileFailing) _console.WriteLine(LogText.Escape($"log file {_path} is written again"));
                _fileFailing = false;
            }
            catch (IOException e) when (!_fileFailing)
            {
                _fileFailing = true;
                _console.WriteLine(LogText.Escape($"log file {_path} could not be written ({e.Message}); lines go to standard error until it can"));
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}

/// <summary>
/// Failures that can come many times a second (every save on a full disk) logged at most once per kind every
/// <see cref="Interval"/>: the first at once, later ones with how many there were since the last line of
/// their kind. <see cref="Settle"/> writes what is still uncounted, when the failing thing works again or
/// the run ends.
/// </summary>
public sealed class RepeatedFailures(ILog log, Func<DateTime> utcNow)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private sealed class Kind
    {
        public DateTime LastWritten;
        public int Unwritten;
        public string Latest = "";
    }

    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    public void Write(string kind, string line)
    {
        var now = utcNow();
        if (!_kinds.TryGetValue(kind, out var k))
        {
            _kinds[kind] = new Kind { LastWritten = now };
            log.Write(line);
            return;
        }
        k.Unwritten++;
        k.Latest = line;
        // A clock set back counts as time passed.
        if (now - k.LastWritten >= Interval || now < k.LastWritten) WriteCount(k, now);
    }

    /// <summary>Writes the count of a kind's failures not yet logged and forgets the kind; true when it had failed.</summary>
    public bool Settle(string kind)
    {
        if (!_kinds.Remove(kind, out var k)) return false;
        if (k.Unwritten > 0) WriteCount(k, utcNow());
        return true;
    }

    /// <summary>Settles every kind (the run ends).</summary>
    public void SettleAll()
    {
        foreach (var kind in _kinds.Keys.ToArray()) Settle(kind);
    }

    private void WriteCount(Kind k, DateTime now)
    {
        double seconds = Math.Max(0, (now - k.LastWritten).TotalSeconds);
        log.Write(string.Create(CultureInfo.InvariantCulture, $"{k.Latest} ({k.Unwritten} {(k.Unwritten == 1 ? "time" : "times")} in the last {seconds:0.0} s)"));
        k.LastWritten = now;
        k.Unwritten = 0;
    }
}
