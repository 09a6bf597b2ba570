using System.Numerics;

namespace Rokabi.Engine;

/// <summary>The keys the game reads. Lane key bindings are saved as these numbers: add new keys at the end.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down, Space, Enter, Escape, F11,
}

public static class KeyNames
{
    /// <summary>Parses the lower-case key names of input scripts: letters, left, right, up, down, space, enter, escape.</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= 'a' and <= 'z')
        {
            key = Key.A + (name[0] - 'a');
            return true;
        }
        key = name switch
        {
            "left" => Key.Left, "right" => Key.Right, "up" => Key.Up, "down" => Key.Down,
            "space" => Key.Space, "enter" => Key.Enter, "escape" => Key.Escape,
            _ => Key.None,
        };
        return key != Key.None;
    }
}

/// <summary>A pointer event as a component receives it. <see cref="Held"/> tells whether the finger is down.</summary>
public readonly record struct PointerEvent(Vector2 Position, bool Held, int Finger);

internal enum RawKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

/// <summary>A queued input event; <see cref="At"/> is the run time it happened at, or NaN for "when the frame reads it".</summary>
internal readonly record struct RawInput(RawKind Kind, float X, float Y, Key Key, double At);

/// <summary>
/// Input as the game sees it. Hosts queue raw events; the engine routes them once per frame. Pointers have
/// touch semantics (the mouse is one finger that exists only while its button is down); a bound lane key
/// taps its lane button: one press when it goes down, a release when it comes up.
/// </summary>
public sealed class InputState
{
    /// <summary>Finger number used by the mouse; key fingers are numbered after it.</summary>
    public const int MouseFinger = 0;

    internal readonly Queue<RawInput> Pending = new();
    private readonly bool[] _held = new bool[(int)Key.F11 + 1];
    private readonly bool[] _pressed = new bool[(int)Key.F11 + 1];
    private readonly double[] _downTime = new double[(int)Key.F11 + 1];
    internal readonly Dictionary<Key, GameObject> LaneKeys = new();

    /// <summary>Fingers on the screen: the mouse while its button is down (a lane key counts as one while its press is delivered).</summary>
    public int TouchCount { get; internal set; }
    public bool PrimaryButtonHeld { get; internal set; }
    public Vector2 PointerPosition { get; internal set; }

    public bool GetKey(Key key) => _held[(int)key];
    /// <summary>
    /// True during the frame in which the key went down (even if it also went up in that frame). Read it in
    /// Update: a frame's fixed ticks run before its input is routed, so they never see it.
    /// </summary>
    public bool GetKeyDown(Key key) => _pressed[(int)key];
    /// <summary>The game time of the key's latest press (when it went down, not when a frame read it).</summary>
    public double KeyDownTime(Key key) => _downTime[(int)key];

    // Host side. An event's time, when given, is the run time (unscaled seconds) it happened at: the frame
    // delivers it in time order among its fixed ticks, and a press is judged at that time. Without one it
    // happened when the frame reads it (a window polls its input once per frame).
    public void QueuePointerDown(float x, float y, double at = double.NaN) => Pending.Enqueue(new RawInput(RawKind.PointerDown, x, y, Key.None, at));
    public void QueuePointerMove(float x, float y, double at = double.NaN) => Pending.Enqueue(new RawInput(RawKind.PointerMove, x, y, Key.None, at));
    public void QueuePointerUp(float x, float y, double at = double.NaN) => Pending.Enqueue(new RawInput(RawKind.PointerUp, x, y, Key.None, at));
    public void QueueKey(Key key, bool down, double at = double.NaN) => Pending.Enqueue(new RawInput(down ? RawKind.KeyDown : RawKind.KeyUp, 0, 0, key, at));

    /// <summary>
    /// Makes a key tap <paramref name="target"/> (a lane button): going down is one pointer down on it, coming up
    /// one pointer up; a held key presses nothing more. Cleared by scene loads.
    /// </summary>
    public void BindLaneKey(Key key, GameObject target) => LaneKeys[key] = target;

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
    }

    internal void SetKey(Key key, bool down, double time)
    {
        if (down && !_held[(int)key])
        {
            _pressed[(int)key] = true;
            _downTime[(int)key] = time;
        }
        _held[(int)key] = down;
    }
}
