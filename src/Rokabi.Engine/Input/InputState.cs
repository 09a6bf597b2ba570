using System.Numerics;

namespace Rokabi.Engine;

/// <summary>
/// The keys the game reads, and the controller buttons (one set for every controller, named by position on
/// the usual pad: A south, B east, X west, Y north). Lane key bindings are saved as these numbers: add new
/// keys at the end.
/// </summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down, Space, Enter, Escape, F11,
    PadLeft, PadDown, PadUp, PadRight, PadA, PadB, PadX, PadY, PadStart, PadBack, PadLB, PadRB,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEqual,
    Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    /// <summary>Any other key of the keyboard (function keys, Insert, Home, ...): it goes down and up at once.</summary>
    Other,
}

public static class KeyNames
{
    /// <summary>One more than the highest key number: the size of a table indexed by key.</summary>
    public static readonly int Count = (int)Enum.GetValues<Key>().Max() + 1;

    /// <summary>The controller buttons, in the order of their names in input scripts.</summary>
    public static readonly Key[] PadButtons =
        [Key.PadLeft, Key.PadDown, Key.PadUp, Key.PadRight, Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadStart, Key.PadBack, Key.PadLB, Key.PadRB];

    private static readonly string[] PadButtonNames =
        ["dpad-left", "dpad-down", "dpad-up", "dpad-right", "a", "b", "x", "y", "start", "back", "lb", "rb"];

    public static bool IsPadButton(Key key) => key is >= Key.PadLeft and <= Key.PadRB;

    /// <summary>A controller button's name in input scripts.</summary>
    public static string PadButtonName(Key button) => PadButtonNames[Array.IndexOf(PadButtons, button)];

    /// <summary>Parses the controller button names of input scripts: dpad-left, dpad-down, dpad-up, dpad-right, a, b, x, y, start, back, lb, rb.</summary>
    public static bool TryParsePadButton(string name, out Key button)
    {
        int i = Array.IndexOf(PadButtonNames, name);
        button = i >= 0 ? PadButtons[i] : Key.None;
        return i >= 0;
    }

    private static readonly Dictionary<string, Key> Named = new(StringComparer.Ordinal)
    {
        ["left"] = Key.Left, ["right"] = Key.Right, ["up"] = Key.Up, ["down"] = Key.Down,
        ["space"] = Key.Space, ["enter"] = Key.Enter, ["escape"] = Key.Escape, ["f11"] = Key.F11,
        ["minus"] = Key.Minus, ["equal"] = Key.Equal, ["leftbracket"] = Key.LeftBracket, ["rightbracket"] = Key.RightBracket,
        ["backslash"] = Key.Backslash, ["semicolon"] = Key.Semicolon, ["apostrophe"] = Key.Apostrophe, ["comma"] = Key.Comma,
        ["period"] = Key.Period, ["slash"] = Key.Slash, ["grave"] = Key.Grave,
        ["kpdecimal"] = Key.KeypadDecimal, ["kpdivide"] = Key.KeypadDivide, ["kpmultiply"] = Key.KeypadMultiply,
        ["kpsubtract"] = Key.KeypadSubtract, ["kpadd"] = Key.KeypadAdd, ["kpequal"] = Key.KeypadEqual,
        ["tab"] = Key.Tab, ["backspace"] = Key.Backspace, ["leftshift"] = Key.LeftShift, ["rightshift"] = Key.RightShift,
        ["leftcontrol"] = Key.LeftControl, ["rightcontrol"] = Key.RightControl, ["leftalt"] = Key.LeftAlt, ["rightalt"] = Key.RightAlt,
        ["other"] = Key.Other,
    };

    /// <summary>
    /// Parses the lower-case key names of input scripts: letters, digits, kp0 .. kp9, and the names of
    /// <see cref="Named"/> (left, space, enter, escape, f11, minus, comma, kpadd, tab, leftshift, other, ...).
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= 'a' and <= 'z') key = Key.A + (name[0] - 'a');
        else if (name.Length == 1 && name[0] is >= '0' and <= '9') key = Key.Digit0 + (name[0] - '0');
        else if (name.Length == 3 && name.StartsWith("kp", StringComparison.Ordinal) && name[2] is >= '0' and <= '9') key = Key.Keypad0 + (name[2] - '0');
        else if (Named.TryGetValue(name, out var named)) key = named;
        return key != Key.None;
    }
}

/// <summary>A pointer event as a component receives it. <see cref="Held"/> tells whether the finger is down.</summary>
public readonly record struct PointerEvent(Vector2 Position, bool Held, int Finger);

internal enum RawKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

/// <summary>
/// A queued input event; <see cref="At"/> is the run time it happened at, or NaN for "when the frame reads it";
/// <see cref="Pad"/> is the controller a button came from, or -1 for the keyboard and pointer.
/// </summary>
internal readonly record struct RawInput(RawKind Kind, float X, float Y, Key Key, double At, int Pad = -1);

/// <summary>
/// Input as the game sees it. Hosts queue raw events; the engine routes them once per frame. Pointers have
/// touch semantics (the mouse is one finger that exists only while its button is down); a bound lane key
/// taps its lane button: one press when it goes down, a release when it comes up. Controller buttons are
/// keys too (<see cref="Key.PadA"/> and the rest): each controller's press of one is a key press of its own,
/// so two controllers pressing the same button are two presses, and the key is held while any holds it.
/// </summary>
public sealed class InputState
{
    /// <summary>Finger number used by the mouse; key fingers are numbered after it.</summary>
    public const int MouseFinger = 0;

    /// <summary>True for the finger of a bound lane key's press (not the mouse, a centre tap or a press made by code).</summary>
    public static bool IsKeyFinger(int finger) => finger > MouseFinger;

    /// <summary>Controllers told apart: indexes 0 .. MaxPads - 1.</summary>
    public const int MaxPads = 4;

    internal readonly Queue<RawInput> Pending = new();
    private readonly bool[] _held = new bool[KeyNames.Count];
    private readonly bool[] _pressed = new bool[KeyNames.Count];
    private readonly double[] _downTime = new double[KeyNames.Count];
    /// <summary>Each controller's buttons held, by pad × key count + key.</summary>
    private readonly bool[] _padHeld = new bool[MaxPads * KeyNames.Count];
    internal readonly Dictionary<Key, GameObject> LaneKeys = new();

    /// <summary>Fingers on the screen: the mouse while its button is down (a lane key counts as one while its press is delivered).</summary>
    public int TouchCount { get; internal set; }
    /// <summary>
    /// Set while a screen waits for any key (the keys panel's chosen slot): the host then passes on F11 as a key
    /// instead of toggling full screen. Cleared by scene loads.
    /// </summary>
    public bool CapturesKeys { get; set; }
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

    /// <summary>A controller's button going down or up: <paramref name="button"/> is one of <see cref="KeyNames.PadButtons"/>.</summary>
    public void QueuePadButton(int pad, Key button, bool down, double at = double.NaN)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pad);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(pad, MaxPads);
        if (!KeyNames.IsPadButton(button)) throw new ArgumentOutOfRangeException(nameof(button), button, "not a controller button");
        Pending.Enqueue(new RawInput(down ? RawKind.KeyDown : RawKind.KeyUp, 0, 0, button, at, pad));
    }

    /// <summary>Whether one controller holds a button (as routed so far).</summary>
    public bool GetPadButton(int pad, Key button) => _padHeld[pad * KeyNames.Count + (int)button];

    /// <summary>
    /// Makes a key tap <paramref name="target"/> (a lane button): going down is one pointer down on it, coming up
    /// one pointer up; a held key presses nothing more. Cleared by scene loads.
    /// </summary>
    public void BindLaneKey(Key key, GameObject target) => LaneKeys[key] = target;

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
    }

    /// <summary>
    /// Notes a key (<paramref name="pad"/> -1) or a controller's button going down or up at a game time. True
    /// when that keyboard key or that controller's button changed: a press or a release to deliver.
    /// </summary>
    internal bool SetKey(Key key, bool down, int pad, double time)
    {
        int k = (int)key;
        if (pad >= 0)
        {
            ref bool padHeld = ref _padHeld[pad * KeyNames.Count + k];
            if (padHeld == down) return false;
            padHeld = down;
            _held[k] = down || AnyPadHolds(k);
        }
        else
        {
            if (_held[k] == down) return false;
            _held[k] = down;
        }
        if (down)
        {
            _pressed[k] = true;
            _downTime[k] = time;
        }
        return true;
    }

    private bool AnyPadHolds(int key)
    {
        for (int pad = 0; pad < MaxPads; pad++)
            if (_padHeld[pad * KeyNames.Count + key]) return true;
        return false;
    }

    /// <summary>The finger number of a key's taps: one per keyboard key and one per controller button.</summary>
    internal static int FingerOf(Key key, int pad) => MouseFinger + 1 + (pad + 1) * KeyNames.Count + (int)key;
}
