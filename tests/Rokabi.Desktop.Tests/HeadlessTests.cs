/*
 * Runs the game from its command line and checks the exit code, the two output streams and what is
 * left on disk. Most tests go through Host.Run; some open a GameSession directly, to hold a data
 * directory while a second copy starts, to catch the UsageException itself or to look at the
 * world's settings. Each test works in a TempDir of its own, so no saves, locks or logs carry over
 * between tests. Refusals share one pattern: exit code 2 and a line starting "rokabi: ", and where
 * the arguments or the input file are at fault, the data directory must not exist afterwards. The
 * second class does the same for --render-audio, which writes one sound to a WAV file.
 */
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
        // The final newline is trimmed first, or the split would end with an empty line.
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal("t=0.000 scene 0 title", lines[0]);
        // The menu may load at any time from 14.000 to 15.999 s: after the second tap at 14 and
        // before the run's end at 16.
        Assert.Matches(@"^t=1[45]\.\d{3} scene 1 menu$", lines[1]);
        Assert.True(File.Exists(dir.File("data/prefs.json")));
        Assert.StartsWith($"Velmor Tunda Rokabi {Host.BuildPropertiesVersion} (", File.ReadLines(dir.File("data/log.txt")).First());
    }

    [Fact]
    public void A_second_run_on_the_same_data_directory_exits_2_with_one_line_and_leaves_the_first_runs_saves_alone()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // Opened in the test and left undisposed, so it holds the data directory while the second
        // run tries to start.
        var first = GameSession.Open(HostOptions.Parse(["--headless", "--data-dir", data]), [new Engine.SceneDefinition("empty", _ => { })], _ => null, () => false);
        first.Store.SetInt("Level2", 3);
        // Flushed now so that the value is on disk before the other run could touch it.
        first.Store.Flush();

        var (code, stdout, stderr) = Host.Run(["--headless", "--seconds", "1", "--data-dir", data]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal($"rokabi: the game is already running with the data directory {data}\n", stderr);
        // A new store reads the file back from disk; asking first.Store would only show what the
        // first session has in memory.
        Assert.Equal(3, new Engine.JsonFileStore(data, new Engine.MemoryLog()).GetInt("Level2"));

        // Disposing gives up the lock: the same command that was just refused now has to succeed.
        first.Dispose();
        Assert.Equal(0, Host.Run(["--headless", "--seconds", "1", "--data-dir", data]).Code);
    }

    [Theory]
    [InlineData("log.txt", Engine.Tests.SpecialFiles.Pipe)]
    [InlineData("log.txt", Engine.Tests.SpecialFiles.Directory)]
    [InlineData("log.txt", Engine.Tests.SpecialFiles.Device)]
    [InlineData("rokabi.lock", Engine.Tests.SpecialFiles.Pipe)]
    [InlineData("rokabi.lock", Engine.Tests.SpecialFiles.Directory)]
    [InlineData("rokabi.lock", Engine.Tests.SpecialFiles.Device)]
    public void A_log_or_lock_that_is_not_a_regular_file_hangs_nothing_is_named_once_and_a_second_copy_is_still_refused(string name, string kind)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, name);
        Engine.Tests.SpecialFiles.Make(kind, path);
        // The two names fail differently: without a log file the run goes on with standard error
        // only, while the lock moves to the name rokabi-2.lock.
        var line = name == "log.txt"
            ? $"log file {path} is not a regular file; logging to standard error only"
            : $"{path} is not a regular file; the data directory is locked with {Path.Combine(data, "rokabi-2.lock")} instead";

        // Opening a pipe that has no other end can block for ever, so the run gets a limit of 10
        // and a hang becomes a failure.
        var (code, _, stderr) = Engine.Tests.SpecialFiles.Within(10, () => Host.Run(["--headless", "--seconds", "1", "--data-dir", data]));

        Assert.True(code == 0, stderr);
        // Single fails on none as well as on two, so the warning has to appear exactly once.
        Assert.Single(stderr.Split('\n'), l => l == line);
        // A session now holds the directory with the odd file still in place. In the rokabi.lock
        // cases both copies have to arrive at the same second name, or they would not see each
        // other.
        using var first = GameSession.Open(HostOptions.Parse(["--headless", "--data-dir", data]), [new Engine.SceneDefinition("empty", _ => { })], _ => null, () => false, TextWriter.Null);
        var second = Engine.Tests.SpecialFiles.Within(10, () => Host.Run(["--headless", "--seconds", "1", "--data-dir", data]));
        // The whole of standard error is compared, so the refused copy may say nothing about the
        // odd file, only that the game is running.
        Assert.Equal((2, $"rokabi: the game is already running with the data directory {data}\n"), (second.Code, second.Stderr));
    }

    [Fact]
    public void Without_a_regular_file_for_the_lock_under_either_name_the_run_is_refused()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // Folders occupy both lock names, which leaves nothing to fall back on: the run must stop
        // instead of playing without a lock.
        Directory.CreateDirectory(Path.Combine(data, "rokabi.lock"));
        Directory.CreateDirectory(Path.Combine(data, "rokabi-2.lock"));

        var (code, _, stderr) = Host.Run(["--headless", "--seconds", "1", "--data-dir", data]);

        Assert.Equal(2, code);
        Assert.Equal($"rokabi: neither {data}/rokabi.lock nor {data}/rokabi-2.lock is a regular file, so the data directory cannot be locked: remove one of them\n", stderr);
    }

    [Theory]
    [InlineData(Engine.Tests.SpecialFiles.Pipe)]
    [InlineData(Engine.Tests.SpecialFiles.Directory)]
    [InlineData(Engine.Tests.SpecialFiles.Device)]
    public void An_input_file_that_is_not_a_regular_file_exits_2_at_once_before_anything_is_written(string kind)
    {
        using var dir = new TempDir();
        var input = dir.File("input.txt");
        Engine.Tests.SpecialFiles.Make(kind, input);
        var data = dir.File("data");

        // No --seconds is given: the refusal has to come before any game time is run.
        var (code, _, stderr) = Engine.Tests.SpecialFiles.Within(10, () => Host.Run(["--headless", "--input", input, "--data-dir", data]));

        Assert.Equal((2, $"rokabi: --input: {input} is not a regular file\n"), (code, stderr));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void The_songs_folder_is_made_with_its_readme_at_the_first_start_only_and_a_pipe_in_it_hangs_nothing()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var readme = Path.Combine(data, "songs", "README.txt");
        // The first start on an empty directory, the only one that should create songs and its
        // README.
        var (code, _, stderr) = Host.Run(["--headless", "--seconds", "0.5", "--data-dir", data]);
        Assert.True(code == 0, stderr);
        Assert.StartsWith("Your own songs for Velmor Tunda Rokabi.", File.ReadAllText(readme), StringComparison.Ordinal);

        // The menu lists the songs: a pipe among them is a file it cannot play, never one it waits on.
        File.Delete(readme);
        Engine.Tests.SpecialFiles.Make(Engine.Tests.SpecialFiles.Pipe, Path.Combine(data, "songs", "song.mid"));
        (code, _, stderr) = Engine.Tests.SpecialFiles.Within(10, () => Host.Run(["--headless", "--scene", "1", "--seconds", "0.5", "--data-dir", data]));
        Assert.True(code == 0, stderr);
        Assert.False(File.Exists(readme));

        // Songs read from elsewhere leave the data directory's folder alone.
        var elsewhere = Path.Combine(dir.Path, "other");
        // A folder named with --songs is not created when it is missing, and the default one is
        // not made in its place.
        Assert.Equal(0, Host.Run(["--headless", "--seconds", "0.5", "--data-dir", dir.File("data2"), "--songs", elsewhere]).Code);
        Assert.False(Directory.Exists(elsewhere) || Directory.Exists(Path.Combine(dir.File("data2"), "songs")));
    }

    [Theory]
    [InlineData(1, "t=0.000 scene 1 menu\n")]
    [InlineData(0, "t=0.000 scene 0 title\n")] // during the title's cards
    public void Quitting_from_the_title_or_the_menu_ends_the_run_at_once(int scene, string loads)
    {
        using var dir = new TempDir();
        // Escape alone must not end the run; enter, a second later, does. The log's quit time of
        // 4.00 s tells the two apart, and the 60 seconds asked for are cut short.
        File.WriteAllText(dir.File("input.txt"), "3 key escape down\n3.1 key escape up\n4 key enter down\n");
        var (code, stdout, stderr) = Host.Run(["--headless", "--scene", $"{scene}", "--seconds", "60", "--input", dir.File("input.txt"), "--data-dir", dir.File("data")]);
        Assert.True(code == 0, stderr);
        // Compared whole, so a quit that went through another scene would show as an extra line.
        Assert.Equal(loads, stdout);
        // The last digit is left open because the quit falls on a frame and not exactly on 4 s.
        Assert.Matches(@"quit at 4\.00\d s", File.ReadAllText(dir.File("data/log.txt")));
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

    [Fact]
    public void An_error_line_quoting_the_input_carries_no_control_characters_to_the_terminal()
    {
        using var dir = new TempDir();
        var input = dir.File("input.txt");
        // A terminal escape sequence (ESC, then text, then BEL) placed where a time should be, so
        // that the error message has to quote it.
        File.WriteAllText(input, "\u001b]0;owned\u0007 key left down\n");
        var (code, _, stderr) = Host.Run(["--headless", "--input", input, "--data-dir", dir.File("data")]);
        Assert.Equal(2, code);
        Assert.Contains("\\u001b]0;owned\\u0007", stderr);
        // The newline that ends the message is itself a control character, so it is trimmed before
        // the check.
        Assert.DoesNotContain(stderr.TrimEnd('\n'), char.IsControl);
    }

    [Fact]
    public void An_input_file_over_8_MiB_is_refused_before_anything_is_written()
    {
        using var dir = new TempDir();
        var input = dir.File("input.txt");
        // SetLength gives the file its size without the test writing 8 MiB; one byte over the
        // limit is the smallest size that must be refused.
        using (var file = File.Create(input)) file.SetLength(GameSession.MaxInputBytes + 1);
        var data = dir.File("data");
        var (code, _, stderr) = Host.Run(["--headless", "--input", input, "--data-dir", data]);
        Assert.Equal(2, code);
        Assert.Equal($"rokabi: --input: {input} is larger than 8 MiB\n", stderr);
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
        // --screenshot takes two arguments, so its value is split at the space into a time and a
        // path; the other values have no space and stay whole.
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
        // The last delegate answers false for a display. The same answer is fine for the plain
        // headless sessions above, so it is the window or the screenshot that makes Open throw.
        var e = Assert.Throws<UsageException>(() => GameSession.Open(options, [new Engine.SceneDefinition("empty", _ => { })], _ => null, () => false));
        Assert.Equal(message, e.Message);
        Assert.False(Directory.Exists(dir.File("data")));
    }

    [Fact]
    public void Every_headless_run_waits_for_the_remote_read_and_logs_the_same_advert_lines()
    {
        using var server = new Engine.Tests.Remote.LocalHttpServer();
        // Far slower than a headless run's five seconds of game time, far quicker than the read's deadline.
        server.Late("/db/ads.json", """{"banner":"late-banner","inter":"late-inter","reward":"late-reward"}""", TimeSpan.FromMilliseconds(300));
        // The variable overrides the bundled settings, so the read goes to the local server.
        var environment = new Dictionary<string, string> { ["ROKABI_REMOTE_DB"] = server.Address + "/db" };

        var logs = new List<string>();
        // Ten runs, because a run that did not wait for the answer could still win the race now
        // and then. Each has a fresh directory, so its log starts empty.
        for (int run = 0; run < 10; run++)
        {
            using var dir = new TempDir();
            var (code, _, stderr) = Host.Run(["--headless", "--seconds", "6", "--data-dir", dir.Path], environment);
            Assert.True(code == 0, stderr);
            logs.Add(File.ReadAllText(dir.File("log.txt")));
        }

        // The first log is checked for the adverts themselves; without that, ten runs that all
        // missed the answer would be equal too.
        Assert.EndsWith("\nlate-banner\nlate-inter\nlate-reward\n", logs[0]);
        // Whole logs are compared, so a line holding a clock time or a path of the run would break
        // this test.
        Assert.All(logs, log => Assert.Equal(logs[0], log));
    }

    [Theory]
    [InlineData("https://example.invalid/db", "https://example.invalid/db")]
    [InlineData(null, "data/remote")]
    public void The_remote_database_address_reaches_the_world_settings_else_the_bundled_folder(string? variable, string expected)
    {
        using var dir = new TempDir();
        var options = HostOptions.Parse(["--headless", "--data-dir", dir.Path]);
        using var session = GameSession.Open(options, [new Engine.SceneDefinition("empty", _ => { })], _ => null, () => true);
        var env = new Dictionary<string, string>();
        if (variable is not null) env["ROKABI_REMOTE_DB"] = variable;
        // The environment is passed as a lookup that gives null for a missing name, which is the
        // case where the bundled folder must be used.
        var world = session.Start(null, 1280, 720, env.GetValueOrDefault, null);
        var address = Game.Remote.RemoteDatabaseAddress.Resolve(world.Settings);
        if (variable is not null)
        {
            Assert.Equal(expected, address);
            return;
        }
        // The bundled settings beside the binaries, as a folder address the database client reads ads.json from.
        var folder = new Uri(address!).LocalPath;
        // The expected path ends with a separator, which marks the address as a folder: resolving
        // a relative name against one without it would replace the last segment, remote, instead
        // of going inside.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, expected) + Path.DirectorySeparatorChar, folder);
        Assert.True(File.Exists(Path.Combine(folder, "ads.json")));
    }
}

/// <summary>
/// Covers --render-audio, which takes a clip's name and a target path and needs no data directory.
/// </summary>
public class RenderAudioTests
{
    [Fact]
    public void A_named_clip_is_written_as_a_wav_file()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = Host.Run(["--render-audio", "audio_Diem", dir.File("diem.wav")]);
        Assert.True(code == 0, stderr);
        var bytes = File.ReadAllBytes(dir.File("diem.wav"));
        // Rendered again in the test for its length, so the expected size follows the sound when
        // it changes.
        var pcm = Content.Audio.SoundBank.Render("audio_Diem");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A 44 byte header, then two bytes a sample: 1,000 samples would make 2,044 bytes.
        Assert.Equal(44 + pcm.Samples.Length * 2, bytes.Length);
        Assert.StartsWith($"audio_Diem: {pcm.Duration:0.000} s written to", stdout);
    }

    [Fact]
    public async Task A_render_that_fails_while_writing_leaves_no_partial_wav()
    {
        using var dir = new TempDir();
        var target = dir.File("star.wav");
        // A file size limit of a few kilobytes stops the write part way, as a full disk would.
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The words after the script become its $0 and $1, so paths with spaces need no quoting by
        // the test. exec puts the program in the shell's place, under the same limit, and its exit
        // code is the one the test sees.
        foreach (var arg in new[] { "-c", "ulimit -f 8; exec \"$0\" --render-audio StarSound \"$1\"", Path.Combine(AppContext.BaseDirectory, "rokabi"), target })
            start.ArgumentList.Add(arg);
        using var child = System.Diagnostics.Process.Start(start)!;
        // Reading standard error starts before standard output is awaited; read one after the
        // other, a full pipe could stall the child.
        var errors = child.StandardError.ReadToEndAsync();
        _ = await child.StandardOutput.ReadToEndAsync();
        // Waits at most a minute; after that the token cancels the wait and the test fails.
        await child.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(1)).Token);

        Assert.NotEqual(0, child.ExitCode);
        Assert.False(File.Exists(target), await errors);
        // A write that failed cleanly takes its temporary file with it; one the limit's signal cut short leaves it
        // under its temporary name, where the song cache's sweep finds it.
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.Matches(@"star\.wav\.\d+-[0-9a-f]{32}\.tmp$", f));
    }

    [Fact]
    public void An_unknown_clip_exits_2_with_one_line_naming_every_clip_and_writes_nothing()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = Host.Run(["--render-audio", "NoSuchClip", dir.File("x.wav")]);
        Assert.Equal(2, code);
        Assert.StartsWith("rokabi: --render-audio: no clip or song named NoSuchClip (songs: HUONGDAN, PRAV,", stderr);
        // The list of names is long but must stay on one line, so that the error is still a single
        // line.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        // The names come from the bank itself, so a clip added later is checked without a change
        // here.
        Assert.All(Content.Audio.SoundBank.Names, name => Assert.Contains(name, stderr));
        Assert.False(File.Exists(dir.File("x.wav")));
    }
}
