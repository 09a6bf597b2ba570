/*
 * Checks the title scene from its timed text cards to the prompt and on to the menu. Each test
 * starts scene 0 through Title, optionally with seeded saves, runs it to a moment in game time or
 * for a number of ticks, and reads the First component on Bg_image and the named labels and logos.
 * In First, LaRoi_OK tells that the prompt is reached and ClickVao that a touch has been taken to
 * enter the menu. The saves IntroSeen and SkipIntro change how the prompt is reached, so tests of
 * the plain timings leave them unset or zero.
 */
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class TitleSceneTests
{
    private static TestGame Title(Action<MemoryStore>? seed = null) => new TestGame(seed_store: seed).Start(0);

    /// <summary>
    /// Several times lie just either side of a change: at 2.15 s the first card still stands and at
    /// 2.25 s it is gone, which pins the change to within a tenth of a second.
    /// </summary>
    [Theory]
    [InlineData(0.9, "")]
    [InlineData(1.05, "ZMR \n PRESENT")]
    [InlineData(2.15, "ZMR \n PRESENT")]
    [InlineData(2.25, "")]
    [InlineData(2.65, "vornakil")]
    [InlineData(5.05, "")]
    [InlineData(5.45, "HIS NAME IS Vornakil")]
    [InlineData(7.05, "WELCOME TO vornakil")]
    [InlineData(8.25, "IN")]
    [InlineData(9.45, "VELMOR")]
    [InlineData(10.25, "VELMOR\nTUNDA")]
    [InlineData(11.05, "VELMOR\nTUNDA\nROKABI")]
    [InlineData(11.85, "")]
    public void Cards_show_their_texts_on_time(double seconds, string text)
    {
        var game = Title();
        game.RunUntil(seconds);
        Assert.Equal(text, game.Get<TextLabel>("DanDau_text").Text);
    }

    [Fact]
    public void Logo_shows_with_the_name_card_and_the_title_picture_comes_at_step_28()
    {
        var game = Title();
        var logo = game.Object("Logo").Transform;
        game.RunUntil(3.85);
        // Logo is shown and hidden by its scale alone: 82 while the name card stands, 0 otherwise.
        Assert.Equal(82, logo.LocalScale.X);
        game.RunUntil(5.05);
        Assert.Equal(0, logo.LocalScale.X);
        game.RunUntil(11.85);
        var first = game.Get<First>("Bg_image");
        Assert.Equal(35, first.DemGiay);
        Assert.True(first.LaRoi_OK);
        Assert.Same(first.FSCr, game.Get<UiImage>("Bg_image").Sprite);
        Assert.Equal("TOUCH SCREEN TO BEGIN", game.Get<TextLabel>("PressEnter").Text);
    }

    [Fact]
    public void Logo_pulse_cycle_repeats_every_34_ticks()
    {
        var game = Title();
        game.RunUntil(11.81);
        var logo = game.Object("Logo2").Transform;
        // Align to the first tick after the title appeared.
        var seen = new List<float>();
        // Two whole cycles of 34 ticks are recorded, so when the first peak falls within the first
        // cycle, the entry 34 ticks after it is still in the list.
        for (int i = 0; i < 68; i++) { game.Ticks(1); seen.Add(logo.LocalScale.X); }
        int start = seen.IndexOf(55f);
        Assert.True(start >= 0, "the logo grows to 55");
        // The cycle counted from its peak: 55 for one tick, 53 from the next tick until at least
        // the 24th, 50.5 at the 26th and 43 at the 29th, then back to 55 at the 34th.
        Assert.Equal(53f, seen[start + 1]);
        Assert.Equal(53f, seen[start + 24]);
        Assert.Equal(50.5f, seen[start + 26]);
        Assert.Equal(43f, seen[start + 29]);
        Assert.Equal(seen[start], seen[start + 34]);
    }

    [Fact]
    public void The_prompts_outline_swings_between_cyan_and_blue_by_5_a_tick()
    {
        var game = Title();
        game.RunUntil(11.81);
        var prompt = game.Get<TextLabel>("PressEnter");
        var greens = new List<int>();
        // From 0 to 255 by 5 takes 51 steps, so there and back with a tick of rest at each end
        // takes 104 ticks; 120 are enough to meet both ends wherever the swing starts.
        for (int i = 0; i < 120; i++)
        {
            game.Ticks(1);
            // The colour channel is a float from 0 to 1; rounding brings it back to whole steps,
            // so that the differences can be compared exactly.
            greens.Add((int)MathF.Round(prompt.OutlineColor.G * 255));
        }
        Assert.Equal((0, 255), (greens.Min(), greens.Max()));
        // Steps of 5; only at either end does it rest a tick.
        Assert.All(greens.Zip(greens.Skip(1)), p => Assert.Equal(p.First is 0 or 255 && p.First == p.Second ? 0 : 5, Math.Abs(p.Second - p.First)));
        // With red at 0 and blue full, green alone sets the colour: 255 gives cyan and 0 gives
        // blue.
        Assert.Equal((0f, 1f), (prompt.OutlineColor.R, prompt.OutlineColor.B));
    }

    [Fact]
    public void A_touch_before_the_title_is_ignored()
    {
        var game = Title();
        game.RunUntil(11.0);
        game.Tap(640, 360);
        // Runs well past the moment the prompt appears, so a touch that was kept and acted on late
        // would show up here.
        game.RunUntil(16);
        Assert.False(game.Get<First>("Bg_image").ClickVao);
        // The first load is the title scene itself, so it is skipped; anything after it would be
        // the menu.
        Assert.Empty(game.Loads.Skip(1));
    }

    [Fact]
    public void A_touch_after_the_title_plays_the_sound_blinks_and_requests_the_menu_on_the_101st_tick()
    {
        var game = Title();
        game.RunUntil(12.0);
        game.Tap(640, 360);
        var first = game.Get<First>("Bg_image");
        Assert.True(first.ClickVao);
        // The title music was the first clip to play, so the sound of the touch is the last one.
        var play = game.Audio.Events.Last(e => e.Op == AudioOp.Play);
        Assert.Equal("VoGame", play.Clip);
        Assert.False(play.Loop);

        // The touch came after the tap frame's tick; count ticks from the next one.
        var prompt = game.Get<TextLabel>("PressEnter");
        // The prompt stays white for 10 ticks, turns black on the 11th, is still black on the 16th
        // and is white again on the 17th.
        game.Ticks(10);
        Assert.Equal(Color.White, prompt.Color);
        game.Ticks(1);
        Assert.Equal(Color.Black, prompt.Color);
        game.Ticks(5);
        Assert.Equal(Color.Black, prompt.Color);
        game.Ticks(1);
        Assert.Equal(Color.White, prompt.Color);

        // 10 + 1 + 5 + 1 + 83 makes 100 ticks with no load yet; the next tick is the 101st and
        // requests scene 1.
        game.Ticks(83);
        Assert.Single(game.Loads);
        game.Ticks(1);
        Assert.Equal(2, game.Loads.Count);
        Assert.Equal(1, game.Loads[1].Scene);
    }

    /// <summary>Until the sequence has been seen to its end once, the Part's timings hold; from then on a touch during it skips to the prompt.</summary>
    [Fact]
    public void Once_the_cards_have_been_seen_to_the_end_a_touch_during_them_skips_to_the_prompt()
    {
        // The first game has no saves and is left to run: the key must be missing during the last
        // card and set once the prompt is there.
        var first = Title();
        first.RunUntil(11.0);
        Assert.False(first.Store.HasKey(SaveKeys.IntroSeen));
        first.RunUntil(11.85);
        Assert.Equal(1, first.Store.GetInt(SaveKeys.IntroSeen));

        var game = Title(s => s.SetInt(SaveKeys.IntroSeen, 1));
        game.RunUntil(4.0);
        Assert.Equal(82, game.Object("Logo").Transform.LocalScale.X);
        game.Press(Key.Enter);
        var title = game.Get<First>("Bg_image");
        // The skipping touch leads to the same state as waiting does, step 35 with the prompt up,
        // but ClickVao stays false: one touch must not both skip the cards and enter the menu.
        Assert.Equal((35, true, false), (title.DemGiay, title.LaRoi_OK, title.ClickVao));
        Assert.Equal("TOUCH SCREEN TO BEGIN", game.Get<TextLabel>("PressEnter").Text);
        Assert.Equal(("", 0f), (game.Get<TextLabel>("DanDau_text").Text, game.Object("Logo").Transform.LocalScale.X));
        // The cards do not come back, and the next touch is the one that enters the menu.
        game.RunUntil(8.0);
        Assert.Equal("", game.Get<TextLabel>("DanDau_text").Text);
        game.Tap(640, 360);
        Assert.True(title.ClickVao);
    }

    [Theory]
    [InlineData(0, 0.5, false)]
    [InlineData(1, 0.05, true)]
    public void Skip_intro_starts_the_title_at_its_prompt(int skip, double seconds, bool atPrompt)
    {
        // The case with 0 shows that the setting's value counts, not just its presence: the title
        // then still begins with no prompt and no picture.
        var game = Title(s => s.SetInt(SaveKeys.SkipIntro, skip));
        game.RunUntil(seconds);
        var title = game.Get<First>("Bg_image");
        Assert.Equal(atPrompt, title.LaRoi_OK);
        Assert.Equal(atPrompt ? "TOUCH SCREEN TO BEGIN" : "", game.Get<TextLabel>("PressEnter").Text);
        Assert.Equal(atPrompt ? title.FSCr : null, game.Get<UiImage>("Bg_image").Sprite);
    }

    [Theory]
    [InlineData(3.0)]  // during the cards
    [InlineData(12.5)] // at the prompt
    public void Escape_asks_quit_over_the_title_which_then_takes_no_touch_and_enter_quits(double seconds)
    {
        // With IntroSeen set, a touch during the cards would skip them. Without this seed the 3 s
        // case would pass even if the question let the tap through.
        var game = Title(s => s.SetInt(SaveKeys.IntroSeen, 1));
        game.RunUntil(seconds);
        game.Press(Key.Escape);
        var prompt = game.Get<QuitPrompt>("CV_Thoat");
        Assert.True(prompt.IsOpen);
        game.Tap(640, 360);
        // The tap must leave the title as it was: still in the cards at 3 s, still at the prompt
        // at 12.5 s.
        Assert.Equal(seconds > 11.8, game.Get<First>("Bg_image").LaRoi_OK);
        Assert.False(game.Get<First>("Bg_image").ClickVao);

        game.Press(Key.Escape);
        Assert.False(prompt.IsOpen);
        game.Press(Key.Escape);
        game.Press(Key.Enter);
        Assert.True(game.World.QuitRequested);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("quit at", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void Enter_or_a_controllers_a_is_the_same_touch(Key key)
    {
        var game = Title();
        game.RunUntil(12.0);
        game.Press(key);
        Assert.True(game.Get<First>("Bg_image").ClickVao);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.2f)]
    public void Title_music_plays_looped_at_the_saved_or_default_volume(bool saved, float volume)
    {
        // Without a saved value the store stays empty and the default of 0.5 applies.
        var game = Title(saved ? s => s.SetFloat("AmLuongNhac", 0.2f) : null);
        var play = game.Audio.Events.First(e => e.Op == AudioOp.Play);
        Assert.Equal("FirstMusic", play.Clip);
        Assert.True(play.Loop);
        Assert.Equal(volume, play.Volume);
    }

    [Fact]
    public void Title_shows_a_smart_banner_at_the_bottom()
    {
        var game = Title();
        Assert.Contains(game.Ads.Calls, c => c is { Kind: AdCallKind.ShowBanner, Position: BannerPosition.Bottom, Type: BannerType.Smart });
    }

    [Fact]
    public void Title_art_is_complete()
    {
        _ = Title();
        // The list of missing art belongs to TestGame.Assets, not to one game, so only the title's
        // own names are looked for.
        Assert.DoesNotContain(TestGame.Assets.Missing, n => n is "FSCr" or "Logo" or "Logo2" or "NV_Hidden" or "NV_Show" or "Leaf_1" or "Leaf_2" or "Leaf_3");
    }
}
