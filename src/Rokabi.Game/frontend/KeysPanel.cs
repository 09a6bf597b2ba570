using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The keys panel: the four lanes with four slots each (two keys and two controller buttons by default; any
/// slot takes either). Choosing a slot (a tap, or the arrow keys or d-pad and Enter or A) waits for the next
/// key or controller button: Escape cancels, one that cannot be bound is refused with its reason, any other
/// is bound (swapped with the slot that had it) and saved at once.
/// </summary>
public sealed class KeysPanel : MenuPanel
{
    public static readonly string[] LaneNames = ["LEFT", "DOWN", "UP", "RIGHT"];

    /// <summary>Slot labels and pictures by lane × <see cref="LaneKeyBindings.SlotsPerLane"/> + slot.</summary>
    public TextLabel[] SlotLabels = [];
    public UiImage[] SlotImages = [];
    public TextLabel Message = null!;
    /// <summary>The slot picture, and the one of the chosen slot.</summary>
    public Sprite? Idle, Chosen;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private LaneKeyBindings _keys = LaneKeyBindings.Default();

    private long _tookFrame = -1;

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

    /// <summary>Starts waiting for the key of a slot (lane × <see cref="LaneKeyBindings.SlotsPerLane"/> + slot).</summary>
    public void Choose(int slot)
    {
        Selected = slot;
        Waiting = true;
        Message.Text = $"Press a key or a controller button for {LaneNames[slot / LaneKeyBindings.SlotsPerLane]}. Escape cancels.";
        Refresh();
    }

    /// <summary>B is a button to bind while a slot waits, also in the frame that bound it (whatever reads B after this panel).</summary>
    public override bool TakesControllerB => Waiting || _tookFrame == Time.FrameCount;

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
            _tookFrame = Time.FrameCount;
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

    /// <summary>Arrow keys (or the d-pad) move between the slots; Enter (or A) chooses one.</summary>
    private void Navigate()
    {
        int slot = Selected;
        if (MenuKeys.Pressed(Input, MenuKeys.Choose))
        {
            Choose(slot);
            return;
        }
        if (MenuKeys.Pressed(Input, MenuKeys.Up)) slot -= LaneKeyBindings.SlotsPerLane;
        if (MenuKeys.Pressed(Input, MenuKeys.Down)) slot += LaneKeyBindings.SlotsPerLane;
        if (MenuKeys.Pressed(Input, MenuKeys.Left) && slot % LaneKeyBindings.SlotsPerLane > 0) slot--;
        if (MenuKeys.Pressed(Input, MenuKeys.Right) && slot % LaneKeyBindings.SlotsPerLane < LaneKeyBindings.SlotsPerLane - 1) slot++;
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
