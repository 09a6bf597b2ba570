using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rokabi.Engine;
using RlColor = Raylib_cs.Color;

namespace Rokabi.Desktop;

/// <summary>
/// The raylib window: the game's screen size drawn scaled to fit with black bars (straight into the window), the
/// mouse as one finger (its presses and releases from raw X events, so none is lost between two frames; from
/// raylib's button state where those are missing), the keys the engine knows (any other as <see cref="Key.Other"/>),
/// controllers (raylib's gamepads, with the player's own mappings from the data directory), F11 for borderless full
/// screen, and screenshots.
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    public const string Title = GameVersion.Name;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();
    private readonly bool[] _keyHeld = new bool[KeyMap.Length];
    private bool _control;
    private ControllerInput? _controllers;
    private readonly ArtLibrary _art;
    private readonly RaylibRenderer _renderer;
    private RenderTexture2D _target;
    private readonly RawMouseButtons? _rawButtons = RawMouseButtons.TryOpen();
    private readonly List<bool> _buttonChanges = new();
    private bool _mouseHeld;
    private Vector2 _mouseLast;
    private int _frameRate = int.MinValue;
    /// <summary>Whether vertical sync is on (the window opens with it, except when unthrottled).</summary>
    private bool _vsync;
    private readonly List<string> _shots = new();
    private FrameBench? _bench;
    /// <summary>The window's icon being drawn; given to the window once ready.</summary>
    private Task<SkiaSharp.SKBitmap[]?>? _icon;
    /// <summary>The match's conductor while a match runs (the bench watches its lanes).</summary>
    private Rokabi.Game.Match.ControlLight? _conductor;

    /// <param name="hidden">A window that is never shown: headless runs draw their screenshots in it.</param>
    /// <param name="unthrottled">No vertical sync and no frame-rate cap: the measuring mode.</param>
    /// <param name="rasterCache">Folder keeping rasterised sprites across runs, or null.</param>
    public WindowHost(int width, int height, bool fullscreen, ILog log, bool hidden = false, bool unthrottled = false, string? rasterCache = null)
    {
        // The font's atlases are laid out and the art hashed on pool threads while the window opens.
        string fontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");
        var fonts = TextFont.Prepare(fontPath);
        _art = new ArtLibrary(log);
        string artFolder = Path.Combine(AppContext.BaseDirectory, "art");
        _art.Preload(artFolder);
        // raylib writes its messages to standard output, which headless runs keep for scene loads.
        Raylib.SetTraceLogLevel(hidden ? TraceLogLevel.None : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow | (unthrottled ? 0 : ConfigFlags.VSyncHint));
        _vsync = !hidden && !unthrottled;
        _hidden = hidden;
        Raylib.InitWindow(width, height, Title);
        // The monitors are known only once the window is open.
        _displayRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) is var hz and > 0 ? hz : 60;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!hidden) _icon = WindowIcon.Draw(_art, artFolder);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        // One black frame at once: the window's first buffer swap is slow, and would otherwise fall on the first scene frame.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.EndDrawing();
        _renderer = new RaylibRenderer(fontPath, fonts, _art, log, rasterCache);
    }

    public RaylibRenderer Renderer => _renderer;

    /// <summary>Opens the window (and the sound device) and runs the game until the window closes or the stop time; a bench run then prints its report.</summary>
    public static void Run(GameSession session, Func<string, string?> environment, TextWriter stdout)
    {
        var options = session.Options;
        _ = CodeWarmup.Start(typeof(World).Assembly, typeof(Rokabi.Game.Shell.ScreenFit).Assembly, typeof(Rokabi.Content.Assets).Assembly, typeof(WindowHost).Assembly);
        using var host = new WindowHost(options.WindowWidth, options.WindowHeight, options.Fullscreen, session.Log,
            unthrottled: options.BenchSeconds is not null, rasterCache: Path.Combine(session.CacheDir, "art"));
        using var audio = RaylibAudioDevice.TryOpen(session.Log, session.CacheDir);
        using var trace = ClockTrace.FromEnvironment(environment);
        if (audio is not null) audio.Trace = trace;
        if (options.BenchSeconds is { } seconds) host._bench = new FrameBench(seconds);
        // A scene load waits at most a frame at 60 Hz for pictures drawn from their SVG; screenshots, which must be
        // the same on every run, wait for all.
        if (options.Screenshots.Count == 0) host._renderer.LoadWait = TimeSpan.FromMilliseconds(16);
        host.Attach(session, audio, environment);
        BoundCaches(session);
        var clock = Stopwatch.StartNew();
        double last = 0;
        host.Frame(session, 0);
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        session.Log.Write($"first frame {(DateTime.UtcNow - started).TotalSeconds:0.000} s after start");
        var watch = new LoadWatch(session);
        while (!session.Finished)
        {
            // The close button quits as Ctrl+Q does, so the game saves what the screen would save on leaving.
            if (Raylib.WindowShouldClose())
            {
                session.World.Quit();
                break;
            }
            long stamp = Stopwatch.GetTimestamp();
            double now = clock.Elapsed.TotalSeconds;
            host.Frame(session, now - last);
            trace?.Frame(stamp, session.World.Time.Time);
            watch.Frame(now - last);
            last = now;
        }
        if (host._bench is { } bench) stdout.Write(bench.Report() + MemoryReport(host._renderer));
    }

    /// <summary>The bench's memory lines: the run's peak resident memory, the managed heap and the textures held.</summary>
    private static string MemoryReport(RaylibRenderer renderer)
    {
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        const double Mb = 1 << 20;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"memory: peak resident {self.PeakWorkingSet64 / Mb:0.0} MB, resident now {self.WorkingSet64 / Mb:0.0} MB, managed heap {gc.HeapSizeBytes / Mb:0.0} MB ({gc.TotalCommittedBytes / Mb:0.0} MB committed)\n")
            + renderer.TextureBytes() + "\n";
    }

    /// <summary>
    /// Keeps the caches under their bound, at start and after each scene load (which may have added pictures), and
    /// removes the cache an earlier version kept in the data directory.
    /// </summary>
    private static void BoundCaches(GameSession session)
    {
        var bound = new CacheBound(session.CacheDir, CacheBound.DefaultBytes, session.Log);
        bound.TrimInBackground();
        session.World.SceneLoaded += (_, _) => bound.TrimInBackground();
        string old = Path.Combine(session.DataDir, "cache");
        if (old == session.CacheDir || !Directory.Exists(old)) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            int removed = CacheBound.RemoveAll(old);
            if (removed > 0) session.Log.Write($"cache: removed {removed} files of the old cache in {old}; the caches are now in {session.CacheDir}");
        });
    }

    /// <summary>Logs the longest frame of the first seconds after each scene load, where stalls would show.</summary>
    private sealed class LoadWatch
    {
        private const double Span = 10;
        private readonly GameSession _session;
        private double _elapsed, _longest;
        private int _scene;

        public LoadWatch(GameSession session)
        {
            _session = session;
            _scene = session.World.ActiveSceneIndex;
            session.World.SceneLoaded += (index, _) => { _scene = index; _elapsed = 0; _longest = 0; };
        }

        public void Frame(double seconds)
        {
            if (_elapsed >= Span) return;
            _longest = Math.Max(_longest, seconds);
            _elapsed += seconds;
            if (_elapsed >= Span)
                _session.Log.Write($"longest frame in the first {Span:0} s of scene {_scene}: {_longest * 1000:0.0} ms");
        }
    }

    /// <summary>
    /// Starts the session's world in this window: screen size = window size, scenes warmed as they load
    /// (and reported to <paramref name="sceneLoads"/> in headless runs).
    /// </summary>
    public World Attach(GameSession session, RaylibAudioDevice? audio, Func<string, string?> environment, TextWriter? sceneLoads = null)
    {
        long start = Stopwatch.GetTimestamp();
        var world = session.Start(audio, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), environment, sceneLoads);
        ControllerInput.LoadMappings(session.DataDir, session.Log, Raylib.SetGamepadMappings);
        _controllers = new ControllerInput(new RaylibGamepads(), session.Log);
        world.SceneLoaded += (index, name) => Warm(world, audio, index, name, _bench?.FrameStart ?? 0);
        // The first scene of a shown window follows a black frame, so nothing is gained by drawing it unseen first.
        Warm(world, audio, world.ActiveSceneIndex, session.Scenes[world.ActiveSceneIndex].Name, start, drawUnseen: _hidden);
        return world;
    }

    /// <param name="loadStart">When the load's frame began (for the bench's build time).</param>
    /// <param name="drawUnseen">Draws the scene's first frame unseen, so the first shown one does not stall.</param>
    private void Warm(World world, RaylibAudioDevice? audio, int index, string name, long loadStart, bool drawUnseen = true)
    {
        long built = Stopwatch.GetTimestamp();
        _conductor = world.Find("Light")?.Get<Rokabi.Game.Match.ControlLight>();
        // Textures are made for the window's pixels, so the renderer learns the scale before it readies them.
        _renderer.SetOutput(OutputFor(world), world.Time.UnscaledTime);
        _renderer.Warm(world);
        audio?.Warm(world);
        if (drawUnseen) DrawOffscreen(world);
        _bench?.SceneLoaded(index, name, built - loadStart, Stopwatch.GetTimestamp() - built);
    }

    /// <summary>One frame: input, the world's step of <paramref name="realSeconds"/>, drawing and any screenshot due.</summary>
    public void Frame(GameSession session, double realSeconds)
    {
        _bench?.BeginFrame();
        var world = session.World;
        // The next scene load fits the picture to the window as it is then (resized, or full screen).
        world.Screen.SetDisplaySize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ReadKeys(world);
        if (world.QuitRequested) return;
        ReadMouse(world);
        _controllers?.Read(world.Input);
        session.Frame(realSeconds);
        ApplyFrameRate(world.Screen);
        _shots.Clear();
        while (session.DueScreenshot() is { } file) _shots.Add(file);
        _bench?.Mark(FrameBench.Phase.Update);
        if (_bench is { } bench && _conductor is { LaneCanvases: var (_, lanes) } light)
            bench.ScrollFrame(light.SongPlaying, world.DrawnPosition(lanes).Y);
        Draw(world);
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            WindowIcon.Apply(icon.IsCompletedSuccessfully ? icon.Result : null);
        }
        _bench?.EndFrame();
    }

    /// <summary>A headless frame: no input and no drawing, except for a screenshot that falls due.</summary>
    public void HeadlessFrame(GameSession session, double realSeconds)
    {
        session.Frame(realSeconds);
        _shots.Clear();
        while (session.DueScreenshot() is { } file) _shots.Add(file);
        if (_shots.Count > 0) Draw(session.World);
    }

    /// <summary>
    /// Paces the frames as the scene asks (the match: its vertical sync and frame limit); a scene that asks nothing
    /// is drawn with vertical sync and at most the display's refresh rate (60 where it is not known), so an
    /// unchanging menu does not keep the machine busy. The bench measures unpaced.
    /// </summary>
    private void ApplyFrameRate(ScreenState screen)
    {
        bool vsync = _bench is null && screen.VSyncCount != 0;
        int rate = _bench is not null ? 0 : screen.TargetFrameRate > 0 ? screen.TargetFrameRate : _displayRate;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (rate == _frameRate) return;
        _frameRate = rate;
        Raylib.SetTargetFPS(rate);
    }

    /// <summary>The refresh rate of the window's display, or 60 when it reports none.</summary>
    private readonly int _displayRate;
    private readonly bool _hidden;

    // ---- Drawing ------------------------------------------------------------------------------------

    /// <summary>How a frame of the game's size reaches the window.</summary>
    private enum LetterboxMode
    {
        /// <summary>The window is the game's size: drawn straight into it.</summary>
        Exact,
        /// <summary>
        /// Drawn straight into the window through a viewport of the fitted rectangle and a scaled projection:
        /// one pass, and faster than a render target drawn again scaled (a texture that was drawn into is slow to
        /// draw from on the software driver).
        /// </summary>
        Viewport,
        /// <summary>Drawn into a render target of the game's size, then drawn scaled into the window: for screenshots, which are at the game's size.</summary>
        Target,
    }

    private void Draw(World world)
    {
        world.BuildDrawList();
        _bench?.Mark(FrameBench.Phase.Build);
        DrawPicture(world);
        Rlgl.DrawRenderBatchActive();
        _bench?.Mark(FrameBench.Phase.Submit);
        Raylib.EndDrawing();
        _renderer.EndFrame();
        _bench?.Mark(FrameBench.Phase.Present);
    }

    /// <summary>Draws the built draw list into the window's back buffer (and any screenshot due), without showing it.</summary>
    private void DrawPicture(World world)
    {
        int tw = world.Screen.Width, th = world.Screen.Height;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        var background = world.MainCamera?.Background ?? Engine.Color.Black;
        // Screenshots are pictures at the game's size, so they always go through the target.
        var mode = _shots.Count > 0 ? LetterboxMode.Target : rw == tw && rh == th ? LetterboxMode.Exact : LetterboxMode.Viewport;
        var fit = Fit(tw, th, rw, rh);
        // The bars need clearing only where the picture does not reach the window's edges.
        bool bars = fit.X > 0 || fit.Y > 0;
        _renderer.SetOutput(mode == LetterboxMode.Target ? null : OutputFor(world), world.Time.UnscaledTime);
        switch (mode)
        {
            case LetterboxMode.Exact:
                Raylib.BeginDrawing();
                DrawWorld(world, background);
                break;
            case LetterboxMode.Viewport:
                Raylib.BeginDrawing();
                if (bars) Raylib.ClearBackground(RlColor.Black);
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport((int)fit.X, rh - (int)(fit.Y + fit.Height), (int)fit.Width, (int)fit.Height);
                SetProjection(tw, th);
                Raylib.BeginScissorMode((int)fit.X, (int)fit.Y, (int)fit.Width, (int)fit.Height);
                DrawWorld(world, background);
                Raylib.EndScissorMode();
                Rlgl.Viewport(0, 0, rw, rh);
                SetProjection(rw, rh);
                break;
            default:
                EnsureTarget(tw, th);
                Raylib.BeginTextureMode(_target);
                DrawWorld(world, background);
                Raylib.EndTextureMode();
                if (_shots.Count > 0) SaveShots();
                Raylib.BeginDrawing();
                if (bars) Raylib.ClearBackground(RlColor.Black);
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), Letterbox(tw, th, rw, rh), Vector2.Zero, 0, RlColor.White);
                break;
        }
    }

    /// <summary>How the game's render pixels map to the window's when drawn straight into it.</summary>
    private static WindowOutput OutputFor(World world)
    {
        int tw = world.Screen.Width, th = world.Screen.Height;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        var fit = Fit(tw, th, rw, rh);
        return new WindowOutput(fit.Width / tw, fit.Height / th, fit.X, fit.Y, rw, rh);
    }

    /// <summary>The letterbox rectangle on whole pixels, as viewports and scissors take them.</summary>
    private static Rectangle Fit(int tw, int th, int rw, int rh)
    {
        var f = Letterbox(tw, th, rw, rh);
        float x = MathF.Round(f.X), y = MathF.Round(f.Y);
        return new Rectangle(x, y, MathF.Round(f.X + f.Width) - x, MathF.Round(f.Y + f.Height) - y);
    }

    /// <summary>A top-left-origin pixel projection of the given size, y down, as raylib sets for a window.</summary>
    private static void SetProjection(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Draws a freshly loaded scene's first frame into the window's back buffer, not shown (the next frame
    /// paints over all of it), and waits for the driver, so the first calls of the drawing code and the
    /// driver's first use of the scene's textures and of the window's drawing state are behind us before a
    /// frame is shown.
    /// </summary>
    private void DrawOffscreen(World world)
    {
        // Any screenshot of the last frame is written already.
        _shots.Clear();
        world.BuildDrawList();
        // Twice: the second time its texts hold still, so they are made into their textures now.
        for (int i = 0; i < 2; i++) DrawPicture(world);
        Rlgl.DrawRenderBatchActive();
        _renderer.EndFrame(all: true);
        WaitForDriver();
    }

    /// <summary>Lets the driver finish the warm-up frame before the first shown one. Only where libGL is the GL library; elsewhere the first shown frame waits instead.</summary>
    private static void WaitForDriver()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    private void DrawWorld(World world, Engine.Color background)
    {
        // The renderer clears to the background unless an opaque picture covers the whole screen.
        _renderer.Background = background;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        world.RenderBuilt(_renderer);
        Raylib.EndBlendMode();
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private void SaveShots()
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        foreach (var file in _shots) Raylib.ExportImage(image, Path.GetFullPath(file));
        Raylib.UnloadImage(image);
    }

    /// <summary>The largest rectangle of the render aspect that fits the window, centred (black bars around it).</summary>
    public static Rectangle Letterbox(int renderW, int renderH, int windowW, int windowH)
    {
        float scale = MathF.Min(windowW / (float)renderW, windowH / (float)renderH);
        float w = renderW * scale, h = renderH * scale;
        return new Rectangle((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    // ---- Input --------------------------------------------------------------------------------------

    private void ReadKeys(World world)
    {
        var input = world.Input;
        // The pressed queue keeps every press, even one released again within the frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // F11 is full screen, except while a screen waits for any key (the keys panel refuses it with a word).
            if ((KeyboardKey)k == KeyboardKey.F11 && !input.CapturesKeys)
            {
                Raylib.ToggleBorderlessWindowed();
                continue;
            }
            if ((KeyboardKey)k is KeyboardKey.LeftControl or KeyboardKey.RightControl) _control = true;
            if ((KeyboardKey)k == KeyboardKey.Q && _control)
            {
                world.Quit();
                return;
            }
            int i = IndexOf((KeyboardKey)k);
            if (i < 0)
            {
                // A key the game has no name for goes down and up at once: the keys panel can say it is refused.
                input.QueueKey(Key.Other, true);
                input.QueueKey(Key.Other, false);
                continue;
            }
            if (_keyHeld[i]) continue;
            _keyHeld[i] = true;
            input.QueueKey(KeyMap[i].Engine, true);
        }
        // Kept through the frame a Control key went down in, so a Ctrl+Q pressed and let go within one poll counts.
        if (Raylib.IsKeyUp(KeyboardKey.LeftControl) && Raylib.IsKeyUp(KeyboardKey.RightControl)) _control = false;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            if (!_keyHeld[i] || !Raylib.IsKeyUp(KeyMap[i].Raylib)) continue;
            _keyHeld[i] = false;
            input.QueueKey(KeyMap[i].Engine, false);
        }
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].Raylib == key) return i;
        return -1;
    }

    private void ReadMouse(World world)
    {
        var input = world.Input;
        var pos = RenderPosition(world.Screen);
        _buttonChanges.Clear();
        if (_rawButtons is not null)
        {
            _rawButtons.Read(_buttonChanges);
            // Raw events come from anywhere on the screen: a press counts only over the window.
            if (!_mouseHeld && !Raylib.IsCursorOnScreen()) _buttonChanges.Clear();
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) != _mouseHeld)
        {
            _buttonChanges.Add(!_mouseHeld);
        }
        bool moved = pos != _mouseLast;
        foreach (bool down in _buttonChanges)
        {
            if (down == _mouseHeld) continue;
            if (down) input.QueuePointerDown(pos.X, pos.Y);
            else input.QueuePointerUp(pos.X, pos.Y);
            _mouseHeld = down;
            moved = false;
        }
        if (_mouseHeld && moved) input.QueuePointerMove(pos.X, pos.Y);
        _mouseLast = pos;
    }

    /// <summary>The mouse in render-target pixels, through the letterbox.</summary>
    private static Vector2 RenderPosition(ScreenState screen)
    {
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        // Mouse positions come in window units, which can differ from pixels on scaled displays.
        var mouse = Raylib.GetMousePosition() * new Vector2(rw / (float)Math.Max(1, Raylib.GetScreenWidth()), rh / (float)Math.Max(1, Raylib.GetScreenHeight()));
        var fit = Letterbox(screen.Width, screen.Height, rw, rh);
        return new Vector2((mouse.X - fit.X) * screen.Width / fit.Width, (mouse.Y - fit.Y) * screen.Height / fit.Height);
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        map.Add((KeyboardKey.Left, Key.Left));
        map.Add((KeyboardKey.Right, Key.Right));
        map.Add((KeyboardKey.Up, Key.Up));
        map.Add((KeyboardKey.Down, Key.Down));
        map.Add((KeyboardKey.Space, Key.Space));
        map.Add((KeyboardKey.Enter, Key.Enter));
        map.Add((KeyboardKey.KpEnter, Key.Enter));
        map.Add((KeyboardKey.Escape, Key.Escape));
        map.Add((KeyboardKey.F11, Key.F11));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        map.AddRange(
        [
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.KpDecimal, Key.KeypadDecimal), (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpMultiply, Key.KeypadMultiply),
            (KeyboardKey.KpSubtract, Key.KeypadSubtract), (KeyboardKey.KpAdd, Key.KeypadAdd), (KeyboardKey.KpEqual, Key.KeypadEqual),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return map.ToArray();
    }

    // ---- Display ------------------------------------------------------------------------------------

    /// <summary>
    /// True when a window can be opened: always on Windows and macOS; elsewhere when an X display can be
    /// opened. raylib crashes the process when it cannot open a window, so the host asks libX11 first.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _renderer.Dispose();
        _art.Dispose();
        _rawButtons?.Dispose();
        Raylib.CloseWindow();
    }
}
