using System.Numerics;
using Rokabi.Engine.Remote;

namespace Rokabi.Engine;

public enum Space { World, Screen }

/// <summary>An object's placement resolved through its parents: world units, or screen pixels for screen-space canvases (y up, origin at the centre).</summary>
public readonly record struct Placement(Vector2 Position, Vector2 Scale, Space Space);

/// <summary>Everything a world is made with. Hosts and tests fill it in.</summary>
public sealed class WorldOptions
{
    public required IReadOnlyList<SceneDefinition> Scenes { get; init; }
    public IStore Store { get; init; } = new MemoryStore();
    public ILog Log { get; init; } = new MemoryLog();
    /// <summary>The sound output; null gives the recording device.</summary>
    public IAudioDevice? Audio { get; init; }
    public IAdvertising Ads { get; init; } = new RecordingAdvertising();
    /// <summary>Opens hosted databases (the game's remote settings).</summary>
    public IJsonTreeClient Databases { get; init; } = new JsonTreeClient();
    public ScreenState Screen { get; init; } = new(1280, 720);
    public int Seed { get; init; }
    /// <summary>Host settings the scenes may read (for example a database address).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    /// <summary>The player's songs folder; none unless the host gives one.</summary>
    public Platform.SongFolder Songs { get; init; } = Platform.SongFolder.None;
    /// <summary>The best score and stars of each of the player's songs, a store of their own.</summary>
    public IStore SongScores { get; init; } = new MemoryStore();
}

/// <summary>
/// The running game: the loaded scene and the kept-alive objects, the clocks and the services. One call
/// of <see cref="Step"/> is one frame: fixed ticks, input, per-frame steps, animators, timers, then
/// destroys and the scene load. <see cref="Render"/> draws it.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Animator> _animators = new();
    private readonly List<Slider> _sliders = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly TriggerSystem _triggers = new();
    private readonly IReadOnlyList<SceneDefinition> _scenes;
    private Behaviour[] _frameList = new Behaviour[64];
    private int _frameCount;
    private bool _structureDirty = true;
    private bool _building;
    private double _accumulator;
    private int _pendingLoad = -1;
    private Camera? _mainCamera;
    private bool _mainCameraKnown;

    public World(WorldOptions options)
    {
        _scenes = options.Scenes;
        Store = options.Store;
        Log = options.Log;
        Ads = options.Ads;
        Databases = options.Databases;
        Screen = options.Screen;
        Settings = options.Settings;
        Songs = options.Songs;
        SongScores = options.SongScores;
        Random = new GameRandom(options.Seed);
        Time = new GameTime();
        Input = new InputState();
        Timers = new Timers(Time);
        Audio = options.Audio ?? new RecordingAudioDevice(() => Time.Time);
    }

    public GameTime Time { get; }
    public InputState Input { get; }
    public IStore Store { get; }
    public ILog Log { get; }
    public IAdvertising Ads { get; }
    public IJsonTreeClient Databases { get; }
    public IAudioDevice Audio { get; }
    public ScreenState Screen { get; }
    public GameRandom Random { get; }
    public IReadOnlyDictionary<string, string> Settings { get; }
    public Platform.SongFolder Songs { get; }
    public IStore SongScores { get; }
    internal Timers Timers { get; }

    public IReadOnlyList<SceneDefinition> Scenes => _scenes;
    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveSceneIndex >= 0 ? _scenes[ActiveSceneIndex].Name : "";
    /// <summary>Raised after a scene has been built and started: build index and name.</summary>
    public event Action<int, string>? SceneLoaded;

    // ---- Scenes -------------------------------------------------------------------------------------

    /// <summary>Loads the first scene at once (hosts call this before the first frame).</summary>
    public void Begin(int index)
    {
        RequestLoad(index);
        PerformSceneLoad();
    }

    /// <summary>Requests a load by build index, carried out at the end of the current frame. Repeats load once.</summary>
    public void LoadScene(int index) => RequestLoad(index);

    public void LoadScene(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == name) { RequestLoad(i); return; }
        Log.Write($"no scene named {name}");
    }

    private void RequestLoad(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            Log.Write($"no scene with build index {index}");
            return;
        }
        _pendingLoad = index;
    }

    private void PerformSceneLoad()
    {
        if (_pendingLoad < 0) return;
        int index = _pendingLoad;
        _pendingLoad = -1;
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i].KeepAlive) DestroyNow(_roots[i]);
        // Destroys asked for by the unloading objects (of kept-alive objects too) are carried out, not dropped.
        FlushDestroys();
        _triggers.RemoveDestroyed();
        ClearPointers();
        Input.LaneKeys.Clear();
        Input.CapturesKeys = false;
        _songClock = null;
        for (int i = _smoothed.Count - 1; i >= 0; i--) _smoothed[i].Smooth = false;
        _accumulator = 0;
        Time.TickFraction = 0;
        Time.FixedTime = Time.Time;
        ActiveSceneIndex = index;
        Screen.MarkSceneStart();

        var context = new SceneContext(this, index);
        _building = true;
        try { _scenes[index].Build(context); }
        finally { _building = false; }
        RunWakeAndStart(context.StartFirst);
        SceneLoaded?.Invoke(index, _scenes[index].Name);
    }

    // ---- Quitting -----------------------------------------------------------------------------------

    /// <summary>True once the game has quit; hosts end the run after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Quits the game (a quit key, the window's close button, or the game's own quit): every started behaviour's
    /// <see cref="Behaviour.OnApplicationQuit"/> runs once, then the store is flushed. Hosts stop after it.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"quit at {Time.UnscaledTime:0.000} s"));
        // A copy of its own: a quit can come from inside a frame's loop over the shared snapshot.
        RebuildIfDirty();
        foreach (var b in _behaviours.ToArray())
            if (b.Started && !b.GameObject.IsDestroyed) b.OnApplicationQuit();
        Store.Flush();
    }

    // ---- Objects ------------------------------------------------------------------------------------

    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is null) _roots.Add(go);
        else go.Transform.SetParent(parent.Transform);
        _structureDirty = true;
        return go;
    }

    internal void OnComponentAdded(Component c)
    {
        _structureDirty = true;
        if (c is Collider2D col) _triggers.Add(col);
        if (c is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler) _triggers.Refresh(c.GameObject);
        if (c is Camera) _mainCameraKnown = false;
        if (c is Behaviour b) _pendingStart.Add(b);
    }

    /// <summary>First object with this exact name, in hierarchy order, over the scene and the kept-alive objects.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var hit = FindIn(root, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.IsDestroyed) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindIn(children[i].GameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var root in _roots) CollectTagged(root, tag, found);
        return found;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> found)
    {
        if (go.IsDestroyed) return;
        if (go.Tag == tag) found.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTagged(children[i].GameObject, tag, found);
    }

    /// <summary>Every live object in hierarchy order (for tools and tests).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.IsDestroyed) continue;
            yield return go;
            var children = go.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
    }

    /// <summary>Destroys the object and its children at the end of the current tick or frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.PendingDestroy) return;
        go.PendingDestroy = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            go.Transform.SetParent(null);
            _roots.Add(go);
            _structureDirty = true;
        }
        go.KeepAlive = true;
    }

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        _triggers.RemoveDestroyed();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        MarkDestroyed(go);
        if (go.Transform.Parent is { } parent) parent.DetachChild(go.Transform);
        else _roots.Remove(go);
        _structureDirty = true;
        _mainCameraKnown = false;
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour b) b.OnDestroy();
            c.OnRemoved();
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
    }

    // ---- Frame --------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> real time, on the calling (game) thread. The frame, in order:
    /// <list type="number">
    /// <item>The audio device's frame, by the whole real frame time (sound plays on the real clock).</item>
    /// <item>A frame over <see cref="GameTime.MaxFrame"/> is clamped to it (and logged); while a song clock is
    /// followed (<see cref="FollowSongClock"/>), game time then goes where the song is heard.</item>
    /// <item>Objects created since the last frame wake (<c>Awake</c>) and start (<c>Start</c>).</item>
    /// <item>Game time advances: scaled by <see cref="GameTime.TimeScale"/>, and unscaled.</item>
    /// <item>Fixed ticks of <see cref="GameTime.FixedDeltaTime"/> while the scaled-time accumulator holds one; before
    /// each tick, the queued input that happened by its time (in the order it came); then every <c>FixedUpdate</c>,
    /// every <c>LateFixedUpdate</c>, the trigger pass (<c>OnTrigger*</c>), the destroys asked for in the tick.</item>
    /// <item>The rest of the queued input, routed in the order it came: keys, and the pointer hooks.</item>
    /// <item>Every <c>Update</c>.</item>
    /// <item>Animators, by the scaled frame time.</item>
    /// <item>Timers (<c>Invoke</c>, <c>InvokeRepeating</c>) and routines due by the scaled game time.</item>
    /// <item>The destroys asked for in the frame, then a requested scene load (which wakes and starts the new scene).</item>
    /// </list>
    /// Behaviours see each step in hierarchy order. With the time scale at 0, steps 5, 8 and 9 do nothing.
    /// </summary>
    public void Step(double realSeconds)
    {
        Time.FrameCount++;
        Input.BeginFrame();
        if (realSeconds < 0 || !double.IsFinite(realSeconds)) realSeconds = 0;
        Audio.Update(realSeconds);
        double real = realSeconds;
        if (real > GameTime.MaxFrame)
        {
            Log.Write($"long frame of {realSeconds:0.000} s clamped to {GameTime.MaxFrame} s");
            real = GameTime.MaxFrame;
        }
        // Game time may go a little faster or slower than the frame (or catch up after a stall) to keep to the song.
        double advance = FollowSong(realSeconds, real);
        RunWakeAndStart(null);

        double startTime = Time.Time, startRun = Time.UnscaledTime;
        double scaled = advance * Time.TimeScale;
        Time.UnscaledDeltaTime = (float)real;
        Time.DeltaTime = (float)scaled;
        Time.UnscaledTime += real;
        Time.Time += scaled;

        _accumulator += scaled;
        while (_accumulator >= GameTime.FixedDeltaTime - 1e-7)
        {
            _accumulator -= GameTime.FixedDeltaTime;
            double tick = Time.Time - _accumulator;
            // What happened before the tick is seen before it, however long the frame.
            RouteInput(scaled > 0 ? startRun + (tick - startTime) / scaled * real : startRun, frameEnd: false, startTime, startRun, real);
            Time.FixedTicks++;
            Time.FixedTime = Time.EventTime = tick;
            BeginSmoothTick();
            int n = Snapshot();
            for (int i = 0; i < n; i++)
            {
                var b = _frameList[i];
                if (b.Started && !b.GameObject.IsDestroyed) b.FixedUpdate();
            }
            for (int i = 0; i < n; i++)
            {
                var b = _frameList[i];
                if (b.Started && !b.GameObject.IsDestroyed) b.LateFixedUpdate();
            }
            _triggers.Step();
            FlushDestroys();
            EndSmoothTick();
        }
        Time.TickFraction = (float)Math.Clamp(_accumulator / GameTime.FixedDeltaTime, 0, 1);

        RouteInput(Time.UnscaledTime, frameEnd: true, startTime, startRun, real);
        Time.EventTime = Time.Time;

        int count = Snapshot();
        for (int i = 0; i < count; i++)
        {
            var b = _frameList[i];
            if (b.Started && !b.GameObject.IsDestroyed) b.Update();
        }
        foreach (var a in _animators)
            if (!a.GameObject.IsDestroyed) a.Advance(Time.DeltaTime);

        Timers.RunDue();
        FlushDestroys();
        PerformSceneLoad();
    }

    /// <summary>Copies the behaviour list so callbacks can add or destroy objects safely.</summary>
    private int Snapshot()
    {
        RebuildIfDirty();
        if (_frameList.Length < _behaviours.Count) _frameList = new Behaviour[_behaviours.Count * 2];
        _behaviours.CopyTo(_frameList);
        _frameCount = _behaviours.Count;
        return _frameCount;
    }

    private void RebuildIfDirty()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        _behaviours.Clear();
        _animators.Clear();
        _sliders.Clear();
        for (int i = 0; i < _roots.Count; i++) Collect(_roots[i]);
    }

    /// <summary>Adds the object's and its children's behaviours, animators and sliders in hierarchy order.</summary>
    private void Collect(GameObject go)
    {
        if (go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour b) _behaviours.Add(b);
            if (c is Animator a) _animators.Add(a);
            if (c is Slider s) _sliders.Add(s);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    private void RunWakeAndStart(List<Behaviour>? startFirst)
    {
        if (_pendingStart.Count == 0 || _building) return;
        RebuildIfDirty();
        var batch = new List<Behaviour>();
        foreach (var b in _behaviours)
            if (!b.Started && _pendingStart.Contains(b)) batch.Add(b);
        _pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.Awoken || b.GameObject.IsDestroyed) continue;
            b.Awoken = true;
            b.Awake();
        }
        if (startFirst is not null)
        {
            foreach (var b in startFirst)
                Start(b);
        }
        foreach (var b in batch) Start(b);
    }

    private static void Start(Behaviour b)
    {
        if (b.Started || b.GameObject.IsDestroyed) return;
        b.Started = true;
        b.Start();
    }

    // ---- Placement ----------------------------------------------------------------------------------

    /// <summary>The scene's camera: the first camera in hierarchy order.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCameraKnown) return _mainCamera;
            _mainCamera = null;
            for (int i = 0; i < _roots.Count && _mainCamera is null; i++) _mainCamera = FindCamera(_roots[i]);
            _mainCameraKnown = true;
            return _mainCamera;
        }
    }

    private static Camera? FindCamera(GameObject go)
    {
        if (go.IsDestroyed) return null;
        if (go.Get<Camera>() is { } cam) return cam;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindCamera(children[i].GameObject) is { } found) return found;
        return null;
    }

    /// <summary>Resolves an object's placement through its parents and canvases.</summary>
    public Placement Placement(Transform t)
    {
        if (t.GameObject.Get<Canvas>() is { } canvas) return CanvasPlacement(canvas);
        var parent = t.Parent is null ? new Placement(Vector2.Zero, Vector2.One, Space.World) : Placement(t.Parent);
        return Child(parent, t);
    }

    private static Placement Child(in Placement parent, Transform t) => Child(parent, t, t.AnimScale);

    private static Placement Child(in Placement parent, Transform t, Vector3 animScale) => Child(parent, t, animScale, t.LocalPosition);

    /// <summary>An object's placement as drawn: smooth objects stand where the frame's own time puts them.</summary>
    private Placement DrawnChild(in Placement parent, Transform t) => Child(parent, t, t.AnimScale, t.DrawnPosition(Time.TickFraction));

    private static Placement Child(in Placement parent, Transform t, Vector3 animScale, Vector3 position)
    {
        var local = position + t.AnimOffset;
        var scale = t.LocalScale * animScale;
        return new Placement(parent.Position + parent.Scale * new Vector2(local.X, local.Y),
            parent.Scale * new Vector2(scale.X, scale.Y), parent.Space);
    }

    private Placement CanvasPlacement(Canvas canvas)
    {
        float s = canvas.ScaleFactor();
        if (canvas.Mode == CanvasMode.Camera && MainCamera is { } cam)
        {
            var camPos = Placement(cam.Transform).Position;
            float k = s * 2 * cam.OrthographicSize / Screen.Height;
            return new Placement(camPos, new Vector2(k, k), Space.World);
        }
        return new Placement(Vector2.Zero, new Vector2(s, s), Space.Screen);
    }
}
