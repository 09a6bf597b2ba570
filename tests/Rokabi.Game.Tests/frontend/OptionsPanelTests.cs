/*
 * Tests the options panel of the song select: three volume sliders, four key layouts and the close
 * button. Changes live in the panel first: sounds follow the sliders from the next tick, but the
 * store is written when the close button is clicked. Leaving another way therefore keeps the old
 * settings. Most tests open the panel with OpenOptions, which can fill the store before the scene
 * reads it.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class OptionsPanelTests
{
    private static TestGame OpenOptions(Action<MemoryStore>? seed = null)
    {
        var game = Screens.SongSelect(seed);
        game.TapOn("TextCaiDat");
        // Open means a scale of (1, 1, 0) and closed a scale of zero; the object exists in both
        // states.
        Assert.Equal(new Vector3(1, 1, 0), game.Object("CV_TuyChon").Transform.LocalScale);
        return game;
    }

    /// <summary>Taps a slider's track at a fraction of its width.</summary>
    private static void SetSlider(TestGame game, string name, float fraction)
    {
        // The slider runs from 0 to 1 over the width of its rectangle, so a tap at a quarter of
        // the width sets about 0.25. Callers compare to two decimals.
        var r = game.Rect(name);
        game.Tap(r.X + r.Width * fraction, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Gives one sign per layout: "v" for a visible check mark, "-" for none. Sprite and alpha must
    /// agree; a mark with only one of them set gives "?" and fails the comparison.
    /// </summary>
    private static string Checks(TestGame game) => string.Join(",", Enumerable.Range(1, 4).Select(n =>
    {
        var check = game.Get<UiImage>($"Option_{n}a");
        return check.Sprite is not null && check.Color.A == 1 ? "v" : check.Sprite is null && check.Color.A == 0 ? "-" : "?";
    }));

    [Fact]
    public void Sliders_start_at_the_saved_volumes_and_drive_the_menu_sounds_from_the_next_tick_without_saving()
    {
        var game = OpenOptions(s => s.SetFloat(SaveKeys.AmLuongHieuUng, 0.8f));
        // A volume with no saved value starts at 0.5; the seeded effects volume shows up in the
        // second slider.
        Assert.Equal([0.5f, 0.8f, 0.5f], Enumerable.Range(1, 3).Select(n => game.Get<Slider>($"Slider_vol_{n}").Value));
        var music = game.Get<AudioSource>("Bg_image");
        var effects = new[] { game.Get<AudioSource>("ChonBaiUp"), game.Get<AudioSource>("DoKho_Arrow_L") };
        Assert.All(effects, s => Assert.Equal(0.8f, s.Volume));

        SetSlider(game, "Slider_vol_1", 0.25f);
        Assert.Equal(0.25f, game.Get<Slider>("Slider_vol_1").Value, 2);
        // The slider already holds the new value, but the music source takes it over in the next
        // tick, so it is still at its old volume here.
        Assert.Equal(0.5f, music.Volume);
        game.Ticks(1);
        Assert.Equal(0.25f, music.Volume, 2);

        SetSlider(game, "Slider_vol_2", 0.75f);
        Assert.All(effects, s => Assert.Equal(0.8f, s.Volume));
        game.Ticks(1);
        Assert.All(effects, s => Assert.Equal(0.75f, s.Volume, 2));
        // The music volume has no entry and the effects keep the seeded 0.8, although both sources
        // already play at the new values.
        Assert.False(game.Store.HasKey(SaveKeys.AmLuongNhac));
        Assert.Equal(0.8f, game.Store.GetFloat(SaveKeys.AmLuongHieuUng));
    }

    [Fact]
    public void Closing_saves_the_three_volumes_and_the_layout_and_hides_the_panel()
    {
        var game = OpenOptions();
        SetSlider(game, "Slider_vol_3", 0.9f);
        game.TapOn("BoCuc_3");
        game.Ticks(1);
        Assert.Equal("-,-,v,-", Checks(game));
        Assert.False(game.Store.HasKey(SaveKeys.CaiDatDangPhim));

        game.TapOn("ThoatTuyChon");

        // The close writes the two untouched sliders as well, so their default of 0.5 becomes a
        // saved value.
        Assert.Equal(0.5f, game.Store.GetFloat(SaveKeys.AmLuongNhac));
        Assert.Equal(0.5f, game.Store.GetFloat(SaveKeys.AmLuongHieuUng));
        Assert.Equal(0.9f, game.Store.GetFloat(SaveKeys.AmLuongGiong), 2);
        Assert.Equal(3, game.Store.GetInt(SaveKeys.CaiDatDangPhim));
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
    }

    [Fact]
    public void The_close_button_saves_even_while_the_panel_is_hidden()
    {
        var game = Screens.SongSelect(s => s.SetInt(SaveKeys.CaiDatDangPhim, 2));
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);

        // Calls the handler directly, because a panel scaled to zero offers nothing to tap.
        game.Get<Exit_TuyChon>("ThoatTuyChon").OnPointerClick(default);

        Assert.Equal(0.5f, game.Store.GetFloat(SaveKeys.AmLuongNhac));
        // The layout loaded at the start is written back unchanged even though the panel was never
        // opened.
        Assert.Equal(2, game.Store.GetInt(SaveKeys.CaiDatDangPhim));
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
    }

    [Fact]
    public void A_saved_layout_outside_1_to_4_shows_no_check_mark_and_stays_pending_until_a_layout_is_chosen()
    {
        var game = OpenOptions(s => s.SetInt(SaveKeys.CaiDatDangPhim, 7));
        Assert.Equal("-,-,-,-", Checks(game));
        // The number outside the range is kept as it is, neither clamped nor replaced by a
        // default, and the close below writes the same 7 back.
        Assert.Equal(7, game.Get<TuyChon>("TextCaiDat").DangBanPhim);

        game.TapOn("ThoatTuyChon");
        Assert.Equal(7, game.Store.GetInt(SaveKeys.CaiDatDangPhim));

        game.TapOn("TextCaiDat");
        // Counted beforehand, because opening the panel may already have played the clip; the
        // layout tap must add exactly one.
        int plays = game.Plays("NutLen");
        game.TapOn("BoCuc_1");
        Assert.Equal("v,-,-,-", Checks(game));
        Assert.Equal(plays + 1, game.Plays("NutLen"));
        game.TapOn("ThoatTuyChon");
        Assert.Equal(1, game.Store.GetInt(SaveKeys.CaiDatDangPhim));
    }

    [Fact]
    public void The_open_panel_takes_every_tap_meant_for_the_song_select_behind_it()
    {
        var game = OpenOptions();
        var up = game.Get<NutUpChonBai>("ChonBaiUp");
        var r = game.Rect("ChonBaiUp");

        // Taps the exact middle of the song arrow, which would move the choice on from 1 if the
        // panel let the tap through.
        game.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);

        Assert.Equal(1, up.Choose);
    }

    [Fact]
    public void Starting_a_match_without_the_close_button_keeps_the_saved_settings()
    {
        var game = OpenOptions(s => s.SetFloat(SaveKeys.AmLuongNhac, 0.3f));
        SetSlider(game, "Slider_vol_1", 1f);
        game.TapOn("BoCuc_4");
        // The open panel covers the start button, so the start comes from outside the panel.
        game.Get<BatDauChoi>("ManChonGem").OnPointerClick(default);
        // The start doesn't load the match at once, so the game runs long enough for the load to
        // happen.
        game.Ticks(110);

        Assert.Equal(2, game.Loads[^1].Scene);
        // The slider stood at 1 and layout 4 was picked, but neither reached the store, since the
        // close button was not clicked.
        Assert.Equal(0.3f, game.Store.GetFloat(SaveKeys.AmLuongNhac));
        Assert.False(game.Store.HasKey(SaveKeys.CaiDatDangPhim));
    }

    [Theory]
    [InlineData("BoCuc_1", 0, 0.8f, 1)]
    [InlineData("BoCuc_3", 0, 0.8f, 1)]
    [InlineData("ThoatTuyChon", 1, 0.17f, 0)]
    public void Layout_and_close_buttons_show_their_own_pressed_colour_while_held(string button, float r, float g, float b)
    {
        var game = OpenOptions();
        var image = game.Get<UiImage>(button);
        var at = game.Rect(button);
        // The press is queued without a release, so the button stays held through the tick and its
        // pressed colour can be read. The release below brings back white one tick later.
        game.World.Input.QueuePointerDown(at.X + at.Width / 2, at.Y + at.Height / 2);
        game.Ticks(1);
        Assert.Equal(new Color(r, g, b, 1), image.Color);
        game.World.Input.QueuePointerUp(at.X + at.Width / 2, at.Y + at.Height / 2);
        game.Ticks(1);
        Assert.Equal(Color.White, image.Color);
    }
}
