/*
 * Checks the summary of how early or late a level's hits were, from its arithmetic to the results
 * panel that shows it. HitSummary.Of takes offsets in seconds, negative for early, and reports
 * milliseconds; the first tests read it directly. Others go through Results, which seeds a store
 * and then starts scene 3, so the panel has to draw from what was saved. Two tests cross scenes:
 * one carries hits from a match into the results, the other leaves the results for the menu's
 * calibration screen.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Match;
using Rokabi.Game.Results;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Frontend;
using Rokabi.Game.Tests.Harness;
using Rokabi.Game.Tests.Match;

namespace Rokabi.Game.Tests.Results;

public class TimingSummaryTests
{
    /// <summary>Twelve hits, in ms: the window's ends count in the outer bins, the middle bin holds −10 .. +10.</summary>
    private static readonly int[] FixtureMs = [-85, -61, -35, -12, -3, 0, 4, 9, 22, 48, 75, 90];

    /// <summary>
    /// HitSummary.Of works in float seconds, so -85 goes in as -0.085f; the computed mean and
    /// spread are therefore compared to a few decimals only.
    /// </summary>
    private static float[] Seconds(IEnumerable<int> ms) => [.. ms.Select(m => m / 1000f)];

    [Fact]
    public void A_fixture_of_offsets_gives_its_bins_mean_and_spread()
    {
        var summary = HitSummary.Of(Seconds(FixtureMs));

        Assert.Equal(12, summary.Count);
        // Nine bins of 20 ms span -90 to +90: -3, 0, 4 and 9 share the middle one, 75 and 90 the
        // last, and nothing falls between +50 and +70.
        Assert.Equal([1, 1, 1, 1, 4, 1, 1, 0, 2], summary.Bins);
        // The offsets add up to 52 ms, and 52 / 12 = 4.333.
        Assert.Equal(4.333, summary.MeanMs, 2);
        // The spread divides by all 12 hits: the squares add up to 28934, and the root of 28934 /
        // 12 - 4.333² is 48.912. Dividing by 11 would give about 51.09 and fail.
        Assert.Equal(48.912, summary.SpreadMs, 2);
        Assert.Equal("Mean 4 ms late, spread \u00b149 ms", summary.Figures);
        // Neither condition is met: 12 hits are fewer than 20, and 4.333 ms is within 15.
        Assert.False(summary.SuggestsCalibration);
    }

    /// <summary>
    /// The rows sit on both limits: 20 hits are enough but 19 are not, even about 40 ms late, and a
    /// mean of exactly 15 ms either way brings no advice.
    /// </summary>
    [Theory]
    [InlineData(20, 16, "You pressed 16 ms late on average")]
    [InlineData(20, -23, "You pressed 23 ms early on average")]
    [InlineData(19, 40, null)]   // too few hits to tell
    [InlineData(20, 15, null)]   // not more than 15 ms off
    [InlineData(20, -15, null)]
    [InlineData(0, 0, null)]
    public void Calibrating_is_suggested_from_20_hits_more_than_15_ms_off_on_average(int hits, int ms, string? advice)
    {
        // Half the hits 10 ms either side of the mean, so the spread is 10 ms.
        var summary = HitSummary.Of(Seconds(Enumerable.Range(0, hits).Select(i => ms + (i % 2 == 0 ? -10 : 10))));

        Assert.Equal(advice is not null, summary.SuggestsCalibration);
        // The rows with null check the flag alone, since there is no advice to read.
        if (advice is not null) Assert.Equal(advice, summary.Advice);
    }

    [Fact]
    public void Hits_on_time_on_average_read_so()
    {
        // The offsets cancel to a mean of 0, which is worded without early or late, while each hit
        // lies 50 ms from it, so the spread is still 50.
        var summary = HitSummary.Of(Seconds([-50, 50, -50, 50]));
        Assert.Equal("Mean on time, spread \u00b150 ms", summary.Figures);
    }

    /// <summary>The results screen after a level whose summary the store holds (none when <paramref name="offsetsMs"/> is null).</summary>
    private static TestGame Results(int[]? offsetsMs, int width = 1280, int height = 720, int level = 2) =>
        new TestGame(width, height, seed_store: s =>
        {
            s.SetInt(SaveKeys.Level2, level + 1);
            s.SetInt(SaveKeys.SoSaoLV, 2);
            s.SetInt(SaveKeys.SoDiem, 20000);
            // Null leaves the store without a summary, while an empty array saves one that counts
            // no hits.
            if (offsetsMs is not null) HitSummary.Of(Seconds(offsetsMs)).Save(s);
        }).Start(3);

    [Fact]
    public void The_panel_draws_each_bin_to_scale_with_the_figures()
    {
        var game = Results(FixtureMs);
        var panel = game.Get<TimingSummary>("KQ_Timing");

        // The middle bin, with 4 hits, is the tallest; one hit is a quarter of it, none no bar.
        Assert.Equal([0.25f, 0.25f, 0.25f, 0.25f, 1, 0.25f, 0.25f, 0, 0.5f], panel.Bars.Select(b => b.Size.Y / panel.BarHeight));
        // A bar's position is its centre, so its bottom edge is Y less half its height; a taller
        // bar has to move up to stay on the common baseline.
        Assert.All(panel.Bars, b => Assert.Equal(panel.Baseline, b.LocalPosition.Y - b.Size.Y / 2, 3));
        // Sorting the X positions must change nothing, which ties the order of the bins to the
        // order on screen.
        Assert.True(panel.Bars.Select(b => b.LocalPosition.X).SequenceEqual(panel.Bars.Select(b => b.LocalPosition.X).Order()), "earliest bin on the left");
        Assert.Equal("Mean 4 ms late, spread \u00b149 ms", game.Get<TextLabel>("KQ_Timing_Text").Text);
        // Hiding is done by a zero scale: the advice row is hidden for these 12 hits while the
        // panel itself is at full scale.
        Assert.Equal(Vector3.Zero, game.Object("KQ_Timing_AdviceRow").Transform.LocalScale);
        Assert.Equal(Vector3.One, game.Object("KQ_Timing").Transform.LocalScale);
    }

    [Fact]
    public void A_result_without_a_summary_or_without_hits_shows_no_panel()
    {
        Assert.Equal(Vector3.Zero, Results(null).Object("KQ_Timing").Transform.LocalScale);
        Assert.Equal(Vector3.Zero, Results([]).Object("KQ_Timing").Transform.LocalScale);
    }

    [Theory]
    [InlineData(1280, 720, 2)]
    [InlineData(1024, 768, 2)]
    [InlineData(2340, 1080, 2)]
    [InlineData(2560, 1080, 3)]
    public void The_panel_and_its_advice_stay_on_screen_clear_of_every_other_item(int width, int height, int level)
    {
        // 25 hits of 30 ms pass both limits for advice, so the advice row is showing and its
        // rectangle is worth measuring.
        var game = Results([.. Enumerable.Repeat(30, 25)], width, height, level);
        game.Ticks(60);
        string[] others = ["KhungKetQua", "KhungDoKho", "KhungDiemCao", "Text_3", "Star_Empty", "KQ_1", "KQ_2"];

        foreach (var part in new[] { "KQ_Timing_Plate", "KQ_Timing_AdviceRow" })
        {
            var r = game.Rect(part);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= game.World.Screen.Width && r.Bottom <= game.World.Screen.Height, $"{part} at {r} leaves the screen");
            foreach (var other in others)
            {
                // An item at zero scale is hidden and cannot be covered, so it is left out.
                if (game.Object(other).Transform.LocalScale == Vector3.Zero) continue;
                var o = game.Rect(other);
                // The comparisons are strict: rectangles that merely share an edge do not count as
                // overlapping.
                Assert.False(r.X < o.Right && o.X < r.Right && r.Y < o.Bottom && o.Y < r.Bottom, $"{part} at {r} overlaps {other} at {o}");
            }
        }
    }

    [Fact]
    public void The_hits_of_a_level_given_up_reach_the_results()
    {
        // Offsets in seconds: two early, one exact and two late by 35 ms.
        var m = new MatchFixture(2).Playing().HitsAt(-0.060, -0.020, 0, 0.035, 0.035);
        Assert.Equal(5, m.Conductor.HitCount);

        m.Game.Get<Rokabi.Game.Overlays.ChoiThua>("NutChoiThua").OnPointerClick(default);
        m.Game.Ticks(2);

        Assert.Equal(3, m.World.ActiveSceneIndex);
        var panel = m.Game.Get<TimingSummary>("KQ_Timing");
        Assert.Equal(5, panel.Summary.Count);
        // -60 falls in the second bin, -20 in the fourth, 0 in the middle one and both 35s in the
        // seventh, which covers 30 to 50.
        Assert.Equal([0, 1, 0, 1, 1, 0, 2, 0, 0], panel.Summary.Bins);
        // The sum is -10 ms over 5 hits; the negative mean is what the text below words as
        // "early".
        Assert.Equal(-2, panel.Summary.MeanMs, 1);
        Assert.Equal("Mean 2 ms early, spread \u00b136 ms", m.Game.Get<TextLabel>("KQ_Timing_Text").Text);
    }

    [Fact]
    public void Calibrate_leaves_for_the_menu_with_the_calibration_screen_open_once()
    {
        // 24 hits 40 ms early are enough to offer the calibrate button that is tapped below.
        var game = Results([.. Enumerable.Repeat(-40, 24)], level: 3);
        Assert.Equal("You pressed 40 ms early on average", game.Get<TextLabel>("KQ_Timing_Advice").Text);

        game.TapOn("KQ_Calibrate");
        game.Ticks(1);

        Assert.Equal(1, game.World.ActiveSceneIndex);
        Assert.True(game.Get<Calibration>("CV_CanChinh").IsOpen);
        // Over the song select, not the title card: closing the panels leaves the player there.
        Assert.NotEqual(Vector3.Zero, game.Object("ManDau").Transform.LocalScale);
        Assert.NotEqual(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
        Assert.Contains(game.Audio.Events, e => e.Op == AudioOp.Pause);
        // Leaving the results this way keeps what the menu button keeps: the high score, and level 1 after level 3.
        Assert.Equal((20000 - 500, 1, 0), (game.Store.GetInt(SaveKeys.DiemCao), game.Store.GetInt(SaveKeys.Level2), game.Store.GetInt(SaveKeys.OpenCalibration)));

        // The stored request is back at 0, so a second load of the menu has to come up with the
        // calibration and options panels closed.
        game.World.LoadScene(1);
        game.Ticks(2);
        Assert.False(game.Get<Calibration>("CV_CanChinh").IsOpen);
        Assert.Equal(Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
    }
}
