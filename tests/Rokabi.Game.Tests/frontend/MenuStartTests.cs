/*
 * Tests the state of the menu scene right after it starts: panel positions for normal and long
 * screens, first texts, choices and music, and the background's slide to rest. The menu page works
 * out the long-screen flag and the song select reads it to place its panels, so the page has to
 * start first. Panels count as shut when their scale is zero.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class MenuStartTests
{
    [Theory]
    [InlineData(1280, 720, false, -95.4f, -3f, -6f)]
    [InlineData(2340, 1080, true, -70.8f, -7f, 7.3f)]
    public void Menu_page_starts_before_the_song_select_which_places_its_panels_by_the_long_screen_flag(
        int width, int height, bool longScreen, float songPanelY, float namesX, float namesY)
    {
        // 1280 x 720 has a ratio of about 1.78 and 2340 x 1080 of about 2.17; the second counts as
        // a long screen.
        var game = new TestGame(width, height).Start(1);

        Assert.Equal(longScreen, game.Get<MenuPage>("Bg_image").ManHinhDai);
        Assert.Equal(new Vector3(0, songPanelY, 0), game.Object("ManDau").Transform.LocalPosition);
        Assert.Equal(new Vector3(namesX, namesY, 0), game.Object("CV_TextTenBai").Transform.LocalPosition);
        // The song select moves the corner label to y -203 whatever the class.
        Assert.Equal(new Vector3(-392.8f, -203, 0), game.Object("QuarnText").Transform.LocalPosition);
        // The game's own screen width stays 1280 even when the window is 2340 wide.
        Assert.Equal(1280, game.World.Screen.Width);
    }

    [Fact]
    public void A_fresh_menu_opens_on_level_1_at_extreme_hard_with_the_music_and_the_panels_shut()
    {
        var game = new TestGame().Start(1);
        var chooser = game.Get<ClickZo>("TextTitle");

        Assert.Equal(1, chooser.Level);
        Assert.Equal(5, chooser.DoHard);
        Assert.Equal(5, game.Store.GetInt(SaveKeys.DoKho));
        Assert.Equal("Tutorial", game.Get<TextLabel>("TenTrach").Text);
        Assert.Equal("", game.Get<TextLabel>("TenKeThu").Text);
        Assert.Equal("High Score: 0", game.Get<TextLabel>("DiemCao").Text);
        Assert.Equal(["Level 1: Tutorial", "Level 2: P.R.A.V", "Level 3: Beneath the Hollow Tide"],
            new[] { 1, 2, 3 }.Select(n => game.Get<TextLabel>($"NameLevel_{n}").Text));
        Assert.Equal("MOKU", game.Get<TextLabel>("QuarnText").Text);
        foreach (var panel in new[] { "ManDau", "ManNen2", "CV_Text", "CV_TextTenBai", "CV_TuyChon" })
            Assert.Equal(Vector3.Zero, game.Object(panel).Transform.LocalScale);
        // Single throws on a second Play event, so this also shows that nothing but the menu music
        // has started.
        var music = game.Audio.Events.Single(e => e.Op == AudioOp.Play);
        Assert.Equal(("MenuMusic", true), (music.Clip, music.Loop));
        Assert.True(game.World.Screen.NeverSleep);
    }

    [Fact]
    public void A_menu_entered_while_paused_runs_at_normal_speed_and_the_background_comes_to_rest_after_192_ticks()
    {
        var game = new TestGame();
        // Set before the scene starts, as a match left while paused would do. If the menu didn't
        // restore the time scale, the background would not move in the ticks below.
        game.World.Time.TimeScale = 0;
        game.Start(1);
        var bg = game.Object("Bg_image").Transform;

        game.Ticks(191);
        // The last tick covers the final 0.25, from -23.75 to -24. Quarters are exact in a float,
        // so the values can be compared without tolerance.
        Assert.Equal(-23.75f, bg.LocalPosition.Y);
        game.Ticks(1);
        Assert.Equal(new Vector3(4.63f, -24, 0), bg.LocalPosition);
        // More ticks must not carry it past its resting place.
        game.Ticks(5);
        Assert.Equal(-24f, bg.LocalPosition.Y);
    }
}
