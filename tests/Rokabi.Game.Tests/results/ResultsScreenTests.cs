/*
 * Checks the screen shown after a match, from the values the match left in the store. The Results
 * helper writes those values as a finished match would and starts scene 3; the tests then read
 * labels, star, buttons, store and the list of scene loads. The score counts up over fixed ticks,
 * so tests of it step tick by tick, while the other labels are read at once. The two buttons, KQ_1
 * for the menu and KQ_2 for the next song, decide which scene loads and when a first high score is
 * saved.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Results;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Frontend;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Results;

public class ResultsScreenTests
{
    /// <summary>A results screen after <paramref name="level"/> with a displayed score (the stored one includes the start of 500).</summary>
    private static TestGame Results(int level, int score, int stars, int difficulty = 5, int? highScore = null, int misses = 0, int accuracy = 100) =>
        new TestGame(seed_store: s =>
        {
            // The end of a match has already moved "Level2" on by one, so the screen takes the
            // level just played as the stored one minus 1.
            s.SetInt(SaveKeys.Level2, level + 1);
            s.SetInt(SaveKeys.SoDiem, score + 500);
            s.SetInt(SaveKeys.SoMiss, misses);
            s.SetInt(SaveKeys.SoCXac, accuracy);
            s.SetInt(SaveKeys.SoSaoLV, stars);
            s.SetInt(SaveKeys.DoKho, difficulty);
            // With no value given the key stays absent, which the screen treats differently from a
            // stored score: a first result is saved later than a beaten one.
            if (highScore is { } h) s.SetInt(SaveKeys.DiemCao, h);
        }).Start(3);

    private static string Text(TestGame game, string label) => game.Get<TextLabel>(label).Text;

    [Fact]
    public void The_labels_read_exactly_as_built_piece_by_piece()
    {
        var game = Results(level: 2, score: 1050, stars: 2, difficulty: 4, highScore: 5000, misses: 7, accuracy: 96);

        // The score still reads 0 although 1050 was earned, because no step of the count-up has
        // run yet.
        Assert.Equal("<size=100%><color=#FFFF00>LEVEL2:</color> \n\n <size=100%>Song: \n<size=80%>P.R.A.V\n<size=100%> Score: \n<size=80%>0"
            + "\n<size=100%> Misses: \n<size=80%>7\n<size=100%> Accuracy: \n<size=80%>96%", Text(game, "Text_1"));
        Assert.Equal("<size=100%><color=#FFFF00>DIFFICULTY:</color> \n\n<size=80%>Hard", Text(game, "Text_2"));
        Assert.Equal("<color=#FFFF00>RATE:</color>", Text(game, "Text_3"));
        Assert.Equal("<size=100%><color=#FFFF00>HIGH SCORE:</color><size=80%>5000", Text(game, "Text_4"));
        Assert.Equal("SAO2", game.Get<SpriteDisplay>("Star").Sprite?.Name);
        Assert.Equal(new Vector3(204.7f, -230, 0), game.Object("KQ_2").Transform.LocalPosition);
        Assert.Equal(new Vector3(0.21f, -4, 0), game.Object("Star").Transform.LocalPosition);
        // Single also demands that the star's sound is the one thing played on arrival; the
        // count-up's ticking begins later.
        var star = game.Audio.Events.Single(e => e.Op == AudioOp.Play);
        Assert.Equal(("StarAudio", 0.5f), (star.Clip, star.Volume));
    }

    /// <summary>
    /// The step is the score divided by 150 without the remainder. 1400 gives 9, and since 155 * 9
    /// = 1395 falls short, step 156 shows 1404 before the value settles on 1400. 1050 gives 7 and
    /// lands exactly after 150 steps.
    /// </summary>
    [Theory]
    [InlineData(1400, 9, 156, 1404)]
    [InlineData(1050, 7, 150, 1050)]
    public void The_score_counts_up_by_a_150th_with_a_tick_each_step_and_settles_on_the_score(int score, int step, int steps, int last)
    {
        var game = Results(level: 1, score: score, stars: 3);
        var screen = game.Get<SceneKQ>("KQ_BG");

        var shown = new List<int>();
        for (int i = 0; i < steps + 5; i++)
        {
            game.Ticks(1);
            shown.Add(screen.SoDiemPhu);
        }

        Assert.Equal(Enumerable.Range(1, steps).Select(k => Math.Min(k * step, last)), shown.Take(steps));
        // The check begins with the second tick after the last step, which leaves one tick for an
        // overshoot such as 1404 to be brought back to the score.
        Assert.All(shown.Skip(steps + 1), v => Assert.Equal(score, v));
        // The sound belongs to the steps, so the correction from 1404 to 1400 makes none.
        Assert.Equal(steps, game.Plays("audio_Diem"));
        Assert.Contains($"Score: \n<size=80%>{score}\n", Text(game, "Text_1"));
    }

    /// <summary>
    /// A stored 0 is shown as -500 at once. 100 / 150 would be 0, so the step is at least 1 and
    /// takes 100 ticks; 350 gives a step of 2 and 175 ticks. For the largest value the step is
    /// 14316554: 150 steps reach 2147483100, just short of the score, and a 151st added plainly
    /// would exceed the range of int.
    /// </summary>
    [Theory]
    [InlineData(0, -500, 1)]
    [InlineData(600, 100, 100)]
    [InlineData(850, 350, 175)]
    [InlineData(1900, 1400, 157)] // a score the game writes: 500 plus 350 per hit
    [InlineData(int.MaxValue, int.MaxValue - 500, 152)]
    public void Every_stored_score_is_reached_without_wrapping(int stored, int score, int ticks)
    {
        var game = new TestGame(seed_store: s => s.SetInt(SaveKeys.SoDiem, stored)).Start(3);
        var screen = game.Get<SceneKQ>("KQ_BG");

        int settled = 0;
        for (int tick = 1; tick <= 400; tick++)
        {
            game.Ticks(1);
            // A sum that wrapped round would show as a large negative number, so the shown value
            // may not fall below 0, or below the score where that is itself negative.
            Assert.True(screen.SoDiemPhu >= Math.Min(0, score), $"shown {screen.SoDiemPhu} at tick {tick}");
            // Leaving the score again resets the tick, so the final value is the tick from which
            // the score stayed put. The 400 ticks are more than twice what the slowest row needs.
            if (screen.SoDiemPhu != score) settled = 0;
            else if (settled == 0) settled = tick;
        }

        Assert.Equal((score, ticks), (screen.SoDiemPhu, settled));
    }

    [Fact]
    public void A_result_reached_while_paused_still_counts_up()
    {
        var game = new TestGame(seed_store: s => s.SetInt(SaveKeys.SoDiem, 1550));
        // The scale is set before the scene starts, as if the match had ended while paused. The
        // 1050 points need 150 ticks, so 160 are enough if the screen counts in spite of it.
        game.World.Time.TimeScale = 0;
        game.Start(3);

        game.Ticks(160);

        Assert.Equal(1050, game.Get<SceneKQ>("KQ_BG").SoDiemPhu);
    }

    [Theory]
    [InlineData(1000, 700, 1000)]
    [InlineData(1000, 1400, 1400)]
    public void A_stored_high_score_is_kept_or_replaced_at_once(int stored, int score, int expected)
    {
        var game = Results(level: 1, score: score, stars: 1, highScore: stored);

        // Read straight after the start, with no button pressed: when a high score already exists,
        // the better of the two is in the store from the beginning.
        Assert.Equal(expected, game.Store.GetInt(SaveKeys.DiemCao));
        Assert.EndsWith($"<size=80%>{expected}", Text(game, "Text_4"));
    }

    [Fact]
    public void The_first_result_becomes_the_high_score_only_when_the_screen_is_left()
    {
        var game = Results(level: 1, score: 2100, stars: 1);
        Assert.EndsWith("2100", Text(game, "Text_4"));
        // The label shows the new score already, but the key must not exist until a button is
        // pressed.
        Assert.False(game.Store.HasKey(SaveKeys.DiemCao));

        game.TapOn("KQ_1");

        Assert.Equal(2100, game.Store.GetInt(SaveKeys.DiemCao));
        // Going to the menu keeps the stored next level, so the player can carry on from there.
        Assert.Equal(2, game.Store.GetInt(SaveKeys.Level2));
        Assert.Equal(1, game.Loads[^1].Scene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Without_stars_or_in_spectator_mode_next_song_is_grey_and_inert(int stars)
    {
        // 4 stars are what spectator mode saves, so that row takes difficulty 6 with it.
        var game = Results(level: 1, score: 3500, stars: stars, difficulty: stars == 4 ? 6 : 5);
        var next = game.Get<UiImage>("KQ_2");

        // Press and release are queued on separate ticks so that the colour can be read while the
        // button is held; a working button would turn blue here.
        game.World.Input.QueuePointerDown(game.Rect("KQ_2").X + 5, game.Rect("KQ_2").Y + 5);
        game.Ticks(1);
        Assert.Equal(Tints.Unavailable, next.Color);
        game.World.Input.QueuePointerUp(game.Rect("KQ_2").X + 5, game.Rect("KQ_2").Y + 5);
        game.Ticks(1);

        Assert.Equal(Tints.Unavailable, next.Color);
        Assert.Equal(2, game.Store.GetInt(SaveKeys.Level2));
        Assert.DoesNotContain(game.Loads, l => l.Scene == 2);
        // Neither 0 nor 4 stars has a star picture, but the number is still handed on to the
        // animator's "Status".
        Assert.Null(game.Get<SpriteDisplay>("Star").Sprite);
        Assert.Equal(stars, game.Get<Animator>("Star").GetInteger("Status"));
    }

    [Fact]
    public void Next_song_saves_the_next_level_and_the_high_score_and_loads_the_match()
    {
        var game = Results(level: 1, score: 17150, stars: 3, highScore: 20000);

        game.TapOn("KQ_2");

        Assert.Equal(2, game.Store.GetInt(SaveKeys.Level2));
        // 17150 does not beat the stored 20000, so leaving the screen must not overwrite it.
        Assert.Equal(20000, game.Store.GetInt(SaveKeys.DiemCao));
        Assert.Equal(2, game.Loads[^1].Scene);
    }

    [Fact]
    public void The_first_result_is_saved_as_the_high_score_by_next_song_too()
    {
        var game = Results(level: 1, score: 2100, stars: 1);
        game.TapOn("KQ_2");
        Assert.Equal((2100, 2), (game.Store.GetInt(SaveKeys.DiemCao), game.Store.GetInt(SaveKeys.Level2)));
        Assert.Equal(2, game.Loads[^1].Scene);
    }

    [Fact]
    public void Next_song_shows_the_pressed_colour_while_held_and_white_after()
    {
        var game = Results(level: 1, score: 2100, stars: 2);
        var next = game.Get<UiImage>("KQ_2");
        var r = game.Rect("KQ_2");
        game.World.Input.QueuePointerDown(r.X + 5, r.Y + 5);
        game.Ticks(1);
        Assert.Equal(new Color(0, 0.5f, 1, 1), next.Color);
        game.World.Input.QueuePointerUp(r.X + 5, r.Y + 5);
        game.Ticks(1);
        Assert.Equal(Color.White, next.Color);
    }

    [Fact]
    public void With_nothing_stored_the_screen_shows_level_1_on_extreme_easy_with_no_score_and_no_star()
    {
        var game = new TestGame().Start(3);
        Assert.Equal("<size=100%><color=#FFFF00>LEVEL1:</color> \n\n <size=100%>Song: \n<size=80%>Tutorial\n<size=100%> Score: \n<size=80%>0"
            + "\n<size=100%> Misses: \n<size=80%>0\n<size=100%> Accuracy: \n<size=80%>0%", Text(game, "Text_1"));
        // An absent difficulty shows as Extreme Easy, while a stored 0 shows no name at all. The
        // match scene differs again: there an empty store leads to Extreme Hard.
        Assert.EndsWith("Extreme Easy", Text(game, "Text_2"));
        Assert.EndsWith("HIGH SCORE:</color><size=80%>0", Text(game, "Text_4"));
        Assert.Null(game.Get<SpriteDisplay>("Star").Sprite);
        Assert.Equal(Tints.Unavailable, game.Get<UiImage>("KQ_2").Color);
    }

    [Theory]
    [InlineData(1280, 720, 0.61f)]
    [InlineData(1920, 1080, 0.61f)]
    [InlineData(2340, 1080, 0.72f)]
    public void The_screen_canvas_blends_width_and_height_by_aspect_class(int width, int height, float blend)
    {
        var game = new TestGame(width, height).Start(3);
        Assert.Equal(blend, game.Get<Canvas>("CV_Scene").MatchWidthOrHeight);
    }

    /// <summary>
    /// Numbers outside 1 to 6 leave the name empty after the heading instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, "Extreme Easy")]
    [InlineData(2, "Easy")]
    [InlineData(3, "Normal")]
    [InlineData(4, "Hard")]
    [InlineData(5, "Extreme Hard")]
    [InlineData(6, "Spectator Mode")]
    [InlineData(7, "")]
    [InlineData(0, "")]
    public void The_difficulty_shows_by_name(int difficulty, string name) =>
        Assert.Equal("<size=100%><color=#FFFF00>DIFFICULTY:</color> \n\n<size=80%>" + name,
            Text(Results(level: 1, score: 0, stars: 1, difficulty: difficulty), "Text_2"));

    /// <summary>
    /// The helper stores one more than the level, so the last row has 5 in the store: a level
    /// without a song keeps its line, with nothing in it.
    /// </summary>
    [Theory]
    [InlineData(1, "Tutorial")]
    [InlineData(2, "P.R.A.V")]
    [InlineData(3, "Beneath the Hollow Tide")]
    [InlineData(4, "")]
    public void The_song_shows_by_level(int level, string song) =>
        Assert.Contains($"Song: \n<size=80%>{song}\n", Text(Results(level, score: 0, stars: 1), "Text_1"));

    [Fact]
    public void The_screen_stays_awake_asks_for_its_pictures_resolution_and_offers_next_song_in_white()
    {
        var game = new TestGame(2340, 1080, seed_store: s => { s.SetInt(SaveKeys.Level2, 2); s.SetInt(SaveKeys.SoSaoLV, 2); }).Start(3);
        Assert.True(game.World.Screen.NeverSleep);
        // The width is fixed at 1280 and the height follows the screen's shape: 1280 * 1080 / 2340
        // = 590.8, rounded to 591.
        Assert.Equal((1280, 591), (game.World.Screen.Width, game.World.Screen.Height));
        Assert.Equal(Color.White, game.Get<UiImage>("KQ_2").Color);
    }

    /// <summary>
    /// Both buttons leave the stored level at 3; they differ in the scene they load, 1 for the menu
    /// and 2 for the match.
    /// </summary>
    [Theory]
    [InlineData("KQ_1", 1)]
    [InlineData("KQ_2", 2)]
    public void After_level_2_the_menu_keeps_level_3_and_next_song_goes_on_to_it(string button, int scene)
    {
        var game = Results(level: 2, score: 50000, stars: 2);
        game.TapOn(button);
        Assert.Equal((3, scene), (game.Store.GetInt(SaveKeys.Level2), game.Loads[^1].Scene));
    }

    [Fact]
    public void After_level_3_next_song_is_hidden_and_inert_and_the_menu_button_starts_again_at_level_1()
    {
        var game = Results(level: 3, score: 60000, stars: 3);
        Assert.Equal(Vector3.Zero, game.Object("KQ_2").Transform.LocalScale);
        Assert.Contains("Song: \n<size=80%>Beneath the Hollow Tide\n", Text(game, "Text_1"));

        // A button of zero scale has no area to tap, so the click handler is called directly to
        // show that it does nothing even then.
        game.Get<NextSong>("KQ_2").OnPointerClick(default);
        game.Ticks(1);
        Assert.Equal(4, game.Store.GetInt(SaveKeys.Level2));
        // The one load in the list is the start of this screen itself.
        Assert.Single(game.Loads);

        game.TapOn("KQ_1");
        // The stored 4 stands for no playable level, so the menu button sets it back to 1, while
        // the high score is saved as after other levels.
        Assert.Equal(1, game.Store.GetInt(SaveKeys.Level2));
        Assert.Equal(60000, game.Store.GetInt(SaveKeys.DiemCao));
        Assert.Equal(1, game.Loads[^1].Scene);
    }
}
