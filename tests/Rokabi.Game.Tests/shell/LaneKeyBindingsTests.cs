/*
 * Checks the table of keys that play the four lanes: binding, labels, refusals, saving and
 * loading. A table has 16 slots, four to a lane, and the tests compare it as one line of text
 * built by Keys, so a change in any slot shows. Two rules run through the cases: no key sits in
 * two slots, and a key the screens need is refused. Loading has to restore both rules from
 * whatever the store holds, and to log what it replaced.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Shell;

public class LaneKeyBindingsTests
{
    /// <summary>The bindings lane by lane ("|" between lanes).</summary>
    private static string Keys(LaneKeyBindings b) => string.Join(" | ", b.All.Chunk(LaneKeyBindings.SlotsPerLane).Select(lane => string.Join(" ", lane)));

    /// <summary>
    /// Lanes run Left, Down, Up, Right. Slots 0 and 1 of a lane default to keyboard keys and slots
    /// 2 and 3 to controller buttons, though either kind may be bound to any slot.
    /// </summary>
    private const string Defaults = "D Left PadLeft PadX | F Down PadDown PadA | J Up PadUp PadY | K Right PadRight PadB";

    /// <summary>
    /// Binding a key that another slot holds hands that slot the key being displaced: K into Down's
    /// first slot sends F to Right's. A key put where it already is counts as bound and changes
    /// nothing. A refused key returns false and leaves the table as it was.
    /// </summary>
    [Theory]
    [InlineData(LaneTable.Down, 0, Key.A, true, "D Left PadLeft PadX | A Down PadDown PadA | J Up PadUp PadY | K Right PadRight PadB")]
    [InlineData(LaneTable.Down, 0, Key.K, true, "D Left PadLeft PadX | K Down PadDown PadA | J Up PadUp PadY | F Right PadRight PadB")] // swapped with the right lane
    [InlineData(LaneTable.Left, 1, Key.D, true, "Left D PadLeft PadX | F Down PadDown PadA | J Up PadUp PadY | K Right PadRight PadB")] // swapped within the lane
    [InlineData(LaneTable.Up, 1, Key.Up, true, Defaults)]
    [InlineData(LaneTable.Left, 0, Key.PadA, true, "PadA Left PadLeft PadX | F Down PadDown D | J Up PadUp PadY | K Right PadRight PadB")] // a controller button in a key's slot
    [InlineData(LaneTable.Right, 2, Key.W, true, "D Left PadLeft PadX | F Down PadDown PadA | J Up PadUp PadY | K Right W PadB")] // a key in a controller button's slot
    [InlineData(LaneTable.Up, 3, Key.PadRB, true, "D Left PadLeft PadX | F Down PadDown PadA | J Up PadUp PadRB | K Right PadRight PadB")]
    [InlineData(LaneTable.Up, 0, Key.Escape, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.Enter, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.Space, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.F11, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.R, false, Defaults)]
    [InlineData(LaneTable.Up, 2, Key.PadStart, false, Defaults)]
    [InlineData(LaneTable.Up, 2, Key.PadBack, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.LeftControl, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.RightAlt, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.Other, false, Defaults)]
    [InlineData(LaneTable.Up, 0, Key.Digit4, true, "D Left PadLeft PadX | F Down PadDown PadA | Digit4 Up PadUp PadY | K Right PadRight PadB")]
    [InlineData(LaneTable.Up, 0, Key.Semicolon, true, "D Left PadLeft PadX | F Down PadDown PadA | Semicolon Up PadUp PadY | K Right PadRight PadB")]
    [InlineData(LaneTable.Up, 0, Key.Keypad8, true, "D Left PadLeft PadX | F Down PadDown PadA | Keypad8 Up PadUp PadY | K Right PadRight PadB")]
    [InlineData(LaneTable.Up, 0, Key.KeypadAdd, true, "D Left PadLeft PadX | F Down PadDown PadA | KeypadAdd Up PadUp PadY | K Right PadRight PadB")]
    [InlineData(LaneTable.Up, 0, Key.Tab, true, "D Left PadLeft PadX | F Down PadDown PadA | Tab Up PadUp PadY | K Right PadRight PadB")]
    [InlineData(LaneTable.Up, 0, Key.LeftShift, true, "D Left PadLeft PadX | F Down PadDown PadA | LeftShift Up PadUp PadY | K Right PadRight PadB")]
    [InlineData(LaneTable.Up, 0, Key.Z, true, "D Left PadLeft PadX | F Down PadDown PadA | Z Up PadUp PadY | K Right PadRight PadB")] // the last letter
    public void Binding_swaps_a_key_held_elsewhere_and_refuses_the_screens_keys(int lane, int slot, Key key, bool bound, string after)
    {
        // Each case starts from a fresh default table, so swaps do not carry over from one row to
        // the next.
        var b = LaneKeyBindings.Default();
        Assert.Equal(bound, b.Bind(lane, slot, key));
        Assert.Equal(after, Keys(b));
    }

    /// <summary>
    /// Refused keys have a label as well, so a screen can name the key it turns down.
    /// </summary>
    [Theory]
    [InlineData(Key.Q, "Q", null)]
    [InlineData(Key.Digit0, "0", null)]
    [InlineData(Key.Minus, "-", null)]
    [InlineData(Key.Backslash, "\\", null)]
    [InlineData(Key.Grave, "`", null)]
    [InlineData(Key.Keypad5, "NUM 5", null)]
    [InlineData(Key.KeypadDecimal, "NUM .", null)]
    [InlineData(Key.KeypadEqual, "NUM =", null)]
    [InlineData(Key.Up, "\u2191", null)]
    [InlineData(Key.RightShift, "R SHIFT", null)]
    [InlineData(Key.Backspace, "BACKSPACE", null)]
    [InlineData(Key.F11, "F11", "F11 is kept for full screen.")]
    [InlineData(Key.R, "R", "R is kept for retry.")]
    [InlineData(Key.Enter, "ENTER", "Enter is kept for the menus.")]
    [InlineData(Key.LeftControl, "LEFTCONTROL", "Ctrl is kept for Ctrl+Q, which quits.")]
    [InlineData(Key.Other, "OTHER", "That key cannot be a lane key.")]
    [InlineData(Key.PadStart, "START", "Start is kept for pause.")]
    [InlineData(Key.PadX, "PAD X", null)]
    [InlineData(Key.A, "A", null)]
    [InlineData(Key.Z, "Z", null)]
    [InlineData(Key.Left, "\u2190", null)]
    [InlineData(Key.Right, "\u2192", null)]
    [InlineData(Key.Down, "\u2193", null)]
    [InlineData(Key.PadLeft, "PAD \u25C0", null)]
    [InlineData(Key.PadDown, "PAD \u25BC", null)]
    [InlineData(Key.PadUp, "PAD \u25B2", null)]
    [InlineData(Key.PadRight, "PAD \u25B6", null)]
    [InlineData(Key.PadA, "PAD A", null)]
    [InlineData(Key.PadLB, "LB", null)]
    [InlineData(Key.PadRB, "RB", null)]
    public void Every_key_is_shown_by_its_sign_and_a_refused_one_says_why(Key key, string label, string? refusal)
    {
        Assert.Equal(label, LaneKeyBindings.Label(key));
        Assert.Equal(refusal, LaneKeyBindings.Refusal(key));
        // CanBind and Refusal have to agree: a key can be bound exactly when there is no reason
        // against it.
        Assert.Equal(refusal is null, LaneKeyBindings.CanBind(key));
    }

    [Fact]
    public void Bindings_are_saved_under_their_own_keys_and_read_back()
    {
        var store = new MemoryStore();
        var b = LaneKeyBindings.Default();
        b.Bind(LaneTable.Right, 0, Key.L);
        b.Save(store);
        // The saved names count slots from 1 while Bind counts from 0, so Right's slot 0 is
        // LaneKeyRight1 and Left's slot 3 is LaneKeyLeft4.
        Assert.Equal((int)Key.L, store.GetInt("LaneKeyRight1"));
        b.Bind(LaneTable.Left, 3, Key.PadLB);
        // The second save goes into the same store and must keep L from the first while adding
        // PadLB.
        b.Save(store);
        Assert.Equal(((int)Key.L, (int)Key.PadLB), (store.GetInt("LaneKeyRight1"), store.GetInt("LaneKeyLeft4")));
        Assert.Equal("D Left PadLeft PadLB | F Down PadDown PadA | J Up PadUp PadY | L Right PadRight PadB", Keys(LaneKeyBindings.Load(store)));
        // Saving writes all 4 × 4 slots, changed or not, and saving again adds no further entries.
        Assert.Equal(16, store.IntValues.Count);
    }

    /// <summary>Saved slots lane by lane as <see cref="Keys"/> shows them: a key name, a number, or "-" for not saved.</summary>
    [Theory]
    [InlineData("- - - - | - - - - | - - - - | - - - -", Defaults, "")]
    [InlineData("D Left - - | F Down - - | W Up - - | K Right - -", "D Left PadLeft PadX | F Down PadDown PadA | W Up PadUp PadY | K Right PadRight PadB", "")]
    // Saved before there were controller slots: the controller's defaults join the saved keys.
    [InlineData("D S - - | F Down - - | J Up - - | K Right - -", "D S PadLeft PadX | F Down PadDown PadA | J Up PadUp PadY | K Right PadRight PadB", "")]
    [InlineData("D Left - - | F Down - - | Escape Up - - | K Right - -", Defaults, "lane key LaneKeyUp1 saved as Escape, which cannot be bound; using J")]
    [InlineData("- - - - | - - - - | - - PadStart - | - - - -", Defaults, "lane key LaneKeyUp3 saved as PadStart, which cannot be bound; using PadUp")]
    [InlineData("J Left - - | F Down - - | 9999 Up - - | K Right - -", "J Left PadLeft PadX | F Down PadDown PadA | D Up PadUp PadY | K Right PadRight PadB", "lane key LaneKeyUp1 saved as 9999, which cannot be bound; using D")]
    [InlineData("J D - - | F Down - - | 9999 Up - - | K Right - -", "J D PadLeft PadX | F Down PadDown PadA | Left Up PadUp PadY | K Right PadRight PadB", "lane key LaneKeyUp1 saved as 9999, which cannot be bound; using Left")]
    [InlineData("J Left - - | F Down - - | - Up - - | K Right - -", "J Left PadLeft PadX | F Down PadDown PadA | D Up PadUp PadY | K Right PadRight PadB", "lane key LaneKeyUp1 not saved and its default J is taken; using D")]
    [InlineData("- - - - | - - - - | D - - - | - - - -", "J Left PadLeft PadX | F Down PadDown PadA | D Up PadUp PadY | K Right PadRight PadB", "lane key LaneKeyLeft1 not saved and its default D is taken; using J")]
    [InlineData("- - - - | - - - - | - - PadA - | - - - -", "D Left PadLeft PadX | F Down PadDown PadUp | J Up PadA PadY | K Right PadRight PadB", "lane key LaneKeyDown4 not saved and its default PadA is taken; using PadUp")]
    [InlineData("D Left - - | F Down - - | D Up - - | K Right - -", Defaults, "lane keys: LaneKeyLeft1 and LaneKeyUp1 both hold D; using the default keys")]
    public void A_bad_saved_slot_takes_a_key_no_other_slot_holds_and_the_log_says_which(string saved, string expected, string logged)
    {
        var store = new MemoryStore();
        // Dropping the lane separators leaves 16 entries in slot order, so entry 8 is lane 2, slot
        // 0, saved as LaneKeyUp1.
        var slots = saved.Replace("| ", "", StringComparison.Ordinal).Split(' ');
        for (int i = 0; i < LaneKeyBindings.SlotCount; i++)
        {
            // A dash writes nothing, so loading meets a missing key and not a zero.
            if (slots[i] == "-") continue;
            // Numbers are stored as they are, which lets a row save 9999, a value with no key
            // name; other entries are stored as the number of the named key.
            store.SetInt(SaveKeys.LaneKey(i / LaneKeyBindings.SlotsPerLane, i % LaneKeyBindings.SlotsPerLane),
                int.TryParse(slots[i], out var number) ? number : (int)Enum.Parse<Key>(slots[i]));
        }
        var log = new MemoryLog();

        // Valid saved keys keep their slots, and defaults only fill what is left. With "J D" saved
        // for Left and 9999 for Up's first slot, that slot's own default J is taken, and so is D,
        // the first default in lane order; Left is the next one free and is used. When two saved
        // slots hold the same key, the whole table goes back to the defaults.
        Assert.Equal(expected, Keys(LaneKeyBindings.Load(store, log)));
        // The whole log is compared, so a load with nothing to repair must stay silent and a
        // repair must log exactly one line.
        Assert.Equal(logged, string.Join("\n", log.Lines));
    }
}
