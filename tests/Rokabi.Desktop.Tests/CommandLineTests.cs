namespace Rokabi.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(["--headless", "--scene", "2", "--seconds", "3.5", "--data-dir", "d", "--seed", "-7",
            "--input", "in.txt", "--window", "1600x900", "--fullscreen", "--screenshot", "1.5", "a.png",
            "--screenshot", "0", "b.png", "--render-audio", "PRAV", "p.wav"]);
        Assert.True(o.Headless);
        Assert.True(o.Fullscreen);
        Assert.Equal(2, o.Scene);
        Assert.Equal(3.5, o.Seconds);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("in.txt", o.InputFile);
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.Equal([new ScreenshotRequest(1.5, "a.png"), new ScreenshotRequest(0, "b.png")], o.Screenshots);
        Assert.Equal(("PRAV", "p.wav"), (o.RenderAudioClip, o.RenderAudioFile));
    }

    [Fact]
    public void No_options_open_the_title_in_a_1280_by_720_window()
    {
        var o = HostOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Equal(0, o.Scene);
        Assert.Null(o.Seconds);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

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
    public void Bad_options_exit_2_with_one_line_naming_the_problem(string message, params string[] args)
    {
        var (code, stdout, stderr) = Host.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("rokabi: " + message, stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void Bench_runs_the_window_for_its_seconds()
    {
        var o = HostOptions.Parse(["--bench", "7.5", "--scene", "2"]);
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
        Assert.All(list.Split('\n'), line => Assert.True(line.Length <= 100, line));
    }

    [Fact]
    public void Version_prints_the_number_the_build_properties_give_and_exits_0()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = Host.Run(["--version", "--data-dir", dir.File("data")]);
        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal($"Velmor Tunda Rokabi {Host.BuildPropertiesVersion}\n", stdout);
        Assert.False(Directory.Exists(dir.File("data")));
    }

    [Theory]
    [InlineData("/opt/x", "/env", "/xdg", "/home/p", "/opt/x")]
    [InlineData(null, "/env", "/xdg", "/home/p", "/env")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/rokabi")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/rokabi")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/rokabi")]
    public void Data_directory_is_the_option_then_ROKABI_DATA_DIR_then_XDG_DATA_HOME_then_home(
        string? option, string? rokabi, string? xdg, string home, string expected)
    {
        var o = HostOptions.Parse(option is null ? [] : ["--data-dir", option]);
        var env = new Dictionary<string, string?> { ["ROKABI_DATA_DIR"] = rokabi, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, o.ResolveDataDir(name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("/opt/x", "/env", "/xdg", "/home/p", "/opt/x/cache")]
    [InlineData(null, "/env", "/xdg", "/home/p", "/env/cache")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/rokabi")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.cache/rokabi")]
    [InlineData(null, null, null, "/home/p", "/home/p/.cache/rokabi")]
    public void Caches_are_a_named_data_directory_s_own_else_under_XDG_CACHE_HOME_else_home(
        string? option, string? rokabi, string? xdg, string home, string expected)
    {
        var o = HostOptions.Parse(option is null ? [] : ["--data-dir", option]);
        var env = new Dictionary<string, string?> { ["ROKABI_DATA_DIR"] = rokabi, ["XDG_CACHE_HOME"] = xdg, ["XDG_DATA_HOME"] = "/data", ["HOME"] = home };
        Assert.Equal(expected, o.ResolveCacheDir(name => env.GetValueOrDefault(name)));
    }
}
