using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rokabi.Engine;
using RlColor = Raylib_cs.Color;

namespace Rokabi.Desktop;

/// <summary>
/// The raylib window: the render target of the game's screen size shown scaled to fit with black bars, the
/// mouse as one finger (its presses and releases from raw X events, so none is lost between two frames; from
/// raylib's button state where those are missing), the keys the engine knows, F11 for borderless full screen,
/// and screenshots.
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    public const string Title = GameVersion.Name;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();
    private readonly bool[] _keyHeld = new bool[KeyMap.Length];
    private bool _control;
    private readonly ArtLibrary _art;
    private readonly RaylibRenderer _renderer;
    private RenderTexture2D _target;
    private readonly RawMouseButtons? _rawButtons = RawMouseButtons.TryOpen();
    private readonly List<bool> _buttonChanges = new();
    private bool _mouseHeld;
    private Vector2 _mouseLast;
    private int _frameRate = int.MinValue;
    private readonly List<string> _shots = new();

    /// <param name="hidden">A window that is never shown: headless runs draw their screenshots in it.</param>
    public WindowHost(int width, int height, bool fullscreen, ILog log, bool hidden = false)
    {
        // The art is parsed on pool threads while the window and the font are made.
        _art = new ArtLibrary(log);
        string artFolder = Path.Combine(AppContext.BaseDirectory, "art");
        _art.Preload(artFolder);
        // raylib writes its messages to standard output, which headless runs keep for scene loads.
        Raylib.SetTraceLogLevel(hidden ? TraceLogLevel.None : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!hidden) WindowIcon.Apply(_art, artFolder);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        _renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"), _art, log);
    }

    public RaylibRenderer Renderer => _renderer;

    /// <summary>Opens the window (and the sound device) and runs the game until the window closes or the stop time.</summary>
    public static void Run(GameSession session, Func<string, string?> environment)
    {
        var options = session.Options;
        using var host = new WindowHost(options.WindowWidth, options.WindowHeight, options.Fullscreen, session.Log);
        using var audio = RaylibAudioDevice.TryOpen(session.Log, session.DataDir);
        host.Attach(session, audio, environment);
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
            double now = clock.Elapsed.TotalSeconds;
            host.Frame(session, now - last);
            watch.Frame(now - last);
            last = now;
        }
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
        var world = session.Start(audio, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), environment, sceneLoads);
        world.SceneLoaded += (_, _) => Warm(world, audio);
        Warm(world, audio);
        return world;
    }

    private void Warm(World world, RaylibAudioDevice? audio)
    {
        _renderer.Warm(world);
        audio?.Warm(world);
    }

    /// <summary>One frame: input, the world's step of <paramref name="realSeconds"/>, drawing and any screenshot due.</summary>
    public void Frame(GameSession session, double realSeconds)
    {
        var world = session.World;
        ReadKeys(world);
        if (world.QuitRequested) return;
        ReadMouse(world);
        session.Frame(realSeconds);
        ApplyFrameRate(world.Screen);
        _shots.Clear();
        while (session.DueScreenshot() is { } file) _shots.Add(file);
        Draw(world);
    }

    /// <summary>A headless frame: no input and no drawing, except for a screenshot that falls due.</summary>
    public void HeadlessFrame(GameSession session, double realSeconds)
    {
        session.Frame(realSeconds);
        _shots.Clear();
        while (session.DueScreenshot() is { } file) _shots.Add(file);
        if (_shots.Count > 0) Draw(session.World);
    }

    private void ApplyFrameRate(ScreenState screen)
    {
        if (screen.TargetFrameRate == _frameRate) return;
        _frameRate = screen.TargetFrameRate;
        Raylib.SetTargetFPS(Math.Max(0, _frameRate));
    }

    // ---- Drawing ------------------------------------------------------------------------------------

    private void Draw(World world)
    {
        int tw = world.Screen.Width, th = world.Screen.Height;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        var background = world.MainCamera?.Background ?? Engine.Color.Black;
        // Drawing straight into the window saves a pass when it is exactly the render size.
        bool direct = rw == tw && rh == th && _shots.Count == 0;
        if (direct)
        {
            Raylib.BeginDrawing();
            DrawWorld(world, background);
            Raylib.EndDrawing();
            return;
        }
        EnsureTarget(tw, th);
        Raylib.BeginTextureMode(_target);
        DrawWorld(world, background);
        Raylib.EndTextureMode();
        if (_shots.Count > 0) SaveShots();
        var fit = Letterbox(tw, th, rw, rh);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), fit, Vector2.Zero, 0, RlColor.White);
        Raylib.EndDrawing();
    }

    private void DrawWorld(World world, Engine.Color background)
    {
        Raylib.ClearBackground(RaylibRenderer.Premultiplied(background.WithAlpha(1)));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        world.Render(_renderer);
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
            if ((KeyboardKey)k == KeyboardKey.F11)
            {
                Raylib.ToggleBorderlessWindowed();
                continue;
            }
            if ((KeyboardKey)k is KeyboardKey.LeftControl or KeyboardKey.RightControl)
            {
                _control = true;
                continue;
            }
            if ((KeyboardKey)k == KeyboardKey.Q && _control)
            {
                world.Quit();
                return;
            }
            int i = IndexOf((KeyboardKey)k);
            if (i < 0 || _keyHeld[i]) continue;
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
