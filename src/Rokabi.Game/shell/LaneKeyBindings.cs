using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// The lane keys: four slots per lane, by default two keys and two controller buttons, though any slot takes
/// either; the first slot is the lane's primary key (the one its hint shows). No key is ever bound twice:
/// binding a key that another slot holds swaps the two. Keys the screens use (Escape, Enter, Space, F11 and
/// R, the retry key, and the controller's Start and Back) cannot be bound. Saved under keys of their own,
/// one per slot.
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

    /// <summary>Letters other than R, the four arrow keys, and the controller's buttons other than Start and Back.</summary>
    public static bool CanBind(Key key) =>
        key is >= Key.A and <= Key.Z and not Key.R or Key.Left or Key.Right or Key.Up or Key.Down
        || KeyNames.IsPadButton(key) && key is not (Key.PadStart or Key.PadBack);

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

    /// <summary>The saved bindings; a slot saved with a key that cannot be bound takes its default, and a set with a key twice is replaced by the defaults.</summary>
    public static LaneKeyBindings Load(IStore store)
    {
        var keys = new Key[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            var saved = (Key)store.ReadInt(SaveKeys.LaneKey(i / SlotsPerLane, i % SlotsPerLane), (int)Defaults[i]);
            keys[i] = Enum.IsDefined(saved) && CanBind(saved) ? saved : Defaults[i];
        }
        return keys.Distinct().Count() == SlotCount ? new LaneKeyBindings(keys) : Default();
    }

    public void Save(IStore store)
    {
        for (int i = 0; i < SlotCount; i++) store.WriteInt(SaveKeys.LaneKey(i / SlotsPerLane, i % SlotsPerLane), (int)_keys[i]);
        store.Flush();
    }

    /// <summary>Binds every key to its lane's button in the current scene (the match).</summary>
    public void BindLanes(World world)
    {
        for (int i = 0; i < SlotCount; i++)
            world.Input.BindLaneKey(_keys[i], world.Find(LaneTable.All[i / SlotsPerLane].Button)!);
    }

    /// <summary>How a key is shown: its letter, or an arrow; a controller button as "PAD" and its name, or the d-pad's triangle.</summary>
    public static string Label(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        Key.Left => "\u2190", Key.Up => "\u2191", Key.Right => "\u2192", Key.Down => "\u2193",
        Key.PadLeft => "PAD \u25C0", Key.PadDown => "PAD \u25BC", Key.PadUp => "PAD \u25B2", Key.PadRight => "PAD \u25B6",
        Key.PadA or Key.PadB or Key.PadX or Key.PadY => "PAD " + key.ToString()[3..],
        Key.PadLB or Key.PadRB or Key.PadStart or Key.PadBack => key.ToString()[3..].ToUpperInvariant(),
        _ => key.ToString().ToUpperInvariant(),
    };
}
