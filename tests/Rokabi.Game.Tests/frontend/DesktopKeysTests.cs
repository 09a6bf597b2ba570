/*
 * Checks that keys and controller buttons stand in for the on-screen controls of the title, song
 * select and results screens, and do nothing while their control is hidden or covered. Each test
 * starts a simulated game in a scene (1 for the menus, 3 for the results), presses keys, then
 * reads components, played sounds, saved values or scene loads. K turns a keyboard key into its
 * controller button, so one test body covers both devices.
 */
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Results;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class DesktopKeysTests
{
    /// <summary>The key, or with <paramref name="controller"/> the controller button that stands for it.</summary>
    private static Key K(Key key, bool controller) => !controller ? key : key switch
    {
        Key.Up => Key.PadUp, Key.Down => Key.PadDown, Key.Left => Key.PadLeft, Key.Right => Key.PadRight,
        Key.Enter => Key.PadA, Key.Escape => Key.PadB, Key.R => Key.PadBack,
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    public void Enter_and_space_confirm_the_title_only_when_a_tap_would(Key key)
    {
        var game = new TestGame().Start(1);
        var chooser = game.Get<ClickZo>("TextTitle");
        game.Ticks(5);
        game.Press(key);
        // Five ticks in, the title is still rising and the press is refused; the same key works
        // once OverlayRiseTicks more have passed.
        Assert.False(chooser.XacNhan);

        game.Ticks(Screens.OverlayRiseTicks);
        game.Press(key);

        Assert.True(chooser.XacNhan);
        Assert.Equal(1, game.Plays("OKne"));
        // Enter is also the key of the start button on the song select, so one press must confirm
        // the title and go no further.
        Assert.False(game.Get<BatDauChoi>("ManChonGem").XacNhan);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrow_keys_or_the_d_pad_are_the_song_and_difficulty_arrows_and_enter_or_a_the_start_button(bool controller)
    {
        var game = Screens.SongSelect(s =>
        {
            s.SetInt(SaveKeys.SoSaoLv1, 2);
            s.SetFloat(SaveKeys.DiemPlayerLv1, 9000);
        });
        var up = game.Get<NutUpChonBai>("ChonBaiUp");
        var chooser = game.Get<ClickZo>("TextTitle");

        game.Press(K(Key.Up, controller));
        Assert.Equal(2, up.Choose);
        game.Press(K(Key.Left, controller));
        Assert.Equal(4, chooser.DoHard);
        game.Press(K(Key.Right, controller));
        game.Press(K(Key.Right, controller));
        Assert.Equal(6, chooser.DoHard);
        game.Press(K(Key.Down, controller));
        game.Press(K(Key.Down, controller));
        // The choice wraps round three songs: down from 2 gives 1 and then 3, and the up press
        // that follows goes from 3 back to 1.
        Assert.Equal(3, up.Choose);
        game.Press(K(Key.Up, controller));
        Assert.Equal(1, up.Choose);
        Assert.Equal((2, 2), (game.Plays("NutLen"), game.Plays("NutXuong")));

        game.Press(K(Key.Enter, controller));
        Assert.Equal(1, game.Store.GetInt(SaveKeys.Level2));
        Assert.True(game.Get<BatDauChoi>("ManChonGem").XacNhan);
    }

    [Fact]
    public void Keys_do_nothing_while_their_control_is_hidden_or_covered()
    {
        var game = new TestGame().Start(1);
        game.Ticks(Screens.OverlayRiseTicks);
        var up = game.Get<NutUpChonBai>("ChonBaiUp");
        game.Press(Key.Up);
        Assert.Equal(1, up.Choose);

        game = Screens.SongSelect();
        up = game.Get<NutUpChonBai>("ChonBaiUp");
        game.TapOn("TextCaiDat");
        game.Press(Key.Up);
        game.Press(Key.Enter);
        Assert.Equal(1, up.Choose);
        // Starting a song saves the choice under Level2, so the missing key shows that Enter did
        // not reach the start button behind the options.
        Assert.False(game.Store.HasKey(SaveKeys.Level2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_results_screen_enter_or_a_is_next_song_and_escape_or_b_the_menu(bool controller)
    {
        void Seed(MemoryStore s)
        {
            s.SetInt(SaveKeys.Level2, 2);
            s.SetInt(SaveKeys.SoDiem, 9000);
            s.SetInt(SaveKeys.SoSaoLV, 3);
        }
        var next = new TestGame(seed_store: Seed).Start(3);
        next.Press(K(Key.Enter, controller));
        Assert.Equal((2, 2), (next.Loads[^1].Scene, next.Store.GetInt(SaveKeys.Level2)));

        var menu = new TestGame(seed_store: Seed).Start(3);
        menu.Press(K(Key.Escape, controller));
        Assert.Equal((1, 8500), (menu.Loads[^1].Scene, menu.Store.GetInt(SaveKeys.DiemCao)));

        var last = new TestGame(seed_store: s => { Seed(s); s.SetInt(SaveKeys.Level2, 4); }).Start(3);
        last.Press(K(Key.Enter, controller));
        // With 4 saved the screen shows level 3, the last, and Enter has no next song to load: the
        // single entry in Loads is the results scene from Start(3).
        Assert.Single(last.Loads);
        Assert.Equal(3, last.Get<SceneKQ>("KQ_BG").Level);
    }
}
