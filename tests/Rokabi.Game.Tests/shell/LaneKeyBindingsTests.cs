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
    [InlineData(LaneTable.Up, 0, Key.Z, true, "D Left F Down Z Up K Right")] // the last letter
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

    [Theory]
    [InlineData("LaneKeyUp1", (int)Key.Escape, "D Left F Down J Up K Right")] // a key that cannot be bound: that slot's default
    [InlineData("LaneKeyUp1", 9999, "D Left F Down J Up K Right")]
    [InlineData("LaneKeyUp1", (int)Key.W, "D Left F Down W Up K Right")]
    [InlineData("LaneKeyUp1", (int)Key.D, "D Left F Down J Up K Right")] // a key twice: the defaults
    public void A_bad_saved_binding_never_binds_a_key_twice(string key, int value, string expected)
    {
        var store = new MemoryStore();
        store.SetInt(key, value);
        Assert.Equal(expected, Keys(LaneKeyBindings.Load(store)));
    }

    [Theory]
    [InlineData(Key.A, "A")]
    [InlineData(Key.Z, "Z")]
    [InlineData(Key.Left, "\u2190")]
    [InlineData(Key.Up, "\u2191")]
    [InlineData(Key.Right, "\u2192")]
    [InlineData(Key.Down, "\u2193")]
    [InlineData(Key.Space, "SPACE")]
    public void A_key_shows_as_its_letter_or_an_arrow(Key key, string label) => Assert.Equal(label, LaneKeyBindings.Label(key));
}
