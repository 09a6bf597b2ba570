using System.Numerics;

namespace Rokabi.Engine;

/// <summary>The keys the game reads. Lane key bindings are saved as these numbers: add new keys at the end.</summary>
/// <summary>The keys the game knows. Their numbers are saved in players' files: new keys are added at the end only.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down, Space, Enter, Escape, F11,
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

internal readonly record struct RawInput(RawKind Kind, float X, float Y, Key Key);

/// <summary>
/// Input as the game sees it. Hosts queue raw events; the engine routes them once per frame. Pointers have
/// touch semantics (the mouse is one finger that exists only while its button is down); a bound lane key
/// taps its lane button: one press when it goes down, a release when it comes up.
/// </summary>
public sealed class InputState
{
    /// <summary>Finger number used by the mouse; key fingers are numbered after it.</summary>
    public const int MouseFinger = 0;

    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    internal readonly Queue<RawInput> Pending = new();
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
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
    public bool GetKeyUp(Key key) => _released[(int)key];

    // Host side.
    public void QueuePointerDown(float x, float y) => Pending.Enqueue(new RawInput(RawKind.PointerDown, x, y, Key.None));
    public void QueuePointerMove(float x, float y) => Pending.Enqueue(new RawInput(RawKind.PointerMove, x, y, Key.None));
    public void QueuePointerUp(float x, float y) => Pending.Enqueue(new RawInput(RawKind.PointerUp, x, y, Key.None));
    public void QueueKey(Key key, bool down) => Pending.Enqueue(new RawInput(down ? RawKind.KeyDown : RawKind.KeyUp, 0, 0, key));

    /// <summary>
    /// Makes a key tap <paramref name="target"/> (a lane button): going down is one pointer down on it, coming up
    /// one pointer up; a held key presses nothing more. Cleared by scene loads.
    /// </summary>
    public void BindLaneKey(Key key, GameObject target) => LaneKeys[key] = target;

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    internal void SetKey(Key key, bool down)
    {
        if (down && !_held[(int)key]) _pressed[(int)key] = true;
        if (!down && _held[(int)key]) _released[(int)key] = true;
        _held[(int)key] = down;
    }
}
