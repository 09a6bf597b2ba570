using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The keys panel: the four lanes with two key slots each. Choosing a slot (a tap, or the arrow keys and
/// Enter) waits for the next key: Escape cancels, a key that cannot be bound is refused with its reason,
/// any other is bound (swapped with the slot that had it) and saved at once.
/// </summary>
public sealed class KeysPanel : MenuPanel
{
    public static readonly string[] LaneNames = ["LEFT", "DOWN", "UP", "RIGHT"];

    /// <summary>Slot labels and pictures by lane × 2 + slot.</summary>
    public TextLabel[] SlotLabels = [];
    public UiImage[] SlotImages = [];
    public TextLabel Message = null!;
    /// <summary>The slot picture, and the one of the chosen slot.</summary>
    public Sprite? Idle, Chosen;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private LaneKeyBindings _keys = LaneKeyBindings.Default();

    public int Selected { get; private set; }
    public bool Waiting { get; private set; }
    public LaneKeyBindings Keys => _keys;

    public override void Open()
    {
        base.Open();
        _keys = LaneKeyBindings.Load(Store);
        Selected = 0;
        Waiting = false;
        Message.Text = "Choose a key to change it.";
        Refresh();
    }

    /// <summary>Starts waiting for the key of a slot (lane × 2 + slot).</summary>
    public void Choose(int slot)
    {
        Selected = slot;
        Waiting = true;
        Message.Text = $"Press a key for {LaneNames[slot / LaneKeyBindings.SlotsPerLane]}. Escape cancels.";
        Refresh();
    }

    public override void Escape()
    {
        if (!Waiting)
        {
            Close();
            return;
        }
        Waiting = false;
        Message.Text = "Choose a key to change it.";
        Refresh();
    }

    public override void Update()
    {
        // While a slot waits, every key comes to it: F11 too, which is refused rather than toggling full screen.
        Input.CapturesKeys = IsOpen && Waiting;
        if (!IsOpen) return;
        if (!Waiting)
        {
            Navigate();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (key is Key.None or Key.Escape || !Input.GetKeyDown(key)) continue;
            Take(key);
            return;
        }
    }

    private void Take(Key key)
    {
        if (!_keys.Bind(Selected / LaneKeyBindings.SlotsPerLane, Selected % LaneKeyBindings.SlotsPerLane, key))
        {
            Message.Text = $"{LaneKeyBindings.Refusal(key)} Try another key.";
            return;
        }
        _keys.Save(Store);
        Waiting = false;
        Message.Text = "Saved.";
        Refresh();
    }

    /// <summary>Arrow keys move between the slots; Enter chooses one.</summary>
    private void Navigate()
    {
        int slot = Selected;
        if (Input.GetKeyDown(Key.Enter))
        {
            Choose(slot);
            return;
        }
        if (Input.GetKeyDown(Key.Up)) slot -= LaneKeyBindings.SlotsPerLane;
        if (Input.GetKeyDown(Key.Down)) slot += LaneKeyBindings.SlotsPerLane;
        if (Input.GetKeyDown(Key.Left) && slot % LaneKeyBindings.SlotsPerLane > 0) slot--;
        if (Input.GetKeyDown(Key.Right) && slot % LaneKeyBindings.SlotsPerLane < LaneKeyBindings.SlotsPerLane - 1) slot++;
        if (slot == Selected || slot < 0 || slot >= LaneKeyBindings.SlotCount) return;
        Selected = slot;
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < SlotLabels.Length; i++)
        {
            SlotLabels[i].Text = Waiting && i == Selected ? "..." : LaneKeyBindings.Label(_keys.All[i]);
            SlotImages[i].Sprite = i == Selected ? Chosen : Idle;
        }
    }
}

/// <summary>A key slot of the keys panel: a tap chooses it.</summary>
public sealed class KeySlot : Behaviour, IPointerClickHandler
{
    public KeysPanel Panel = null!;
    public int Index;

    public void OnPointerClick(PointerEvent e) => Panel.Choose(Index);
}
