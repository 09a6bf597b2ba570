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
        Assert.Contains("kept for the game", panel.Message.Text);
        game.Press(Key.K);
        Assert.False(panel.Waiting);
        Assert.Equal(("K", "F"), (game.Get<TextLabel>("Phim_2_Text").Text, game.Get<TextLabel>("Phim_6_Text").Text));

        // A restart reads the saved keys: K is now the down lane's.
        var saved = game.Store.IntValues;
        var m = new MatchFixture(2, seed: s => { foreach (var (k, v) in saved) s.SetInt(k, v); }).Playing();
        m.ArrowOn(2, LaneTable.Down);
        m.Game.Ticks(1);
        m.Game.Press(Key.K);
        Assert.Equal(850, m.Conductor.Diem_Player);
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
