/*
 * Checks the ways out of the game: the question panel CV_Thoat, opened with Escape or a
 * controller's B, and World.Quit called directly. Each test builds its own game, drives it with
 * keys and with taps on named objects, then reads World.QuitRequested and the store. The store
 * shows what quitting saved and what it left alone.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class QuitTests
{
    [Theory]
    [InlineData(false, Key.Escape, Key.Enter)]
    [InlineData(true, Key.Escape, Key.Enter)]
    [InlineData(false, Key.PadB, Key.PadA)]
    [InlineData(true, Key.PadB, Key.PadA)]
    public void Escape_or_b_on_the_title_or_song_select_asks_quit_and_enter_or_a_quits(bool songSelect, Key back, Key choose)
    {
        var game = songSelect ? Screens.SongSelect() : new TestGame().Start(1);
        var prompt = game.Get<QuitPrompt>("CV_Thoat");
        game.Press(back);
        Assert.True(prompt.IsOpen);
        Assert.Equal("Quit?", game.Get<TextLabel>("CV_Thoat_Ten").Text);
        // Enter answers the question only: it does not also press START or confirm the title behind it.
        game.Press(choose);
        Assert.True(game.World.QuitRequested);
        Assert.False(game.Store.HasKey(SaveKeys.Level2));
    }

    [Fact]
    public void Escape_or_no_closes_the_question_and_yes_quits()
    {
        var game = Screens.SongSelect();
        var prompt = game.Get<QuitPrompt>("CV_Thoat");
        game.Press(Key.Escape);
        // The same key opens and closes the question, so a second Escape means no and must not
        // quit.
        game.Press(Key.Escape);
        Assert.False(prompt.IsOpen);
        game.Press(Key.Escape);
        game.TapOn("Thoat_Khong");
        Assert.False(prompt.IsOpen);
        Assert.False(game.World.QuitRequested);
        game.Press(Key.Escape);
        game.TapOn("Thoat_Co");
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void Quitting_with_the_options_panel_open_saves_it_as_its_close_button_does()
    {
        var game = Screens.SongSelect();
        game.TapOn("TextCaiDat");
        var r = game.Rect("Slider_vol_1");
        // A tap at nine tenths of the slider's width sets a volume near 0.9; the range checked
        // below leaves 0.05 either side.
        game.Tap(r.X + r.Width * 0.9f, r.Y + r.Height / 2);
        game.TapOn("DoTre_Tang");
        game.TapOn("DoTre_Tang");
        game.Ticks(1);
        // Moving the slider writes nothing yet, so the values found after Quit can only come from
        // quitting.
        Assert.False(game.Store.HasKey(SaveKeys.AmLuongNhac));

        game.World.Quit();
        Assert.InRange(game.Store.GetFloat(SaveKeys.AmLuongNhac), 0.85f, 0.95f);
        // Two taps on DoTre_Tang at 5 each make 10.
        Assert.Equal(10, game.Store.GetInt(SaveKeys.AudioOffset));
    }

    [Fact]
    public void Quitting_with_the_options_panel_closed_saves_nothing_of_it_and_escape_closes_it_saving()
    {
        var game = Screens.SongSelect();
        game.TapOn("TextCaiDat");
        game.TapOn("DoTre_Giam");
        game.Press(Key.Escape);
        // A closed panel stays in the scene at scale zero, so its scale is what tells that it is
        // shut.
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
        Assert.Equal(-5, game.Store.GetInt(SaveKeys.AudioOffset));

        // This second game never opens the options, so the missing key shows that quitting does
        // not write default values either.
        var closed = Screens.SongSelect();
        closed.World.Quit();
        Assert.False(closed.Store.HasKey(SaveKeys.AmLuongNhac));
    }

    [Fact]
    public void Quitting_from_the_results_saves_the_high_score_as_leaving_them_does()
    {
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, 2); s.SetInt(SaveKeys.SoDiem, 9000); s.SetInt(SaveKeys.SoSaoLV, 3); }).Start(3);
        game.World.Quit();
        Assert.Equal(8500, game.Store.GetInt(SaveKeys.DiemCao));
    }
}
