namespace Rokabi.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    /// <summary>Called when the component's object is destroyed (or its scene unloaded).</summary>
    internal virtual void OnRemoved() { }
}

/// <summary>
/// A component with behaviour: the engine calls its wake-up, start, per-frame and fixed-tick steps.
/// Pointer and trigger callbacks are opted into by implementing the handler interfaces.
/// Every hook runs on the thread that calls <see cref="World.Step"/> (the game thread), one at a time,
/// in hierarchy order within each step; <see cref="World.Step"/> lists the whole frame in order.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;

    /// <summary>
    /// Once, first of all hooks. For a scene's objects: after the whole scene is built, every object's
    /// <c>Awake</c> in hierarchy order before any <c>Start</c>, so another object's fields may not be set yet
    /// but every object exists. An object created during a frame wakes at the start of the next frame.
    /// Runs even while the time scale is 0.
    /// </summary>
    public virtual void Awake() { }

    /// <summary>
    /// Once, after every <c>Awake</c> of its batch and before this behaviour's first <c>Update</c> or
    /// <c>FixedUpdate</c>. At a scene load, the starts the scene declared first run first, then the rest in
    /// hierarchy order; behaviours may rely on every <c>Awake</c> of the scene having run.
    /// Runs even while the time scale is 0.
    /// </summary>
    public virtual void Start() { }

    /// <summary>
    /// Every frame, after the frame's fixed ticks and pointer events and before animators and timers.
    /// <see cref="GameTime.DeltaTime"/> is the frame's scaled time (0 while paused);
    /// <see cref="GameTime.UnscaledDeltaTime"/> the real frame time. Runs while the time scale is 0.
    /// </summary>
    public virtual void Update() { }

    /// <summary>
    /// Once per fixed tick of <see cref="GameTime.FixedDeltaTime"/> (0.02 s of scaled game time), zero or more
    /// times a frame. Input that happened before the tick is delivered before it; the rest of the frame's input
    /// after the frame's last tick, before the <c>Update</c>s. Each tick runs every <c>FixedUpdate</c>, then every
    /// <see cref="LateFixedUpdate"/>, then the trigger pass (<c>OnTrigger*</c>), then the destroys asked for
    /// during the tick. No ticks run while the time scale is 0.
    /// </summary>
    public virtual void FixedUpdate() { }

    /// <summary>Once per fixed tick, after every behaviour's <see cref="FixedUpdate"/>: for what must see the whole tick's state (judging arrows).</summary>
    public virtual void LateFixedUpdate() { }

    /// <summary>
    /// Once, when the object is destroyed: at the end of the fixed tick or frame that asked for it, or when
    /// its scene is unloaded. The object's other hooks are not called after it.
    /// </summary>
    public virtual void OnDestroy() { }
    /// <summary>Called once when the game quits (<see cref="World.Quit"/>): save what leaving this screen would save.</summary>
    public virtual void OnApplicationQuit() { }

    // Shortcuts to the engine services, named for how the game uses them.
    protected GameTime Time => World.Time;
    protected IStore Store => World.Store;
    protected InputState Input => World.Input;
    protected GameRandom Random => World.Random;
    protected ScreenState Screen => World.Screen;

    /// <summary>First object of that exact name in hierarchy order; throws when missing.</summary>
    protected GameObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"no object named \"{name}\"");
    protected T Find<T>(string name) where T : class => Find(name).Require<T>();
    protected List<GameObject> FindAllWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds of game time.</summary>
    protected void InvokeRepeating(string method, float delay, float period) => World.Timers.AddRepeating(this, method, delay, period);
    protected void Invoke(string method, float delay) => World.Timers.AddRepeating(this, method, delay, 0);
    /// <summary>Cancels this behaviour's timers (not its routines).</summary>
    protected void CancelInvoke() => World.Timers.CancelTimers(this);
    /// <summary>Starts a waiting routine; yield <see cref="Wait"/> values (or null for the next frame).</summary>
    protected void StartRoutine(System.Collections.IEnumerator routine) => World.Timers.AddRoutine(this, routine);
}

// Pointer hooks run on the game thread each frame, after the frame's fixed ticks and before its Updates,
// in the order the input arrived, also while the time scale is 0 (a paused game still takes taps).
// The object handling an event is the topmost raycast graphic's object, or its nearest ancestor with a
// handler for that event.

/// <summary>A finger comes down on this object, the enter just before it; it then holds the press. A lane key going down is a down alone (no enter or exit), its release the up.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
/// <summary>The finger that pressed this object lifts, wherever it is; before the click, if any.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>The finger that pressed this object lifts over it; after the up.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>A held finger comes over this object: at the press, or dragged onto it.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
/// <summary>A held finger leaves this object: dragged off, or lifted (after the up and the click).</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
/// <summary>Receives pointer moves while it holds the press (sliders).</summary>
public interface IPointerDragHandler { void OnPointerDrag(PointerEvent e); }

// Trigger hooks run on the game thread in each fixed tick's trigger pass, after every FixedUpdate of the
// tick, so they see the placements the tick's FixedUpdates left. None run while the time scale is 0.

/// <summary>In the first tick two trigger areas overlap.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider2D other); }
/// <summary>In every later tick they still overlap (not in the tick of the enter).</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider2D other); }
/// <summary>In the first tick they no longer overlap, or when the other side is destroyed or scaled to zero.</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider2D other); }

/// <summary>
/// A wait inside a routine, in scaled game seconds. Waits are immutable: a routine that waits in a loop can
/// keep one in a field and yield it every time, so its loop allocates nothing.
/// </summary>
public sealed class Wait
{
    private Wait(double seconds) => Seconds = seconds;
    public double Seconds { get; }
    public static Wait For(double seconds) => new(seconds);
}
