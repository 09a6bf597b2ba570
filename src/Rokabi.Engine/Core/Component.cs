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
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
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

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
/// <summary>Receives pointer moves while it holds the press (sliders).</summary>
public interface IPointerDragHandler { void OnPointerDrag(PointerEvent e); }

public interface ITriggerEnterHandler { void OnTriggerEnter(Collider2D other); }
public interface ITriggerStayHandler { void OnTriggerStay(Collider2D other); }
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
