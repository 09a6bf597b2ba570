/*
 * Checks how the opponent's receptors decide between hit and miss, and what either outcome does to
 * looks, poses, sound and score. A number is drawn when an arrow enters and judged on the
 * following tick, while the arrow stays inside. Judged uses that gap to put in a chosen draw,
 * after which the tests read the result. Misses share one latch across lanes, kept on
 * OpponentDown.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class OpponentReceptorTests
{
    /// <summary>Lets an opponent arrow enter, replaces its draw, and runs the first stay.</summary>
    private static MatchFixture Judged(int level, int difficulty, int lane, int draw)
    {
        var m = new MatchFixture(level, difficulty).Revealed();
        m.ArrowOn(1, lane);
        m.Game.Ticks(1);
        // Overwriting works only between these two ticks: earlier the entry would replace the
        // value, later the arrow has been judged.
        m.Opponent(lane).RanDom_Nut = draw;
        m.Game.Ticks(1);
        return m;
    }

    /// <summary>
    /// Pose codes run left 1, right 2, up 3, down 4, unlike the order of the lanes from left to
    /// right.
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
        Assert.Equal(500, m.Conductor.Diem_Player);
        // The arrow stays inside: it neither turns into a miss nor loses its lit look on the next ticks.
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
        // The arrow is found by the name ArrowOn gives it, since Judged returns just the fixture.
        MatchFixture.Away(m.Game.Object("Fixture arrow"));
        m.Game.Ticks(6);
        Assert.Same(receptor.LitSprite, receptor.MuiTen.Sprite);
        m.Game.Ticks(4);
        Assert.Same(receptor.MuiTen_NO, receptor.MuiTen.Sprite);
    }

    /// <summary>
    /// Together with the hit at 10, this pins the limit between the two outcomes; the miss pays the
    /// player 350, so 500 becomes 850.
    /// </summary>
    [Fact]
    public void A_draw_of_11_is_a_miss_that_pays_the_player()
    {
        var m = Judged(2, 1, LaneTable.Up, 11);
        Assert.False(m.Opponent(LaneTable.Up).BienDeml);
        Assert.Equal(LaneTable.MissCode, m.OpponentDown.Dravo_Status);
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.True(m.OpponentDown.Miss);
        var voice = Assert.Single(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "MissVoice");
        Assert.InRange(voice.Pitch, 1.0f, 1.7f);
    }

    [Fact]
    public void The_miss_latch_scores_one_miss_in_51_ticks_across_lanes()
    {
        var m = Judged(2, 1, LaneTable.Left, 50);
        m.ArrowOn(1, LaneTable.Right);
        m.Game.Ticks(1);
        m.Opponent(LaneTable.Right).RanDom_Nut = 50;
        // One tick for the second arrow's entry plus these 48 make 49 after the first miss, so
        // neither waiting arrow has scored again; the 1200 later is 500 + 2 × 350.
        m.Game.Ticks(48);
        Assert.Equal(850, m.Conductor.Diem_Player);
        // The latch clears on its 51st tick; the arrow still inside is then scored on its next stay.
        m.Game.Ticks(2);
        Assert.Equal(1200, m.Conductor.Diem_Player);
    }

    [Theory]
    [InlineData(1, 80)]
    [InlineData(2, 60)]
    [InlineData(3, 40)]
    [InlineData(4, 20)]
    [InlineData(5, 0)]
    [InlineData(6, 0)]
    public void Draws_come_from_the_difficultys_miss_range(int difficulty, int range)
    {
        var m = new MatchFixture(2, difficulty).Revealed();
        Assert.Equal(range, m.Conductor.DoKho);
        var draws = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // Each round takes one tick to enter and draw and one to leave, so the next arrow
            // enters an empty receptor.
            var arrow = m.ArrowOn(1, LaneTable.Down);
            m.Game.Ticks(1);
            draws.Add(m.Opponent(LaneTable.Down).RanDom_Nut);
            MatchFixture.Away(arrow);
            m.Game.Ticks(1);
        }
        // Range 0 would give an upper end of -1, so it is raised to 0; range 20 allows 0 to 19.
        Assert.All(draws, d => Assert.InRange(d, 0, Math.Max(0, range - 1)));
        if (range == 0) Assert.Equal([0], draws);
    }

    [Fact]
    public void In_level_1_each_arrival_sings_its_lane()
    {
        var m = new MatchFixture(1, 5).Revealed();
        m.ArrowOn(1, LaneTable.Right);
        m.Game.Ticks(1);
        Assert.Equal(2, m.OpponentDown.Sorvanta_Status);
        Assert.Contains(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "Sorvanta_Vocal_R");
        // An opponent hit in level 1 poses nobody else.
        m.Game.Ticks(1);
        Assert.Equal(0, m.OpponentDown.Dravo_Status);
    }

    [Fact]
    public void In_level_2_an_arrival_plays_no_note()
    {
        var m = new MatchFixture(2, 5).Revealed();
        m.ArrowOn(1, LaneTable.Left);
        m.Game.Ticks(2);
        Assert.Equal(0, m.OpponentDown.Sorvanta_Status);
        Assert.DoesNotContain(m.Game.Audio.Events, e => e.Clip?.StartsWith("Sorvanta_Vocal", StringComparison.Ordinal) == true);
    }
}
