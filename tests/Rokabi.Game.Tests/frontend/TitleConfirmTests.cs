/*
 * Follows the menu from its opening to the song panels, tick by tick. The overlay Bg_image2 first
 * rises clear of the screen, which takes ClickZo.GDtran from 0 to 1 and lets the title accept a
 * tap. The tap starts a flash of 110 ticks, after which the overlay comes down, the panels are
 * swapped in behind it at stage 2, and it rises again to stage 3. Most expected numbers follow
 * from its step of 15 per tick and its start at -11, so a change to either moves them all.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class TitleConfirmTests
{
    [Fact]
    public void The_overlay_rises_15_per_tick_and_reaches_stage_1_at_600()
    {
        var game = new TestGame().Start(1);
        var chooser = game.Get<ClickZo>("TextTitle");
        Assert.Equal(-11f, game.OverlayY());

        game.Ticks(1);
        Assert.Equal(4f, game.OverlayY());
        game.Ticks(40);
        // -11 + 41 * 15 = 604. Passing 600 does not end the rise in the same tick: the next one
        // sets 600 exactly and moves the stage on.
        Assert.Equal((604f, 0), (game.OverlayY(), chooser.GDtran));
        game.Ticks(1);
        Assert.Equal((600f, 1), (game.OverlayY(), chooser.GDtran));
        game.Ticks(50);
        Assert.Equal((600f, 1), (game.OverlayY(), chooser.GDtran));
    }

    [Fact]
    public void The_confirm_flash_toggles_purple_for_5_ticks_and_white_for_6_and_ends_white_on_the_110th_tick()
    {
        var game = new TestGame().Start(1);
        game.Ticks(Screens.OverlayRiseTicks);
        game.TapOn("TextTitle");
        var bg = game.Get<UiImage>("Bg_image");
        var title = game.Object("TextTitle").Transform;

        // Records only the ticks on which the background colour changes, with the title's
        // visibility at that moment.
        var toggles = new List<(int Tick, bool Purple, bool TitleShown)>();
        var last = bg.Color;
        // Runs past tick 110 to show that the flash stops, yet ends before tick 151, when the
        // reveal turns the background purple again.
        for (int tick = 1; tick <= 130; tick++)
        {
            game.Ticks(1);
            if (bg.Color == last) continue;
            last = bg.Color;
            toggles.Add((tick, bg.Color == ConfirmFlash.Purple, title.LocalScale != Vector3.Zero));
        }

        // Ten rounds of 11 ticks: purple with the title hidden at 6, 17, ... 105, and white with
        // the title shown at 11, 22, ... 110.
        var expected = Enumerable.Range(0, 10).SelectMany(k => new[] { (6 + 11 * k, true, false), (11 + 11 * k, false, true) });
        Assert.Equal(expected, toggles);
        Assert.Equal(new Vector3(40, 30, 0), title.LocalScale);
        var confirm = game.Audio.Events.Last(e => e.Op == AudioOp.Play);
        Assert.Equal(("OKne", false), (confirm.Clip, confirm.Loop));
    }

    [Fact]
    public void After_the_flash_the_overlay_closes_reveals_the_song_panels_and_opens_again()
    {
        var game = new TestGame().Start(1);
        game.Ticks(Screens.OverlayRiseTicks);
        game.TapOn("TextTitle");
        var chooser = game.Get<ClickZo>("TextTitle");

        game.Ticks(109);
        Assert.Equal((600f, 1), (game.OverlayY(), chooser.GDtran));
        // The tick that ends the flash also takes the first step down, from 600 to 585.
        game.Ticks(1);
        Assert.Equal(585f, game.OverlayY());
        game.Ticks(40);
        // 585 - 40 * 15 = -15, below the resting height, but the panels stay hidden until the
        // following tick.
        Assert.Equal((-15f, 1), (game.OverlayY(), chooser.GDtran));
        Assert.Equal(Vector3.Zero, game.Object("ManDau").Transform.LocalScale);

        game.Ticks(1);
        // The reveal tick already includes a step up: 4 is -11 + 15.
        Assert.Equal((4f, 2), (game.OverlayY(), chooser.GDtran));
        Assert.Equal(new Vector3(45, 26, 0), game.Object("ManDau").Transform.LocalScale);
        Assert.Equal(new Vector3(62.5f, 30, 0), game.Object("ManNen2").Transform.LocalScale);
        Assert.Equal(new Vector3(0.02f, 0.03f, 0), game.Object("CV_Text").Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 0), game.Object("CV_TextTenBai").Transform.LocalScale);
        Assert.Equal(Vector3.Zero, game.Object("QuarnText").Transform.LocalScale);
        Assert.Equal(Vector3.Zero, game.Object("TextTitle").Transform.LocalScale);
        Assert.Equal(ConfirmFlash.Purple, game.Get<UiImage>("Bg_image").Color);
        var music = game.Audio.Events.Last(e => e.Op == AudioOp.Play);
        Assert.Equal(("StartScreen", true), (music.Clip, music.Loop));

        // The second rise has the same shape as the first: 604 after 40 more ticks, then 600 and
        // the new stage.
        game.Ticks(40);
        Assert.Equal((604f, 2), (game.OverlayY(), chooser.GDtran));
        game.Ticks(1);
        Assert.Equal((600f, 3), (game.OverlayY(), chooser.GDtran));
        game.Ticks(20);
        Assert.Equal((600f, 3), (game.OverlayY(), chooser.GDtran));
    }

    [Fact]
    public void A_tap_while_the_overlay_is_still_rising_is_ignored_so_a_later_tap_still_opens_the_song_panels()
    {
        var game = new TestGame().Start(1);
        game.Ticks(10);
        var chooser = game.Get<ClickZo>("TextTitle");

        game.TapOn("TextTitle");
        Assert.False(chooser.XacNhan);
        Assert.Equal(0, game.Plays("OKne"));
        // An accepted tap would have made OKne the latest sound, so MenuMusic shows that nothing
        // was started.
        Assert.Equal("MenuMusic", game.Audio.Events.Last(e => e.Op == AudioOp.Play).Clip);

        // Some of the rise has already passed, so a full count of ticks is more than enough to
        // reach stage 1.
        game.Ticks(Screens.OverlayRiseTicks);
        Assert.Equal(1, chooser.GDtran);
        game.TapOn("TextTitle");
        Assert.True(chooser.XacNhan);
        game.Ticks(Screens.RevealTicks);
        Assert.Equal(2, chooser.GDtran);
        Assert.Equal(new Vector3(1, 1, 0), game.Object("CV_TextTenBai").Transform.LocalScale);
    }

    [Fact]
    public void Later_taps_on_the_title_do_nothing()
    {
        var game = new TestGame().Start(1);
        game.Ticks(Screens.OverlayRiseTicks);
        game.TapOn("TextTitle");
        game.Ticks(11);
        game.TapOn("TextTitle");

        Assert.Equal(1, game.Plays("OKne"));
        // The colour toggles on ticks 6 and 11 make 2; the second tap must neither restart nor
        // advance that count.
        Assert.Equal(2, game.Get<ClickZo>("TextTitle").Flash.SoLan);
    }
}
