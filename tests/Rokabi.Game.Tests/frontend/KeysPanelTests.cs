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
        game.TapOn("Phim_2");
        Assert.True(panel.Waiting);
        Assert.Equal("...", game.Get<TextLabel>("Phim_2_Text").Text);
        game.Press(Key.R);
        Assert.True(panel.Waiting);
        Assert.Equal("R is kept for retry. Try another key.", panel.Message.Text);
        game.Press(Key.K);
        Assert.False(panel.Waiting);
        Assert.Equal(("K", "F"), (game.Get<TextLabel>("Phim_2_Text").Text, game.Get<TextLabel>("Phim_6_Text").Text));

        // A restart reads the saved keys: K is now the down lane's.
        var saved = game.Store.IntValues;
        var m = new MatchFixture(2, seed: s => { foreach (var (k, v) in saved) s.SetInt(k, v); }).Revealed();
        m.ArrowOn(2, LaneTable.Down);
        m.Game.Ticks(1);
        m.Game.Press(Key.K);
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
        Assert.Equal((Key.Digit7, Key.Keypad2), (LaneKeyBindings.Load(game.Store)[LaneTable.Up, 0], LaneKeyBindings.Load(game.Store)[LaneTable.Up, 1]));
        Assert.Equal("NUM 2", game.Get<TextLabel>("Phim_5_Text").Text);
    }

    [Fact]
    public void The_panel_works_from_the_keyboard_and_escape_backs_out_one_step_at_a_time()
    {
        var (game, panel) = OpenKeys();
        game.Press(Key.Down);
        game.Press(Key.Right);
        Assert.Equal(3, panel.Selected);
        game.Press(Key.Enter);
        Assert.True(panel.Waiting);
        game.Press(Key.Escape);
        Assert.False(panel.Waiting);
        Assert.True(panel.IsOpen);
        Assert.Equal(Key.Down, panel.Keys[LaneTable.Down, 1]);

        game.Press(Key.Enter);
        game.Press(Key.Q);
        Assert.Equal(Key.Q, LaneKeyBindings.Load(game.Store)[LaneTable.Down, 1]);

        game.Press(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.NotEqual(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
        game.Press(Key.Escape);
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
        Assert.False(game.Get<QuitPrompt>("CV_Thoat").IsOpen);
    }
}
