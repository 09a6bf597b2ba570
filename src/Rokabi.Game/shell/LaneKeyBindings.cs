using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// The lane keys: four slots per lane, by default two keys and two controller buttons, though any slot takes
/// either; the first slot is the lane's primary key (the one its hint shows). No key is ever bound twice:
/// binding a key that another slot holds swaps the two. Letters, digits, punctuation, the keypad, the arrows, Tab,
/// Backspace, Shift and the controller's buttons can be bound; keys the screens or the desktop use (Escape, Enter,
/// Space, R the retry key, F11, Ctrl, Alt, keys the game has no name for, and the controller's Start and Back)
/// cannot, each with its reason. Saved under keys of their own, one per slot.
/// </summary>
public sealed class LaneKeyBindings
{
    public const int SlotsPerLane = 4, SlotCount = 4 * SlotsPerLane;

    /// <summary>
    /// By lane (left, down, up, right): D F J K, the arrow keys, the controller's d-pad and its face buttons
    /// X A Y B (the face buttons lie as the d-pad does: west, south, north, east).
    /// </summary>
    public static readonly Key[] Defaults =
    [
        Key.D, Key.Left, Key.PadLeft, Key.PadX,
        Key.F, Key.Down, Key.PadDown, Key.PadA,
        Key.J, Key.Up, Key.PadUp, Key.PadY,
        Key.K, Key.Right, Key.PadRight, Key.PadB,
    ];

    private readonly Key[] _keys;

    private LaneKeyBindings(Key[] keys) => _keys = keys;

    public static LaneKeyBindings Default() => new([.. Defaults]);

    public Key this[int lane, int slot] => _keys[lane * SlotsPerLane + slot];

    /// <summary>Every bound key, by lane × <see cref="SlotsPerLane"/> + slot.</summary>
    public IReadOnlyList<Key> All => _keys;

    /// <summary>The primary key of a lane.</summary>
    public Key Primary(int lane) => this[lane, 0];

    public static bool CanBind(Key key) => Refusal(key) is null;

    /// <summary>Why a key cannot be a lane key, or null when it can.</summary>
    public static string? Refusal(Key key) => key switch
    {
        Key.Escape => "Escape cancels.",
        Key.Enter => "Enter is kept for the menus.",
        Key.Space => "Space is kept for the menus and the dialogue.",
        Key.R => "R is kept for retry.",
        Key.F11 => "F11 is kept for full screen.",
        Key.LeftControl or Key.RightControl => "Ctrl is kept for Ctrl+Q, which quits.",
        Key.LeftAlt or Key.RightAlt => "Alt is kept for the desktop.",
        Key.PadStart => "Start is kept for pause.",
        Key.PadBack => "Back is kept for retry.",
        Key.Other or Key.None => "That key cannot be a lane key.",
        _ => null,
    };

    /// <summary>Binds a key to a slot; a key held by another slot swaps with this slot's key. False for a key that cannot be bound.</summary>
    public bool Bind(int lane, int slot, Key key)
    {
        if (!CanBind(key)) return false;
        int at = lane * SlotsPerLane + slot;
        int other = Array.IndexOf(_keys, key);
        if (other >= 0) _keys[other] = _keys[at];
        _keys[at] = key;
        return true;
    }

    /// <summary>
    /// The saved bindings. A slot saved with a key that cannot be bound, or not saved at all, takes its
    /// default, or when another slot holds that the first default no slot holds; a set with one key
    /// saved in two slots is not the game's and is replaced by the defaults. The log, when given, says which.
    /// </summary>
    public static LaneKeyBindings Load(IStore store, ILog? log = null)
    {
        var keys = new Key[SlotCount];
        var bad = new List<(int Slot, int? Saved)>();
        for (int i = 0; i < SlotCount; i++)
        {
            if (!store.HasKey(SlotKey(i)))
            {
                bad.Add((i, null));
                continue;
            }
            var saved = (Key)store.ReadInt(SlotKey(i), 0);
            if (Enum.IsDefined(saved) && CanBind(saved)) keys[i] = saved;
            else bad.Add((i, (int)saved));
        }
        for (int i = 0; i < SlotCount; i++)
        {
            int twice = keys[i] == Key.None ? -1 : Array.IndexOf(keys, keys[i], i + 1);
            if (twice < 0) continue;
            log?.Write($"lane keys: {SlotKey(i)} and {SlotKey(twice)} both hold {keys[i]}; using the default keys");
            return Default();
        }
        // Each such slot takes its own default unless a saved slot holds it (the defaults differ from each
        // other), then the rest take the first defaults still free.
        foreach (var (slot, _) in bad)
            if (Array.IndexOf(keys, Defaults[slot]) < 0) keys[slot] = Defaults[slot];
        foreach (var (slot, saved) in bad)
        {
            if (keys[slot] == Key.None) keys[slot] = FirstFree(keys);
            if (saved is { } value)
                log?.Write($"lane key {SlotKey(slot)} saved as {(Enum.IsDefined((Key)value) ? (Key)value : value)}, which cannot be bound; using {keys[slot]}");
            else if (keys[slot] != Defaults[slot]) log?.Write($"lane key {SlotKey(slot)} not saved and its default {Defaults[slot]} is taken; using {keys[slot]}");
        }
        return new LaneKeyBindings(keys);
    }

    private static string SlotKey(int slot) => SaveKeys.LaneKey(slot / SlotsPerLane, slot % SlotsPerLane);

    /// <summary>The first default no slot holds; there is one, as the slot asking holds none yet.</summary>
    private static Key FirstFree(Key[] keys) => Defaults.First(key => Array.IndexOf(keys, key) < 0);

    public void Save(IStore store)
    {
        for (int i = 0; i < SlotCount; i++) store.WriteInt(SlotKey(i), (int)_keys[i]);
        store.Flush();
    }

    /// <summary>Binds every key to its lane's button in the current scene (the match).</summary>
    public void BindLanes(World world)
    {
        for (int i = 0; i < SlotCount; i++)
            world.Input.BindLaneKey(_keys[i], world.Find(LaneTable.All[i / SlotsPerLane].Button)!);
    }

    private const string Punctuation = "-=[]\\;',./`", KeypadSigns = "./*-+=";

    /// <summary>
    /// How a key is shown: its letter, digit or sign, an arrow, "NUM" and the keypad key, a controller button as
    /// "PAD" and its name (or the d-pad's triangle), or its name.
    /// </summary>
    public static string Label(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Minus and <= Key.Grave => Punctuation[key - Key.Minus].ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "NUM " + (char)('0' + (key - Key.Keypad0)),
        >= Key.KeypadDecimal and <= Key.KeypadEqual => "NUM " + KeypadSigns[key - Key.KeypadDecimal],
        Key.Left => "\u2190", Key.Up => "\u2191", Key.Right => "\u2192", Key.Down => "\u2193",
        Key.LeftShift => "L SHIFT", Key.RightShift => "R SHIFT",
        Key.PadLeft => "PAD \u25C0", Key.PadDown => "PAD \u25BC", Key.PadUp => "PAD \u25B2", Key.PadRight => "PAD \u25B6",
        Key.PadA or Key.PadB or Key.PadX or Key.PadY => "PAD " + key.ToString()[3..],
        Key.PadLB or Key.PadRB or Key.PadStart or Key.PadBack => key.ToString()[3..].ToUpperInvariant(),
        _ => key.ToString().ToUpperInvariant(),
    };
}
