/*
 * Checks the command line at two levels: HostOptions.Parse is called directly for the values that
 * options produce, while Host.Run gives the exit code, standard output and error text of a whole
 * run. Refused arguments and unplayable songs share one contract: code 2, empty standard output
 * and a single error line starting with "rokabi: ". Folder resolution gets its environment through
 * a lookup function, so the real variables of the machine do not affect it. Tests that write files
 * do so in a temporary folder.
 */
namespace Rokabi.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Options taking one, two and three values are mixed with plain switches, so a parser that
        // consumed too many or too few arguments would spoil the options after it. The seed -7
        // shows that a single leading dash still makes a value.
        var o = HostOptions.Parse(["--headless", "--scene", "2", "--seconds", "3.5", "--data-dir", "d", "--seed", "-7",
            "--input", "in.txt", "--window", "1600x900", "--fullscreen", "--screenshot", "1.5", "a.png",
            "--screenshot", "0", "b.png", "--render-audio", "PRAV", "p.wav", "--songs", "s", "--check-song", "a.mid", "--render", "out",
            "--render-song", "b.mid", "0123-2", "tmp"]);
        Assert.True(o.Headless);
        Assert.True(o.Fullscreen);
        Assert.Equal(2, o.Scene);
        Assert.Equal(3.5, o.Seconds);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("in.txt", o.InputFile);
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        // A repeated --screenshot adds a request instead of replacing the last one, and the
        // requests stay in the order given, not in order of time: 1.5 comes before 0.
        Assert.Equal([new ScreenshotRequest(1.5, "a.png"), new ScreenshotRequest(0, "b.png")], o.Screenshots);
        Assert.Equal(("PRAV", "p.wav"), (o.RenderAudioClip, o.RenderAudioFile));
        Assert.Equal(("s", "a.mid", "out"), (o.SongsDir, o.CheckSongFile, o.CheckSongRenderDir));
        Assert.Equal(("b.mid", "0123-2", "tmp"), o.RenderSong);
    }

    [Fact]
    public void No_options_open_the_title_in_a_1280_by_720_window()
    {
        var o = HostOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Equal(0, o.Scene);
        // Null stands for no time limit given; it cannot be confused with a value, since 0 is
        // refused as an argument.
        Assert.Null(o.Seconds);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// Each row holds the start of the expected message, then the arguments. A following argument
    /// that begins with two dashes counts as the next option, so "--data-dir --headless" lacks a
    /// value, while "--scene -1" has one and fails the number check instead. Some rows combine
    /// options that are valid alone, such as --bench with --headless.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unexpected argument \"title\"", "title")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene: \"-1\" is not a whole number of 0 or more", "--scene", "-1")]
    [InlineData("--scene: \"one\"", "--scene", "one")]
    [InlineData("--seconds: \"0\" is not a number of seconds above 0", "--seconds", "0")]
    [InlineData("--seconds: \"NaN\"", "--seconds", "NaN")]
    [InlineData("--seed: \"1.5\" is not a whole number", "--seed", "1.5")]
    [InlineData("--window: \"1280\" is not a size", "--window", "1280")]
    [InlineData("--window: \"10x10\"", "--window", "10x10")]
    [InlineData("--window: \"-5x720\"", "--window", "-5x720")]
    [InlineData("--screenshot needs two values", "--screenshot", "1")]
    [InlineData("--screenshot: \"-1\" is not a number of seconds of 0 or more", "--screenshot", "-1", "a.png")]
    [InlineData("--render-audio needs two values", "--render-audio", "PRAV")]
    [InlineData("--bench: \"0\" is not a number of seconds above 0", "--bench", "0")]
    [InlineData("--bench measures the window", "--headless", "--bench", "5")]
    [InlineData("--data-dir: empty value", "--data-dir", "")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--render-audio needs two values", "--render-audio", "PRAV", "--headless")]
    [InlineData("--screenshot needs two values", "--screenshot", "--seconds", "a.png")]
    [InlineData("--render goes with --check-song FILE", "--render", "out")]
    [InlineData("--render-song needs three values", "--render-song", "a.mid", "key")]
    public void Bad_options_exit_2_with_one_line_naming_the_problem(string message, params string[] args)
    {
        var (code, stdout, stderr) = Host.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("rokabi: " + message, stderr);
        // The final newline is trimmed before splitting; otherwise one line would yield two
        // pieces, the second empty.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void Bench_runs_the_window_for_its_seconds()
    {
        var o = HostOptions.Parse(["--bench", "7.5", "--scene", "2"]);
        // One --bench value fills both properties, so the run length needs no --seconds of its
        // own.
        Assert.Equal((7.5, 7.5), (o.BenchSeconds, o.Seconds));
        Assert.False(o.Headless);
        Assert.Contains("--bench", HostOptions.Usage);
    }

    [Fact]
    public void Help_lists_every_option_and_every_clip_name_and_exits_0()
    {
        var (code, stdout, _) = Host.Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--scene", "--seconds", "--data-dir", "--seed", "--input", "--window", "--fullscreen", "--screenshot", "--render-audio", "--version", "--help" })
            Assert.Contains(option, stdout);
        // Each name whole, between a list's separators, on lines that fit a terminal.
        var list = stdout[stdout.IndexOf("clips and songs", StringComparison.Ordinal)..];
        Assert.All(Content.Audio.SoundBank.Names, name => Assert.Contains(name, list.Split([' ', ',', '\n'], StringSplitOptions.RemoveEmptyEntries)));
        // The limit of 100 characters applies from the "clips and songs" heading to the end of the
        // output, not to the option lines above it.
        Assert.All(list.Split('\n'), line => Assert.True(line.Length <= 100, line));
    }

    [Fact]
    public void Version_prints_the_number_the_build_properties_give_and_exits_0()
    {
        using var dir = new TempDir();
        // The data folder named here does not exist yet, which lets the last assertion show that
        // printing the version creates nothing there.
        var (code, stdout, stderr) = Host.Run(["--version", "--data-dir", dir.File("data")]);
        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal($"Velmor Tunda Rokabi {Host.BuildPropertiesVersion}\n", stdout);
        Assert.False(Directory.Exists(dir.File("data")));
    }

    /// <summary>
    /// The columns are the option, the three variables, then the expected data and cache folders.
    /// An empty ROKABI_DATA_DIR counts as unset, and a relative XDG path is skipped in favour of
    /// the home folder. A folder named by the option or by ROKABI_DATA_DIR is used as it is, with
    /// its caches inside; under an XDG or home base, "rokabi" is appended and the caches live
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("/opt/x", "/env", "/xdg", "/home/p", "/opt/x", "/opt/x/cache")]
    [InlineData(null, "/env", "/xdg", "/home/p", "/env", "/env/cache")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/rokabi", "/xdg-cache/rokabi")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/rokabi", "/home/p/.cache/rokabi")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/rokabi", "/home/p/.cache/rokabi")]
    public void Data_directory_is_the_option_then_ROKABI_DATA_DIR_then_XDG_DATA_HOME_then_home_and_a_named_one_keeps_its_caches(
        string? option, string? rokabi, string? xdg, string home, string expected, string expectedCache)
    {
        var o = HostOptions.Parse(option is null ? [] : ["--data-dir", option]);
        // XDG_CACHE_HOME is XDG_DATA_HOME with "-cache": the caches follow it, not the data directory's base.
        var env = new Dictionary<string, string?> { ["ROKABI_DATA_DIR"] = rokabi, ["XDG_DATA_HOME"] = xdg, ["XDG_CACHE_HOME"] = xdg is null ? null : xdg + "-cache", ["HOME"] = home };
        // A variable missing from the dictionary comes back as null, the same as one that is not
        // set.
        Assert.Equal(expected, o.ResolveDataDir(name => env.GetValueOrDefault(name)));
        Assert.Equal(expectedCache, o.ResolveCacheDir(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Built from the folder the tests run from, so the current working directory does not matter.
    /// </summary>
    private static string Example => Path.Combine(AppContext.BaseDirectory, "scores", "songs", "first-light.txt");

    [Fact]
    public void Check_song_prints_one_line_of_what_a_song_makes_and_renders_its_tracks_and_chart()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = Host.Run(["--check-song", Example, "--render", dir.File("out")]);
        Assert.Equal((0, ""), (code, stderr));
        // The length is fixed at 68.0 s, which the file size below relies on, while the arrow
        // counts and lane shares may be any whole numbers.
        Assert.Matches(@"^First Light: 68\.0 s, (\d+) player arrows, (\d+) opponent arrows, lanes \d+/\d+/\d+/\d+ %\n$", stdout);
        string[] chart = File.ReadAllLines(dir.File("out/chart.txt"));
        int players = int.Parse(System.Text.RegularExpressions.Regex.Match(stdout, @"(\d+) player").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Chart lines beginning with "2 " are the player's arrows, so their number must agree with
        // the count in the printed summary.
        Assert.Equal(players, chart.Count(line => line.StartsWith("2 ", StringComparison.Ordinal)));
        Assert.All(chart, line => Assert.Matches(@"^[12] [0-3] \d+\.\d{3}$", line));
        // The music and vocal tracks must come out equally long.
        Assert.Equal(new FileInfo(dir.File("out/music.wav")).Length, new FileInfo(dir.File("out/vocal.wav")).Length);
        // A 44-byte WAV header, then 68 seconds of 44100 frames at 4 bytes each: 11,995,200 bytes
        // of sound, 11,995,244 in all.
        Assert.Equal(44 + 68 * 44100 * 4, new FileInfo(dir.File("out/music.wav")).Length);
    }

    [Theory]
    [InlineData("missing.mid", "the file is gone")]
    [InlineData("drums.mid", "nothing to sing")]
    [InlineData("folder", "not a regular file")]
    public void Check_song_of_a_file_that_cannot_be_played_exits_2_with_the_reason(string name, string reason)
    {
        using var dir = new TempDir();
        // Every row gets the same setup: this folder and drums.mid are made each time, and
        // missing.mid is deliberately never created.
        Directory.CreateDirectory(dir.File("folder"));
        // Format 0, one track: a kick drum on channel 10 every eighth note.
        byte[] drums = [.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 1, 0xE0, .. "MTrk"u8, 0, 0, 0, 13, 0, 0x99, 36, 100, 0x81, 0x70, 0x89, 36, 0, 0, 0xFF, 0x2F, 0];
        File.WriteAllBytes(dir.File("drums.mid"), drums);
        var (code, stdout, stderr) = Host.Run(["--check-song", dir.File(name)]);
        Assert.Equal((2, ""), (code, stdout));
        // The message carries the full path as it was passed in, followed by the reason.
        Assert.StartsWith($"rokabi: {dir.File(name)}: {reason}", stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }
}
