namespace Rokabi.Desktop.Tests;

public class HeadlessTests
{
    [Fact]
    public void A_headless_run_prints_each_scene_load_and_saves_the_store()
    {
        using var dir = new TempDir();
        // Two taps on the title once its prompt shows: the first skips to the prompt, the second goes on to the menu.
        File.WriteAllText(dir.File("input.txt"), "# title\n12 tap 640 360\n14 tap 640 360 # again\n");
        var (code, stdout, stderr) = Host.Run(["--headless", "--seconds", "16", "--seed", "3", "--input", dir.File("input.txt"), "--data-dir", dir.File("data")]);
        Assert.True(code == 0, stderr);
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal("t=0.000 scene 0 title", lines[0]);
        Assert.Matches(@"^t=1[45]\.\d{3} scene 1 menu$", lines[1]);
        Assert.True(File.Exists(dir.File("data/prefs.json")));
        Assert.StartsWith($"Velmor Tunda Rokabi {Host.BuildPropertiesVersion} (", File.ReadLines(dir.File("data/log.txt")).First());
    }

    [Fact]
    public void Quitting_from_the_menu_ends_the_run_at_once()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("input.txt"), "1 key escape down\n1.1 key escape up\n2 key enter down\n");
        var (code, stdout, stderr) = Host.Run(["--headless", "--scene", "1", "--seconds", "60", "--input", dir.File("input.txt"), "--data-dir", dir.File("data")]);
        Assert.True(code == 0, stderr);
        Assert.Equal("t=0.000 scene 1 menu\n", stdout);
        Assert.Matches(@"quit at 2\.00\d s", File.ReadAllText(dir.File("data/log.txt")));
        Assert.True(File.Exists(dir.File("data/prefs.json")));
    }

    [Theory]
    [InlineData("12 tap 640", "line 2: expected")]
    [InlineData("soon key left down", "line 2: bad time \"soon\"")]
    [InlineData("1 key f13 down", "line 2: expected")]
    public void An_invalid_input_file_exits_2_and_writes_nothing(string script, string message)
    {
        using var dir = new TempDir();
        var input = dir.File("input.txt");
        File.WriteAllText(input, "# fine\n" + script + "\n");
        var data = dir.File("data");
        var (code, _, stderr) = Host.Run(["--headless", "--seconds", "1", "--input", input, "--data-dir", data]);
        Assert.Equal(2, code);
        Assert.StartsWith($"rokabi: --input {input}: {message}", stderr);
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("--input", "missing.txt", "--input: cannot read")]
    [InlineData("--scene", "9", "--scene: no scene with build index 9 (0 to 3)")]
    [InlineData("--screenshot", "1 /no/such/folder/a.png", "--screenshot: folder /no/such/folder does not exist")]
    public void Unusable_values_exit_2_before_anything_is_written(string option, string value, string message)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var (code, _, stderr) = Host.Run(["--headless", "--data-dir", data, option, .. value.Split(' ')]);
        Assert.Equal(2, code);
        Assert.StartsWith("rokabi: " + message, stderr);
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("no display to open a window on: use --headless, or run under xvfb-run")]
    [InlineData("--screenshot needs a display to draw on, even with --headless: run under xvfb-run", "--headless", "--screenshot", "1", "a.png")]
    public void Without_a_display_a_window_or_screenshot_exits_2_before_anything_is_written(string message, params string[] args)
    {
        using var dir = new TempDir();
        var options = HostOptions.Parse(["--data-dir", dir.File("data"), .. args]);
        var e = Assert.Throws<UsageException>(() => GameSession.Open(options, [new Engine.SceneDefinition("empty", _ => { })], _ => null, () => false));
        Assert.Equal(message, e.Message);
        Assert.False(Directory.Exists(dir.File("data")));
    }

    [Fact]
    public void A_remote_database_address_reaches_the_world_settings()
    {
        using var dir = new TempDir();
        var options = HostOptions.Parse(["--headless", "--data-dir", dir.Path]);
        using var session = GameSession.Open(options, [new Engine.SceneDefinition("empty", _ => { })], _ => null, () => true);
        var env = new Dictionary<string, string> { ["ROKABI_REMOTE_DB"] = "https://example.invalid/db" };
        var world = session.Start(null, 1280, 720, env.GetValueOrDefault, null);
        Assert.Equal("https://example.invalid/db", Game.Remote.RemoteDatabaseAddress.Resolve(world.Settings));
    }
}

public class RenderAudioTests
{
    [Fact]
    public void A_named_clip_is_written_as_a_wav_file()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = Host.Run(["--render-audio", "audio_Diem", dir.File("diem.wav")]);
        Assert.True(code == 0, stderr);
        var bytes = File.ReadAllBytes(dir.File("diem.wav"));
        var pcm = Content.Audio.SoundBank.Render("audio_Diem");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44 + pcm.Samples.Length * 2, bytes.Length);
        Assert.StartsWith($"audio_Diem: {pcm.Duration:0.000} s written to", stdout);
    }

    [Fact]
    public void An_unknown_clip_exits_2_and_writes_nothing()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = Host.Run(["--render-audio", "NoSuchClip", dir.File("x.wav")]);
        Assert.Equal(2, code);
        Assert.Equal("rokabi: --render-audio: no clip or song named NoSuchClip\n", stderr);
        Assert.False(File.Exists(dir.File("x.wav")));
    }
}
