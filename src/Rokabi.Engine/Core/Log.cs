using System.Text;

namespace Rokabi.Engine;

/// <summary>The log. Every line is written as data: control characters are escaped, so one call is one line.</summary>
public interface ILog
{
    void Write(string line);
}

public static class LogText
{
    /// <summary>Escapes line breaks and other control characters so a value cannot forge extra lines.</summary>
    public static string Escape(string text)
    {
        bool clean = true;
        foreach (char ch in text)
            if (BreaksLine(ch)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (BreaksLine(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4"));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    // Control characters, plus the Unicode line and paragraph separators that some viewers break on.
    private static bool BreaksLine(char ch) => char.IsControl(ch) || ch is '\u2028' or '\u2029';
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

/// <summary>Writes to standard error and appends to a log file; a file that cannot be written is skipped.</summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    public FileLog(string? path, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"log file {path} not writable: {e.Message}");
        }
    }

    public void Write(string line)
    {
        var safe = LogText.Escape(line);
        lock (_gate)
        {
            _console.WriteLine(safe);
            try { _file?.WriteLine(safe); }
            catch (IOException) { _file = null; }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
