using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Results;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class DesktopKeysTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_confirm_the_title_only_when_a_tap_would(Key key)
    {
        var game = new TestGame().Start(1);
        var chooser = game.Get<ClickZo>("TextTitle");
        // After five ticks the title doesn't accept a tap yet, so the key must be ignored; it
        // counts once the overlay has had its full rise time.
        game.Ticks(5);
        game.Press(key);
        Assert.False(chooser.XacNhan);

        game.Ticks(Screens.OverlayRiseTicks);
        game.Press(key);

        Assert.True(chooser.XacNhan);
        Assert.Equal(1, game.Plays("OKne"));
        // The same press must not carry through to the start button, which Enter works on the next
        // screen.
        Assert.False(game.Get<BatDauChoi>("ManChonGem").XacNhan);
    }

    [Fact]
    public void Arrow_keys_are_the_song_and_difficulty_arrows_and_enter_the_start_button()
    {
        var game = Screens.SongSelect(s =>
        {
            s.SetInt(SaveKeys.SoSaoLv1, 2);
            s.SetFloat(SaveKeys.DiemPlayerLv1, 9000);
        });
        var up = game.Get<NutUpChonBai>("ChonBaiUp");
        var chooser = game.Get<ClickZo>("TextTitle");

        game.Press(Key.Up);
        Assert.Equal(2, up.Choose);
        game.Press(Key.Left);
        Assert.Equal(4, chooser.DoHard);
        game.Press(Key.Right);
        game.Press(Key.Right);
        Assert.Equal(6, chooser.DoHard);
        // The song choice wraps around three songs: from 2, Down goes to 1 and then to 3, and the
        // Up below goes from 3 back to 1.
        game.Press(Key.Down);
        game.Press(Key.Down);
        Assert.Equal(3, up.Choose);
        game.Press(Key.Up);
        Assert.Equal(1, up.Choose);
        // Two presses each of Up and Down give two plays each, so Left and Right add none to these
        // clips.
        Assert.Equal((2, 2), (game.Plays("NutLen"), game.Plays("NutXuong")));

        game.Press(Key.Enter);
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

        // The second case: the song select is showing, but the options panel lies over it and must
        // hold back both keys.
        game = Screens.SongSelect();
        up = game.Get<NutUpChonBai>("ChonBaiUp");
        game.TapOn("TextCaiDat");
        game.Press(Key.Up);
        game.Press(Key.Enter);
        Assert.Equal(1, up.Choose);
        // Starting a song would have stored Level2, so its absence shows that Enter didn't reach
        // the start button.
        Assert.False(game.Store.HasKey(SaveKeys.Level2));
    }

    [Fact]
    public void On_the_results_screen_enter_is_next_song_and_escape_the_menu()
    {
        void Seed(MemoryStore s)
        {
            // The stored number is one past the song just played, as the last case shows, where 4
            // appears as level 3. With 2 stored, Enter can load the next song without changing it.
            s.SetInt(SaveKeys.Level2, 2);
            s.SetInt(SaveKeys.SoDiem, 9000);
            s.SetInt(SaveKeys.SoSaoLV, 3);
        }
        var next = new TestGame(seed_store: Seed).Start(3);
        next.Press(Key.Enter);
        Assert.Equal((2, 2), (next.Loads[^1].Scene, next.Store.GetInt(SaveKeys.Level2)));

        var menu = new TestGame(seed_store: Seed).Start(3);
        menu.Press(Key.Escape);
        Assert.Equal((1, 8500), (menu.Loads[^1].Scene, menu.Store.GetInt(SaveKeys.DiemCao)));

        // Seed runs first and its Level2 is then overwritten, so the order of the two calls
        // matters.
        var last = new TestGame(seed_store: s => { Seed(s); s.SetInt(SaveKeys.Level2, 4); }).Start(3);
        last.Press(Key.Enter);
        // The one load is the one that started the scene: after the last song there is no next
        // one, and Enter stays on the results.
        Assert.Single(last.Loads);
        Assert.Equal(3, last.Get<SceneKQ>("KQ_BG").Level);
    }
}
