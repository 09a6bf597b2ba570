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
    [InlineData(LaneTable.Up, 0, Key.LeftControl, false, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.RightAlt, false, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Other, false, "D Left F Down J Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Digit4, true, "D Left F Down Digit4 Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Semicolon, true, "D Left F Down Semicolon Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Keypad8, true, "D Left F Down Keypad8 Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.KeypadAdd, true, "D Left F Down KeypadAdd Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.Tab, true, "D Left F Down Tab Up K Right")]
    [InlineData(LaneTable.Up, 0, Key.LeftShift, true, "D Left F Down LeftShift Up K Right")]
    public void Binding_swaps_a_key_held_elsewhere_and_refuses_the_screens_keys(int lane, int slot, Key key, bool bound, string after)
    {
        var b = LaneKeyBindings.Default();
        Assert.Equal(bound, b.Bind(lane, slot, key));
        Assert.Equal(after, Keys(b));
    }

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
    public void Every_key_is_shown_by_its_sign_and_a_refused_one_says_why(Key key, string label, string? refusal)
    {
        Assert.Equal(label, LaneKeyBindings.Label(key));
        Assert.Equal(refusal, LaneKeyBindings.Refusal(key));
        Assert.Equal(refusal is null, LaneKeyBindings.CanBind(key));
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
}
