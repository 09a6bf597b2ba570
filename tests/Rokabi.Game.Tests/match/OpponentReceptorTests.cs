/*
 * Checks how the opponent's receptors judge arrows on lane side 1: a random draw decides hit or
 * miss, and the outcome shows in the score, the poses, the lit look and the sounds. An arrow needs
 * two ticks, one that opens its window and draws, and one that judges the draw. Judged steps
 * between the two so that a test can plant its own draw. The later tests leave the draw alone and
 * look at its range, or at what the arrival itself does in levels 1 and 2.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class OpponentReceptorTests
{
    /// <summary>Lets an opponent arrow's window open, replaces its draw, and runs the window's next tick.</summary>
    private static MatchFixture Judged(int level, int difficulty, int lane, int draw)
    {
        var m = new MatchFixture(level, difficulty).Playing();
        m.ArrowOn(1, lane);
        m.Game.Ticks(1);
        // The draw must be replaced after the opening tick, which makes it, and before the next
        // one, which judges it. At difficulty 1 the natural draw lies between 0 and 79, so without
        // this the outcome would be left to chance.
        m.Opponent(lane).RanDom_Nut = draw;
        m.Game.Ticks(1);
        return m;
    }

    /// <summary>
    /// The pose codes do not follow lane order: left, down, up, right give 1, 4, 3, 2.
    /// </summary>
    [Theory]
    [InlineData(LaneTable.Left, 1)]
    [InlineData(LaneTable.Down, 4)]
    [InlineData(LaneTable.Up, 3)]
    [InlineData(LaneTable.Right, 2)]
    public void A_draw_of_10_is_a_hit_that_lights_and_poses(int lane, int code)
    {
        var m = Judged(2, 1, lane, 10);
        Assert.True(m.Opponent(lane).BienDeml);
        Assert.Same(m.Opponent(lane).LitSprite, m.Opponent(lane).MuiTen.Sprite);
        Assert.Equal(code, m.OpponentDown.Dravo_Status);
        // An opponent hit pays nobody, so the player keeps the 500 points both sides start with.
        Assert.Equal(500, m.Conductor.Diem_Player);
        // The window goes on: the arrow neither turns into a miss nor loses its lit look on the next ticks.
        m.Game.Ticks(3);
        Assert.Equal((500f, false), (m.Conductor.Diem_Player, m.OpponentDown.Miss));
        Assert.Same(m.Opponent(lane).LitSprite, m.Opponent(lane).MuiTen.Sprite);
    }

    [Theory]
    [InlineData(LaneTable.Left)]
    [InlineData(LaneTable.Down)]
    public void The_lit_look_ends_after_the_levels_length_on_every_lane(int lane)
    {
        var m = Judged(2, 1, lane, 10);
        var receptor = m.Opponent(lane);
        // Lit on the window's second tick, the look ends on the 9th tick after, counting that one (the window
        // has closed by then, so nothing lights it again).
        m.Game.Ticks(8);
        Assert.Same(receptor.LitSprite, receptor.MuiTen.Sprite);
        m.Game.Ticks(1);
        Assert.Same(receptor.MuiTen_NO, receptor.MuiTen.Sprite);
    }

    [Fact]
    public void A_draw_of_11_is_a_miss_that_pays_the_player()
    {
        var m = Judged(2, 1, LaneTable.Up, 11);
        Assert.False(m.Opponent(LaneTable.Up).BienDeml);
        Assert.Equal(LaneTable.MissCode, m.OpponentDown.Dravo_Status);
        // 500 to start with plus 350 for the opponent's miss. A draw of 10 is still a hit, so 11
        // is the lowest draw that misses.
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.True(m.OpponentDown.Miss);
        var voice = Assert.Single(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "MissVoice");
        Assert.InRange(voice.Pitch, 1.0f, 1.7f);
    }

    [Fact]
    public void The_miss_latch_scores_one_miss_in_51_ticks_across_lanes()
    {
        var m = Judged(2, 1, LaneTable.Left, 50);
        Assert.Equal(850, m.Conductor.Diem_Player);
        // Right-lane arrows every 150 ms from the next tick on, each drawing 50: a miss whenever the latch allows.
        m.Chart(1, [.. Enumerable.Range(0, 12).Select(i => (LaneTable.Right, MatchFixture.OpensNextTick + 0.15 * i))]);
        int second = 0;
        for (int tick = 1; tick <= 60 && second == 0; tick++)
        {
            m.Game.Ticks(1);
            // Planted after every tick because each new arrow draws again when its window opens;
            // the next tick then judges 50.
            m.Opponent(LaneTable.Right).RanDom_Nut = 50;
            if (m.Conductor.Diem_Player > 850) second = tick;
        }
        // Counted from the first miss, which Judged has already scored. If no second miss came
        // within 60 ticks, the value would stay 0 and fail here.
        Assert.Equal(51, second);
        Assert.Equal(1200, m.Conductor.Diem_Player);
    }

    /// <summary>
    /// The range shrinks by 20 per difficulty and stops at 0, so difficulty 6 gives 0 and not -20.
    /// </summary>
    [Theory]
    [InlineData(1, 80)]
    [InlineData(2, 60)]
    [InlineData(3, 40)]
    [InlineData(4, 20)]
    [InlineData(5, 0)]
    [InlineData(6, 0)]
    public void Draws_come_from_the_difficultys_miss_range(int difficulty, int range)
    {
        var m = new MatchFixture(2, difficulty).Playing();
        Assert.Equal(range, m.Conductor.DoKho);
        var draws = new HashSet<int>();
        // Arrows 0.2 s apart match the loop's 1 + 9 ticks of 20 ms, so each draw is read on the
        // tick its arrow's window opens.
        m.Chart(1, [.. Enumerable.Range(0, 60).Select(i => (LaneTable.Down, MatchFixture.OpensNextTick + 0.2 * i))]);
        for (int i = 0; i < 60; i++)
        {
            m.Game.Ticks(1);
            draws.Add(m.Opponent(LaneTable.Down).RanDom_Nut);
            m.Game.Ticks(9);
        }
        // The range is an exclusive upper bound: 80 allows 0 to 79. A range of 0 still allows the
        // draw 0, which is why the bound is kept from falling to -1.
        Assert.All(draws, d => Assert.InRange(d, 0, Math.Max(0, range - 1)));
        if (range == 0) Assert.Equal([0], draws);
    }

    [Fact]
    public void In_level_1_each_arrival_sings_its_lane()
    {
        var m = new MatchFixture(1, 5).Playing();
        m.ArrowOn(1, LaneTable.Right);
        m.Game.Ticks(1);
        // The singing pose is set on the arrival tick, before the draw is judged.
        Assert.Equal(2, m.OpponentDown.Sorvanta_Status);
        Assert.Contains(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "Sorvanta_Vocal_R");
        // An opponent hit in level 1 poses nobody else.
        m.Game.Ticks(1);
        Assert.Equal(0, m.OpponentDown.Dravo_Status);
    }

    [Fact]
    public void In_level_2_an_arrival_plays_no_note()
    {
        var m = new MatchFixture(2, 5).Playing();
        m.ArrowOn(1, LaneTable.Left);
        m.Game.Ticks(2);
        Assert.Equal(0, m.OpponentDown.Sorvanta_Status);
        Assert.DoesNotContain(m.Game.Audio.Events, e => e.Clip?.StartsWith("Sorvanta_Vocal", StringComparison.Ordinal) == true);
    }
}
