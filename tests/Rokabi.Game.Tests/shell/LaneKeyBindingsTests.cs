using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Shell;

public class LaneKeyBindingsTests
{
    private static string Keys(LaneKeyBindings b) => string.Join(" ", b.All);

    [Theory]
    [InlineData(LaneTable.Down, 0, Key.A, true, "D Left A Down J Up K Right")]
    [InlineData(LaneTable.Down, 0, Key.K, true, "D Left K Down J Up F Right")] // swapped with the right lane
    [InlineData(LaneTable.Left, 1, Key.D, true, "Left D F Down J Up K Right")] // swapped within the lane
    [InlineData(LaneTable.Up, 1, Key.Up, true, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Escape, false, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Enter, false, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Space, false, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.F11, false, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.R, false, "D Left F Down J Up K Right")]
    public void Binding_swaps_a_key_held_elsewhere_and_refuses_the_screens_keys(int lane, int slot, Key key, bool bound, string after)
    {
        var b = LaneKeyBindings.Default();
        Assert.Equal(bound, b.Bind(lane, slot, key));
        Assert.Equal(after, Keys(b));
    }

    [Fact]
    public void Bindings_are_saved_under_their_own_keys_and_read_back()
    {
        var store = new MemoryStore();
        var b = LaneKeyBindings.Default();
        b.Bind(LaneTable.Right, 0, Key.L);
        b.Save(store);
        Assert.Equal((int)Key.L, store.GetInt("LaneKeyRight1"));
        Assert.Equal("D Left F Down J Up L Right", Keys(LaneKeyBindings.Load(store)));
        Assert.Equal(8, store.IntValues.Count);
    }

    /// <summary>Saved slots by lane (left, down, up, right) and slot: a key name, a number, or "-" for not saved.</summary>
    [Theory]
    [InlineData("- - - - - - - -", "D Left F Down J Up K Right", "")]
    [InlineData("D Left F Down W Up K Right", "D Left F Down W Up K Right", "")]
    [InlineData("D Left F Down Escape Up K Right", "D Left F Down J Up K Right", "lane key LaneKeyUp1 saved as Escape, which cannot be bound; using J")]
    [InlineData("J Left F Down 9999 Up K Right", "J Left F Down D Up K Right", "lane key LaneKeyUp1 saved as 9999, which cannot be bound; using D")]
    [InlineData("J D F Down 9999 Up K Right", "J D F Down Left Up K Right", "lane key LaneKeyUp1 saved as 9999, which cannot be bound; using Left")]
    [InlineData("J Left F Down - Up K Right", "J Left F Down D Up K Right", "lane key LaneKeyUp1 not saved and its default J is taken; using D")]
    [InlineData("D Left F Down D Up K Right", "D Left F Down J Up K Right", "lane keys: LaneKeyLeft1 and LaneKeyUp1 both hold D; using the default keys")]
    public void A_bad_saved_slot_takes_a_key_no_other_slot_holds_and_the_log_says_which(string saved, string expected, string logged)
    {
        var store = new MemoryStore();
        var slots = saved.Split(' ');
        for (int i = 0; i < LaneKeyBindings.SlotCount; i++)
        {
            if (slots[i] == "-") continue;
            store.SetInt(SaveKeys.LaneKey(i / LaneKeyBindings.SlotsPerLane, i % LaneKeyBindings.SlotsPerLane),
                int.TryParse(slots[i], out var number) ? number : (int)Enum.Parse<Key>(slots[i]));
        }
        var log = new MemoryLog();

        Assert.Equal(expected, Keys(LaneKeyBindings.Load(store, log)));
        Assert.Equal(logged, string.Join("\n", log.Lines));
    }
}
