/*
 * Checks how log text is made harmless to print and where it goes. LogText.Escape is tested alone,
 * for the characters it rewrites and for the length it cuts at; FileLog is then tested with a
 * StringWriter in place of standard error. Each test works in its own temporary directory, created
 * by the constructor and deleted by Dispose.
 */
namespace Rokabi.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rokabi-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Built in code and not enumerated at discovery: neither an attribute nor the runner carries a lone surrogate.
    public static TheoryData<string, string> Escapes => new()
    {
        { "plain ☺ text 😀", "plain ☺ text 😀" },
        { "two\nlines\r\tand\u0085more\u2028", "two\\nlines\\r\\tand\\u0085more\\u2028" },
        { "\u001b]0;title\u0007", "\\u001b]0;title\\u0007" },
        { "file\u202eexe.txt", "file\\u202eexe.txt" }, // shown reversed otherwise
        { "\u202a\u202b\u202c\u202d\u2066\u2067\u2068\u2069\u200e\u200f\u061c", "\\u202a\\u202b\\u202c\\u202d\\u2066\\u2067\\u2068\\u2069\\u200e\\u200f\\u061c" },
        { "lone \ud800 and \udc00 halves", "lone \\ud800 and \\udc00 halves" },
    };

    [Theory]
    [MemberData(nameof(Escapes), DisableDiscoveryEnumeration = true)]
    public void Control_and_bidirectional_characters_and_lone_surrogates_are_escaped(string line, string written)
    {
        Assert.Equal(written, LogText.Escape(line));
    }

    /// <summary>
    /// The bound is measured on the escaped text, while the reported rest counts input characters.
    /// A newline becomes two characters, so half of MaxLineChars newlines fill the line and the
    /// other half are reported as more.
    /// </summary>
    [Theory]
    [InlineData(900_000, 'a', LogText.MaxLineChars, 900_000 - LogText.MaxLineChars)]
    [InlineData(LogText.MaxLineChars, 'a', LogText.MaxLineChars, 0)]
    [InlineData(LogText.MaxLineChars, '\n', LogText.MaxLineChars / 2, LogText.MaxLineChars / 2)] // escapes count towards the bound
    public void A_long_line_is_cut_at_the_bound_saying_how_much_more_there_was(int length, char fill, int kept, int more)
    {
        var written = LogText.Escape(new string(fill, length));

        string expected = LogText.Escape(new string(fill, kept)[..kept]);
        if (more == 0) Assert.Equal(expected, written);
        else Assert.Equal(expected + $"…({more} more characters)", written);
    }

    /// <summary>
    /// Both starts leave room for one character, since the escaped newline takes two. The first
    /// emoji needs two and is kept whole, so the text runs one past the bound. Ten emoji are 20
    /// characters; one is kept, which leaves 18.
    /// </summary>
    [Theory]
    [InlineData("", LogText.MaxLineChars - 1)]
    [InlineData("\n", LogText.MaxLineChars - 3)] // after an escape
    public void A_cut_never_splits_a_surrogate_pair(string start, int letters)
    {
        var line = start + new string('a', letters) + string.Concat(Enumerable.Repeat("😀", 10));

        var written = LogText.Escape(line);

        Assert.Equal(LogText.Escape(start) + new string('a', letters) + "😀…(18 more characters)", written);
    }

    [Theory]
    [InlineData(SpecialFiles.Pipe)]
    [InlineData(SpecialFiles.Directory)]
    [InlineData(SpecialFiles.Device)]
    public void A_log_file_that_is_not_a_regular_file_is_left_alone_and_the_lines_go_to_standard_error(string kind)
    {
        var path = Path.Combine(_dir, "log.txt");
        SpecialFiles.Make(kind, path);
        // A fixed newline keeps the exact comparison below the same on every platform.
        var console = new StringWriter { NewLine = "\n" };

        // Opening a pipe can block until its other end is opened, so the constructor runs through
        // SpecialFiles.Within.
        using (var log = SpecialFiles.Within(10, () => new FileLog(path, console))) log.Write("first line");

        Assert.Equal($"log file {path} is not a regular file; logging to standard error only\nfirst line\n", console.ToString());
    }

    [Fact]
    public void Every_line_goes_to_standard_error_and_is_appended_to_the_file_escaped()
    {
        var path = Path.Combine(_dir, "log.txt");
        File.WriteAllText(path, "earlier run\n");
        var console = new StringWriter { NewLine = "\n" };

        // The log is disposed before the file is read back.
        using (var log = new FileLog(path, console)) log.Write("a\nb");

        // The newline inside the message is escaped, so one Write stays one line in both places.
        Assert.Equal("a\\nb\n", console.ToString());
        Assert.Equal("earlier run\na\\nb\n", File.ReadAllText(path));
    }
}
