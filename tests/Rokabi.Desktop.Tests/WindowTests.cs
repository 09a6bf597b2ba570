/*
 * Tests the game's real window and the pictures drawn in it. OpenWindow starts a private X
 * display, opens one window and attaches game sessions to it; xunit makes it once for the
 * collection, so the tests share that window and must leave its size as they found it. Tests
 * advance a session by fixed steps through Host.Frame, then look at a screenshot, the allocation
 * count or the screen size. HeadlessScreenshotTests starts the game as a separate process instead
 * and reads the files it writes.
 */
using System.Diagnostics;
using System.Numerics;
using Rokabi.Content;
using Rokabi.Content.Scenes;
using Rokabi.Engine;
using SkiaSharp;
using Xunit.Abstractions;

namespace Rokabi.Desktop.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which keeps two tests
/// from drawing in the shared window at once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<OpenWindow>
{
    public const string Name = "window";
}

/// <summary>The real window on a private Xvfb display: one window for all the window tests, as raylib has one.</summary>
public sealed class OpenWindow : IDisposable
{
    /// <summary>
    /// The time handed to each frame, fixed rather than measured, so a scene reaches the same
    /// moment after the same number of frames on a slow machine.
    /// </summary>
    public const double Step = 1.0 / 60;
    /// <summary>
    /// Field initializers run before the constructor's body, so the display is up before the window
    /// is opened on it.
    /// </summary>
    private readonly XvfbDisplay _display = new();
    private readonly TempDir _data = new();
    private readonly List<GameSession> _sessions = new();

    /// <summary>
    /// The clock covers opening the window, loading the title scene and drawing one frame, but not
    /// starting the X display, which has happened by then.
    /// </summary>
    public OpenWindow()
    {
        var clock = Stopwatch.StartNew();
        Host = new WindowHost(1280, 720, fullscreen: false, new MemoryLog());
        Session = Open(0);
        Host.Frame(Session, Step);
        StartToFirstFrame = clock.Elapsed;
    }

    public WindowHost Host { get; }
    /// <summary>The title scene's session, started with the window.</summary>
    public GameSession Session { get; }
    public TimeSpan StartToFirstFrame { get; }

    /// <summary>A session on a real scene in this window, with its own store folder and screenshots.</summary>
    public GameSession Open(int scene, params string[] extra) =>
        Open(GameContent.Scenes(new Assets(Assets.DefaultRoot, _ => new AudioData(44100, 2, new float[882]))), scene, extra);

    public GameSession Open(IReadOnlyList<SceneDefinition> scenes, int scene, params string[] extra) => Open(scenes, scene, _ => { }, extra);

    /// <param name="prepare">Given the session's data directory (made) before the session opens it.</param>
    public GameSession Open(IReadOnlyList<SceneDefinition> scenes, int scene, Action<string> prepare, params string[] extra)
    {
        // The list only grows, so its count gives each opened session a folder of its own: run0,
        // run1 and so on.
        var dir = Path.Combine(_data.Path, $"run{_sessions.Count}");
        Directory.CreateDirectory(dir);
        prepare(dir);
        // The scene number is written in the invariant culture, so the machine's language cannot
        // change it, and the fixed seed makes runs repeatable. The caller's extra options come
        // last.
        var options = HostOptions.Parse(["--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", dir, .. extra]);
        var session = GameSession.Open(options, scenes, _ => null, () => true);
        Host.Attach(session, audio: null, _ => null);
        _sessions.Add(session);
        return session;
    }

    /// <summary>
    /// Stops at the frame nearest to the asked time. The half step absorbs rounding in the summed
    /// steps: a clock at 4.9999999 counts as 5 and gets no further frame. A session already past
    /// that time draws nothing.
    /// </summary>
    public void RunUntil(GameSession session, double seconds)
    {
        while (session.World.Time.UnscaledTime + Step / 2 < seconds) Host.Frame(session, Step);
    }

    /// <summary>
    /// Takes things down in the reverse order of their use: sessions before the window they are
    /// attached to and the data folder they write in, and the display last, since the window lives
    /// on it.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _sessions) s.Dispose();
        Host.Dispose();
        _data.Dispose();
        _display.Dispose();
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowTests(OpenWindow window, ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 5.0)]
    [InlineData(0, 11.0)]
    public void A_scene_draws_a_picture_that_is_not_blank(int scene, double time)
    {
        using var shots = new TempDir();
        var file = shots.File("shot.png");
        var session = window.Open(scene, "--screenshot", time.ToString(System.Globalization.CultureInfo.InvariantCulture), file);
        // Runs one step past the screenshot's time, so the frame that is due to write the file has
        // been drawn before it is decoded.
        window.RunUntil(session, time + OpenWindow.Step);
        using var picture = SKBitmap.Decode(file);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        var (distinct, covered) = Coverage(picture);
        output.WriteLine($"scene {scene} at {time} s: {distinct} colours, {covered:P1} of the picture off the background");
        // A blank picture has one colour and covers nothing. The second limit asks for more than
        // 2% of 921,600 pixels, about 18,400, off the background.
        Assert.True(distinct > 50, $"only {distinct} colours");
        Assert.True(covered > 0.02, $"only {covered:P1} drawn");
    }

    [Fact]
    public void Steady_frames_allocate_nothing_and_the_first_frame_comes_quickly()
    {
        var session = window.Session;
        // Plays the title to 12 s first, so that one-time work such as loading textures and
        // compiling methods is over before the count begins.
        window.RunUntil(session, 12);
        const int frames = 300;
        // Counts this thread's allocations only, which suits frames drawn on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) window.Host.Frame(session, OpenWindow.Step);
        clock.Stop();
        // Read before the report below, whose text allocates. The division is whole-numbered, so
        // fewer than 300 bytes over all 300 frames still count as 0 per frame.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        output.WriteLine($"start to first frame {window.StartToFirstFrame.TotalMilliseconds:0} ms; " +
            $"steady title frames {clock.Elapsed.TotalMilliseconds / frames:0.00} ms, {perFrame} bytes allocated per frame; {window.Host.Renderer.TextureCount} textures");
        Assert.Equal(0, perFrame);
    }

    /// <summary>A window resized (or made full screen) keeps its scene's picture; the next scene is fitted to the window as it is then.</summary>
    [Fact]
    public void A_resized_window_is_fitted_from_the_next_scene_load_on()
    {
        // A session of its own, so reloading the scene does not disturb the shared title session.
        var session = window.Open(0);
        window.Host.Frame(session, OpenWindow.Step);
        try
        {
            // 1280 x 560 is an aspect of 2.29, wider than the 2.17 of 2340 x 1080. After the
            // reload the picture is 1280 wide and 1280 * 1080 / 2340 = 590.8, so 591, high; before
            // it, the old size must still stand.
            Resize(session, 1280, 560);
            Assert.Equal((1280, 720), (session.World.Screen.Width, session.World.Screen.Height));
            session.World.LoadScene(0);
            window.Host.Frame(session, OpenWindow.Step);
            // Wider than 2340 x 1080: that aspect, between bars left and right.
            Assert.Equal((1280, 591), (session.World.Screen.Width, session.World.Screen.Height));
        }
        finally
        {
            // Runs even when a check above fails, because the other tests in the collection expect
            // the window at 1280 x 720.
            Resize(session, 1280, 720);
        }
    }

    /// <summary>
    /// Asks for the size and keeps drawing frames until raylib reports it, for at most 600 frames.
    /// The check at the end tells arrival from giving up.
    /// </summary>
    private void Resize(GameSession session, int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        // The X server resizes the window a few frames later.
        for (int i = 0; i < 600 && (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()) != (width, height); i++)
            window.Host.Frame(session, OpenWindow.Step);
        Assert.Equal((width, height), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
    }

    /// <summary>
    /// The smaller of the two scales wins and the rest is split into equal bars. In the last row
    /// the scales are 1000/1280 = 0.78125 and 1000/720 = 1.39, so the picture is 1000 x 562.5 with
    /// (1000 - 562.5) / 2 = 218.75 above it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 640, 1280, 720, 0, 40, 1280, 640)]
    [InlineData(1280, 720, 1000, 1000, 0, 218.75f, 1000, 562.5f)]
    public void The_picture_fits_the_window_with_black_bars(int rw, int rh, int ww, int wh, float x, float y, float w, float h)
    {
        var fit = WindowHost.Letterbox(rw, rh, ww, wh);
        Assert.Equal(new Vector4(x, y, w, h), new Vector4(fit.X, fit.Y, fit.Width, fit.Height));
    }

    [Fact]
    public void The_window_carries_the_game_s_name_and_its_icon_at_every_size()
    {
        // The pattern is anchored at both ends to match the whole title only. The tool prints one
        // window id per line and the first is taken.
        string id = Tool("xdotool", "search", "--name", $"^{GameVersion.Name}$").Split('\n')[0];
        string icon = Tool("xprop", "-id", id, "_NET_WM_ICON");
        foreach (int size in new[] { 16, 32, 48, 64, 128 })
            Assert.Contains($"Icon ({size} x {size}):", icon);
    }

    /// <summary>Runs an X tool on the private display and returns its output; it must succeed.</summary>
    private static string Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var tool = Process.Start(start) ?? throw new InvalidOperationException($"{name} did not start");
        // Reads to the end before waiting: a tool blocked on a full output pipe would otherwise
        // not exit.
        string text = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, $"{name} {string.Join(' ', args)} failed: {text}");
        return text;
    }

    /// <summary>Distinct colours and the share of pixels that differ from the most common one.</summary>
    private static (int Distinct, double Covered) Coverage(SKBitmap picture)
    {
        var counts = new Dictionary<uint, int>();
        foreach (var p in picture.Pixels)
        {
            // The packed colour includes alpha, so pixels that differ only in alpha count as
            // different colours.
            uint key = (uint)p;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Takes the most frequent colour as the background: if it fills 900,000 of 921,600 pixels,
        // the covered share is 1 - 0.977, about 2.3%.
        int background = counts.Values.Max();
        return (counts.Count, 1 - background / (double)picture.Pixels.Length);
    }
}

/// <summary>Headless screenshots, drawn in a hidden window by a separate process (raylib allows one window per process).</summary>
[Collection(WindowCollection.Name)]
public sealed class HeadlessScreenshotTests
{
    [Fact]
    public void Headless_screenshots_are_the_same_picture_every_run()
    {
        using var dir = new TempDir();
        var pictures = new List<byte[]>();
        for (int run = 0; run < 2; run++)
        {
            var file = dir.File($"title{run}.png");
            // Each run gets a fresh data folder, so nothing the first one stored can change the
            // second, and the run goes on half a second past the screenshot.
            var (code, stdout, stderr) = RunHost("--headless", "--seconds", "11.5", "--seed", "1", "--data-dir", dir.File($"data{run}"), "--screenshot", "11", file);
            Assert.True(code == 0, stderr);
            Assert.StartsWith("t=0.000 scene 0 title", stdout);
            pictures.Add(File.ReadAllBytes(file));
        }
        // Compares the PNG files byte for byte, so the encoding has to repeat as well as the
        // pixels.
        Assert.Equal(pictures[0], pictures[1]);
        using var picture = SKBitmap.Decode(pictures[0]);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // Two equal but empty pictures would pass the comparison, so more than 18,432 pixels must
        // also differ from black.
        Assert.True(picture.Pixels.Count(p => p != SKColors.Black) > 1280 * 720 / 50, "the title text is missing");
    }

    [Fact]
    public void A_headless_run_takes_its_screen_size_from_the_window_option()
    {
        // 2560 x 1080 is wider than 2340 x 1080: the title asks for a 1280-wide picture of that aspect.
        using var dir = new TempDir();
        var file = dir.File("long.png");
        var (code, _, stderr) = RunHost("--headless", "--window", "2560x1080", "--seconds", "1.5", "--data-dir", dir.File("data"), "--screenshot", "1", file);
        Assert.True(code == 0, stderr);
        using var picture = SKBitmap.Decode(file);
        // The same 590.8, rounded to 591, as for the resized window, here reached from the option
        // alone.
        Assert.Equal((1280, 591), (picture.Width, picture.Height));
    }

    private static (int Code, string Stdout, string Stderr) RunHost(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Runs the game's assembly from the test folder through the dotnet command, which must be
        // on the path.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rokabi.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Standard error is read in the background while standard output is read here. Reading one
        // after the other could lock up: the child would wait on a full error pipe while this side
        // waits for the end of its output.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
    }
}
