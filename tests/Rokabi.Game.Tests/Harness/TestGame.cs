using Rokabi.Content;
using Rokabi.Content.PlayerSongs;
using Rokabi.Content.Scenes;
using Rokabi.Engine;
using Rokabi.Engine.Platform;
using Rokabi.Game.Tests.Remote;

namespace Rokabi.Game.Tests.Harness;

/// <summary>
/// The real scenes in a headless world: a store that models its file (<see cref="DiskModelStore"/>), memory log, recording audio and advertising, a fixed
/// frame step. Tests seed the store, start a scene and drive it with frames, taps and keys.
/// </summary>
public sealed class TestGame
{
    private static readonly Lazy<Assets> SharedAssets = new(() => new Assets(Assets.DefaultRoot, SilentClip));

    public TestGame(int width = 1280, int height = 720, int seed = 1, Action<MemoryStore>? seed_store = null, InputScript? script = null, bool handheld = false, double step = HeadlessRunner.DefaultStep,
        string? songsFolder = null)
    {
        Store = new DiskModelStore();
        seed_store?.Invoke(Store);
        // What the test seeds is what the file held when the game started.
        Store.Flush();
        World = new World(new WorldOptions
        {
            // A scene change is where a value written and not yet flushed is at risk: the store notes it.
            Scenes = [.. GameContent.Scenes(SharedAssets.Value).Select(scene => scene with { Build = context =>
            {
                Store.SceneChanging();
                SongScores.SceneChanging();
                scene.Build(context);
            } })],
            Store = Store,
            Log = Log,
            Ads = Ads,
            Screen = new ScreenState(width, height, handheld),
            Seed = seed,
            Databases = Databases,
            Songs = songsFolder is null ? SongFolder.None : new SongFolder(songsFolder, SongLimits.MaxBytes, SongReader.Extensions),
            SongScores = SongScores,
        });
        Audio = (RecordingAudioDevice)World.Audio;
        Audio.RecordsCalls = true;
        World.SceneLoaded += (index, name) => Loads.Add((World.Time.Time, index));
        Runner = new HeadlessRunner(World, script, step);
    }

    public static Assets Assets => SharedAssets.Value;
    public World World { get; }
    public DiskModelStore Store { get; }
    /// <summary>The best scores of the player's songs.</summary>
    public DiskModelStore SongScores { get; } = new();
    public MemoryLog Log { get; } = new();
    public RecordingAdvertising Ads { get; } = new();
    /// <summary>Database reads wait here until a test completes them (none does by default).</summary>
    internal FakeDatabases Databases { get; } = new();
    public RecordingAudioDevice Audio { get; }
    public HeadlessRunner Runner { get; }
    /// <summary>Every scene load: game time and build index.</summary>
    public List<(double Time, int Scene)> Loads { get; } = new();

    public TestGame Start(int scene)
    {
        World.Begin(scene);
        return this;
    }

    /// <summary>Called before every frame <see cref="RunUntil"/> runs: input drivers such as <see cref="ChartTaps"/>.</summary>
    public event Action? BeforeFrame;

    /// <summary>Runs frames until the run time reaches <paramref name="seconds"/>.</summary>
    public void RunUntil(double seconds)
    {
        while (World.Time.UnscaledTime + Runner.Step / 2 < seconds)
        {
            BeforeFrame?.Invoke();
            Runner.Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> more of run time.</summary>
    public void RunFor(double seconds) => RunUntil(World.Time.UnscaledTime + seconds);

    /// <summary>Runs exactly <paramref name="ticks"/> fixed ticks (frames of one tick each).</summary>
    public void Ticks(int ticks)
    {
        for (int i = 0; i < ticks; i++) World.Step(GameTime.FixedDeltaTime);
    }

    public GameObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");
    public T Get<T>(string name) where T : class => Object(name).Require<T>();

    /// <summary>Presses and releases at a render-pixel position within one frame.</summary>
    public void Tap(float x, float y)
    {
        World.Input.QueuePointerDown(x, y);
        World.Input.QueuePointerUp(x, y);
        World.Step(GameTime.FixedDeltaTime);
    }

    /// <summary>Lays out the picture of this frame, so drawn rectangles can be read.</summary>
    public void Render() => World.Render(NullRenderer.Instance);

    /// <summary>Taps the centre of an object's drawn rectangle as the screen shows it now.</summary>
    public void TapOn(string name)
    {
        Render();
        if (!World.TryGetScreenRect(Object(name), out var rect)) throw new InvalidOperationException($"\"{name}\" is not drawn");
        Tap(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    /// <summary>Presses and releases a key in one frame (a controller button on controller 0).</summary>
    public void Press(Key key)
    {
        if (KeyNames.IsPadButton(key))
        {
            PressPad(0, key);
            return;
        }
        World.Input.QueueKey(key, true);
        World.Input.QueueKey(key, false);
        World.Step(GameTime.FixedDeltaTime);
    }

    /// <summary>Presses and releases a controller's button in one frame.</summary>
    public void PressPad(int pad, Key button)
    {
        World.Input.QueuePadButton(pad, button, true);
        World.Input.QueuePadButton(pad, button, false);
        World.Step(GameTime.FixedDeltaTime);
    }

    public void Key(Key key, bool down)
    {
        World.Input.QueueKey(key, down);
        World.Step(GameTime.FixedDeltaTime);
    }

    private static AudioData SilentClip(string name) => new(44100, 2, new float[44100 * 2]);
}
