using System.Collections;
using System.Numerics;

namespace Rokabi.Engine.Tests;

/// <summary>What the engine called, in order, as short readable lines.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
}

/// <summary>
/// A behaviour that writes every callback it gets to a journal: lifecycle, pointer and trigger callbacks
/// always; fixed ticks and frames only when <see cref="LogTicks"/> is set.
/// </summary>
internal sealed class Probe : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    private readonly Journal _journal;

    public Probe(Journal journal) => _journal = journal;

    public bool LogTicks;
    public int Frames, FixedTicks;
    public Action<Probe>? OnStart, OnFrame, OnFixed, OnDestroyed;
    public Action<Probe, Collider2D>? OnEnter;

    private string Name => GameObject.Name;
    private void Log(string what) => _journal.Add($"{Name} {what}");

    public override void Awake() => Log("awake");
    public override void Start() { Log("start"); OnStart?.Invoke(this); }
    public override void OnDestroy() { Log("destroy"); OnDestroyed?.Invoke(this); }

    public override void Update()
    {
        Frames++;
        if (LogTicks) Log("frame");
        OnFrame?.Invoke(this);
    }

    public override void FixedUpdate()
    {
        FixedTicks++;
        if (LogTicks) Log("fixed");
        OnFixed?.Invoke(this);
    }

    public void OnPointerEnter(PointerEvent e) => Log(e.Held ? "enter held" : "enter");
    public void OnPointerExit(PointerEvent e) => Log("exit");
    public void OnPointerDown(PointerEvent e) => Log("down");
    public void OnPointerUp(PointerEvent e) => Log("up");
    public void OnPointerClick(PointerEvent e) => Log("click");

    public void OnTriggerEnter(Collider2D other) { Log($"trigger-enter {other.GameObject.Name}"); OnEnter?.Invoke(this, other); }
    public void OnTriggerStay(Collider2D other) => Log($"trigger-stay {other.GameObject.Name}");
    public void OnTriggerExit(Collider2D other) => Log($"trigger-exit {other.GameObject.Name}");

    // Entry points for timers and routines, which find methods by name.
    public void Tick() => _journal.Add($"{Name} timer after {World.Time.FixedTicks} ticks");
    public void Run(IEnumerator routine) => StartRoutine(routine);
    public void Repeat(string method, float delay, float period) => InvokeRepeating(method, delay, period);
    public void StopTimers() => CancelInvoke();
}

internal static class Worlds
{
    /// <summary>A world of the given scenes (index 0 started), render size <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static World Start(int width, int height, params Action<SceneContext>[] scenes)
    {
        var world = new World(new WorldOptions
        {
            Scenes = scenes.Select((build, i) => new SceneDefinition($"scene{i}", build)).ToList(),
            Screen = new ScreenState(width, height),
        });
        world.Begin(0);
        return world;
    }

    public static World Start(params Action<SceneContext>[] scenes) => Start(1280, 720, scenes);

    /// <summary>Steps whole fixed ticks, one per frame.</summary>
    public static void Ticks(this World world, int ticks)
    {
        for (int i = 0; i < ticks; i++) world.Step(GameTime.FixedDeltaTime);
    }

    /// <summary>A screen-space canvas filling a 1280 x 720 target: 1.6 px per canvas unit (ref 800 x 600, match 0).</summary>
    public static GameObject ScreenCanvas(this SceneContext ctx, string name = "Canvas")
    {
        var go = ctx.Create(name);
        go.Add(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceResolution = new Vector2(800, 600), MatchWidthOrHeight = 0 });
        return go;
    }

    /// <summary>Render pixel of a canvas point on a 1280 x 720 screen canvas with 1.6 px per unit.</summary>
    public static Vector2 Pixel(float x, float y) => new(640 + 1.6f * x, 360 - 1.6f * y);

    public static void Press(this World world, Vector2 px) => world.Input.QueuePointerDown(px.X, px.Y);
    public static void Move(this World world, Vector2 px) => world.Input.QueuePointerMove(px.X, px.Y);
    public static void Release(this World world, Vector2 px) => world.Input.QueuePointerUp(px.X, px.Y);
}
