/*
 * Exercises the panel that binds keys to lanes, by tap, by keyboard and by controller. A chosen
 * slot puts the panel into a waiting state in which the next press is bound, refused with a
 * message, or, for Escape, cancels the wait; a bound key is saved at once. The tests read the
 * labels and the panel's state for what the player sees, and load the bindings from the store
 * again for what a later match will use. OpenKeys gives each of them the open panel over the
 * options.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;
using Rokabi.Game.Tests.Match;

namespace Rokabi.Game.Tests.Frontend;

public class KeysPanelTests
{
    private static (TestGame Game, KeysPanel Panel) OpenKeys()
    {
        var game = Screens.SongSelect();
        game.TapOn("TextCaiDat");
        game.TapOn("NutPhim");
        var panel = game.Get<KeysPanel>("CV_Phim");
        Assert.True(panel.IsOpen);
        return (game, panel);
    }

    [Fact]
    public void A_tapped_slot_takes_the_next_key_saves_it_and_the_next_match_plays_with_it()
    {
        var (game, panel) = OpenKeys();
        // Slots are numbered four to a lane in reading order: Phim_4, Phim_5 and Phim_6 are the
        // down lane's slots 0, 1 and 2.
        game.TapOn("Phim_4");
        Assert.True(panel.Waiting);
        Assert.Equal("...", game.Get<TextLabel>("Phim_4_Text").Text);
        game.Press(Key.R);
        Assert.True(panel.Waiting);
        Assert.Equal("R is kept for retry. Try another key.", panel.Message.Text);
        game.Press(Key.K);
        Assert.False(panel.Waiting);
        // K belonged to Phim_12, so the two slots swap: Phim_12 gets the F that Phim_4 held, and
        // neither slot is left empty or shares a key.
        Assert.Equal(("K", "F"), (game.Get<TextLabel>("Phim_4_Text").Text, game.Get<TextLabel>("Phim_12_Text").Text));

        // A restart reads the saved keys: K is now the down lane's.
        var saved = game.Store.IntValues;
        var m = new MatchFixture(2, seed: s => { foreach (var (k, v) in saved) s.SetInt(k, v); }).Playing();
        m.ArrowOn(2, LaneTable.Down);
        m.Game.Ticks(1);
        m.Game.Press(Key.K);
        // The points show that K hit the down arrow, which needs the binding to have come through
        // the copied save values.
        Assert.Equal(850, m.Conductor.Diem_Player);
    }

    [Fact]
    public void While_a_slot_waits_every_key_comes_to_it_f11_is_refused_and_a_digit_or_keypad_key_is_bound()
    {
        var (game, panel) = OpenKeys();
        Assert.False(game.World.Input.CapturesKeys);
        game.TapOn("Phim_4");
        game.Ticks(1);
        // The host passes F11 on instead of toggling full screen while this is set.
        Assert.True(game.World.Input.CapturesKeys);
        game.Press(Key.F11);
        Assert.Equal("F11 is kept for full screen. Try another key.", panel.Message.Text);
        game.Press(Key.Other);
        Assert.Equal("That key cannot be a lane key. Try another key.", panel.Message.Text);
        game.Press(Key.Digit7);
        Assert.False(panel.Waiting);
        Assert.Equal("7", game.Get<TextLabel>("Phim_4_Text").Text);
        game.Ticks(1);
        Assert.False(game.World.Input.CapturesKeys);

        game.TapOn("Phim_5");
        game.Press(Key.Keypad2);
        // Loading from the store, not reading the panel, shows that both bindings were saved as
        // they were made.
        Assert.Equal((Key.Digit7, Key.Keypad2), (LaneKeyBindings.Load(game.Store)[LaneTable.Down, 0], LaneKeyBindings.Load(game.Store)[LaneTable.Down, 1]));
        Assert.Equal("NUM 2", game.Get<TextLabel>("Phim_5_Text").Text);
    }

    [Fact]
    public void The_panel_works_from_the_keyboard_and_escape_backs_out_one_step_at_a_time()
    {
        var (game, panel) = OpenKeys();
        game.Press(Key.Down);
        game.Press(Key.Right);
        // Down moves one lane on, four slots, and Right one slot: 0 to 4 to 5.
        Assert.Equal(5, panel.Selected);
        game.Press(Key.Enter);
        Assert.True(panel.Waiting);
        game.Press(Key.Escape);
        Assert.False(panel.Waiting);
        Assert.True(panel.IsOpen);
        // Escape ends the wait without being bound itself, so the slot still holds the key it had
        // before.
        Assert.Equal(Key.Down, panel.Keys[LaneTable.Down, 1]);

        game.Press(Key.Enter);
        game.Press(Key.Q);
        Assert.Equal(Key.Q, LaneKeyBindings.Load(game.Store)[LaneTable.Down, 1]);

        game.Press(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.NotEqual(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
        game.Press(Key.Escape);
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
        // The Escape that closes the options must stop there and not open the quit prompt as well.
        Assert.False(game.Get<QuitPrompt>("CV_Thoat").IsOpen);
    }

    [Fact]
    public void By_controller_the_d_pad_moves_a_chooses_any_button_but_start_and_back_binds_and_b_backs_out()
    {
        var (game, panel) = OpenKeys();
        Assert.Equal(["PAD \u25C0", "PAD X"], new[] { 2, 3 }.Select(i => game.Get<TextLabel>($"Phim_{i}_Text").Text));
        game.PressPad(0, Key.PadRight);
        game.PressPad(0, Key.PadRight);
        game.PressPad(0, Key.PadDown);
        // Two steps right and one lane down: 2 + 4 = 6, the down lane's slot 2, which holds a
        // controller button.
        Assert.Equal(6, panel.Selected);
        game.PressPad(0, Key.PadA);
        Assert.True(panel.Waiting);
        game.PressPad(0, Key.PadStart);
        Assert.Equal((true, "Start is kept for pause. Try another key."), (panel.Waiting, panel.Message.Text));
        // B is a button like any other while a slot waits: bound (swapped with the right lane's), and the panel stays.
        game.PressPad(1, Key.PadB);
        // The binding press came from controller 1 although controller 0 opened the slot, so a
        // waiting slot takes buttons from either.
        Assert.Equal((false, true), (panel.Waiting, panel.IsOpen));
        var saved = LaneKeyBindings.Load(game.Store);
        Assert.Equal((Key.PadB, Key.PadDown), (saved[LaneTable.Down, 2], saved[LaneTable.Right, 3]));
        Assert.Equal("PAD B", game.Get<TextLabel>("Phim_6_Text").Text);

        // With no slot waiting, B is the back button again, even though it has just been bound to
        // a lane.
        game.PressPad(0, Key.PadB);
        Assert.False(panel.IsOpen);
        game.PressPad(0, Key.PadB);
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
    }
}
