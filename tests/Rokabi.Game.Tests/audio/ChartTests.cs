/*
 * Checks the arrow charts that Charts.For gives for levels 1 to 3, where side 2 is the player,
 * side 1 the opponent, and lanes run from 0 to 3. Timing rules are held against LevelScript, which
 * turns clock readings into seconds of the song and says whose turn it is. Musical rules are
 * measured on whole charts through ChartFigures, while Charts.ContourLanes is also called directly
 * with short hand-made phrases whose lanes can be worked out by eye.
 */
using Rokabi.Content.Audio;
using Rokabi.Tools;

namespace Rokabi.Game.Tests.Audio;

public sealed class ChartTests
{
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 228)]
    [InlineData(3, 345)]
    public void Each_level_has_its_exact_number_of_player_arrows_and_some_opponent_arrows(int level, int playerArrows)
    {
        IReadOnlyList<ChartNote> chart = Charts.For(level);
        Assert.Equal(playerArrows, chart.Count(n => n.Side == 2));
        Assert.True(chart.Count(n => n.Side == 1) >= 20);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Arrows_are_sorted_on_the_20_ms_grid_inside_the_song(int level)
    {
        IReadOnlyList<ChartNote> chart = Charts.For(level);
        // The script list counts from 0 and levels from 1. Level 1 runs from 0:07 to 1:55, so it
        // lasts 108 x 0.67 = 72.36 s and its last arrow may come at 72.06 s.
        double end = LevelScript.All[level - 1].SongSeconds;
        for (int i = 0; i < chart.Count; i++)
        {
            ChartNote note = chart[i];
            Assert.InRange(note.Side, 1, 2);
            Assert.InRange(note.Lane, 0, 3);
            Assert.InRange(note.Time, 0, end - 0.3);
            // A time on the grid gives a whole number when multiplied by 50 (1.24 s gives 62);
            // nine decimals absorb floating-point error.
            Assert.Equal(Math.Round(note.Time * 50), note.Time * 50, 9);
            // Equal times pass, so arrows may fall together.
            if (i > 0) Assert.True(chart[i - 1].Time <= note.Time);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_side_plays_only_in_its_own_turns_or_the_shared_ones(int level)
    {
        LevelScript script = LevelScript.All[level - 1];
        foreach (ChartNote note in Charts.For(level))
        {
            int turn = script.TurnAt(note.Time);
            // Turns 3 and 4 admit both sides, 1 and 2 only the side of that number, and 0, which
            // opens level 1, admits neither.
            Assert.True(turn is 3 or 4 || turn == note.Side, $"side {note.Side} arrow at {note.Time:0.00} s in turn {turn}");
        }
    }

    [Fact]
    public void Level_1_keeps_its_intro_free_of_arrows()
    {
        // The clock reads 0:07 when the music starts, so 0:20 is 13 x 0.67 = 8.71 s into the song.
        double firstTurn = LevelScript.All[0].ClipTime("0:20");
        Assert.True(Charts.For(1).Min(n => n.Time) >= firstTurn);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_lane_repeats_an_arrow_within_a_quarter_second(int level)
    {
        foreach (var lane in Charts.For(level).GroupBy(n => (n.Side, n.Lane)))
        {
            // Grouping keeps the chart's order, so these times ascend only because the chart
            // itself is sorted.
            double[] times = lane.Select(n => n.Time).ToArray();
            for (int i = 1; i < times.Length; i++)
                Assert.True(times[i] - times[i - 1] >= 0.25 - 1e-9, $"side {lane.Key.Side} lane {lane.Key.Lane} at {times[i]:0.00} s");
        }
    }

    [Fact]
    public void Later_levels_ask_for_faster_playing()
    {
        double[] fastest = [.. Enumerable.Range(1, 3).Select(level =>
        {
            double[] times = [.. Charts.For(level).Where(n => n.Side == 2).Select(n => n.Time)];
            // The share of quick gaps is taken over the number of arrows, not of gaps: times 0,
            // 0.16 and 0.5 have one gap under 0.2 s and give 1/3.
            return times.Zip(times.Skip(1), (a, b) => b - a).Count(gap => gap < 0.2) / (double)times.Length;
        })];
        Assert.Equal(0, fastest[0]);
        Assert.True(fastest[2] > fastest[1] && fastest[1] > 0, string.Join(", ", fastest));
    }

    /// <summary>Both sides of the levels whose lanes follow the melody's contour.</summary>
    public static TheoryData<int, int> ContourSides => new() { { 2, 1 }, { 2, 2 }, { 3, 1 }, { 3, 2 } };

    [Theory]
    [MemberData(nameof(ContourSides))]
    public void Lanes_follow_each_phrase_melody_and_share_the_arrows(int level, int side)
    {
        ChartNote[] notes = [.. Charts.For(level).Where(n => n.Side == side)];
        double[] shares = ChartFigures.LaneShares(notes);
        // An even split over four lanes would be 0.25 each.
        Assert.True(shares.All(s => s >= 0.15), string.Join(", ", shares));
        double withinPhrases = ChartFigures.MeanPhraseCorrelation(notes);
        Assert.True(withinPhrases >= 0.85, $"rank correlation within phrases {withinPhrases:0.00}");
        double contour = ChartFigures.ContourAgreement(notes);
        Assert.True(contour >= 0.9, $"contour agreement {contour:0.00}");
    }

    [Theory]
    [MemberData(nameof(ContourSides))]
    public void A_melody_that_returns_returns_with_its_lane_figure(int level, int side)
    {
        var repeats = ChartFigures.RepeatedFigures(Charts.For(level).Where(n => n.Side == side)).ToList();
        // Without this check, a chart with no repeated melody would pass the next assertion on an
        // empty list.
        Assert.NotEmpty(repeats);
        Assert.All(repeats, r => Assert.True(r.LaneFigures == 1, $"{r.Melody} heard {r.Times} times with {r.LaneFigures} lane figures"));
    }

    [Theory]
    [InlineData("60 62 64 65", "0123")]      // a rising line climbs the lanes
    [InlineData("67 67 64 60", "3320")]      // a repeat stays, a fall goes left
    [InlineData("60 64 62 67 65", "02132")]  // ups and downs each move the lane their way
    [InlineData("62 62", "11")]              // no range: a middle lane, and the repeat stays
    public void Contour_lanes_follow_the_pitch_steps(string pitches, string lanes)
    {
        // Event times count 20 ms steps, so these notes start 0.4 s apart and the quarter-second
        // rule never moves one to another lane.
        Event[] phrase = [.. pitches.Split(' ').Select((p, i) => new Event(Part.Side2, 20 * i, 20 * i + 20, int.Parse(p, System.Globalization.CultureInfo.InvariantCulture), 1, 2, i))];
        // The lowest possible time marks a lane as not played recently, so all four are free.
        double[] unused = [double.MinValue, double.MinValue, double.MinValue, double.MinValue];
        Assert.Equal(lanes, string.Concat(Charts.ContourLanes(phrase, unused)));
    }

    [Fact]
    public void Contour_lanes_never_reuse_a_lane_within_a_quarter_second()
    {
        // Two sixteenths of the same pitch 0.16 s apart, the first right after an arrow in the down lane.
        Event[] phrase = [new(Part.Side2, 100, 108, 64, 1, 2, 0), new(Part.Side2, 108, 116, 64, 1, 2, 1)];
        // The phrase starts at step 100, which is 2.0 s, only 0.1 s after lane 1 was last used. A
        // phrase without range would otherwise take that middle lane, as "62 62" does above.
        double[] lastInLane = [double.MinValue, 1.9, double.MinValue, double.MinValue];
        int[] lanes = Charts.ContourLanes(phrase, lastInLane);
        Assert.NotEqual(1, lanes[0]);
        Assert.NotEqual(lanes[0], lanes[1]);
    }

    /// <summary>
    /// The result is not enumerated, so the refusal has to come from the call itself, not from
    /// reading the notes later.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Levels_outside_one_to_three_are_refused(int level) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Charts.For(level));
}
