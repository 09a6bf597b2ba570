/*
 * Places arrows straight onto the player's receptors and checks what a key press or a departure
 * does to score, streak, pose, popup and sound. An arrow that enters with its lane's tag sets the
 * lane's ChoPhepDo flag. A press while the flag is set scores a hit and clears it; an arrow that
 * leaves while it is still set is a miss and clears it too. Tests must therefore run one tick
 * after ArrowOn before pressing or moving the arrow away. Game.Key advances the game as well, so
 * it takes part in the tick counts.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class PlayerReceptorTests
{
    [Theory]
    [InlineData(LaneTable.Left)]
    [InlineData(LaneTable.Down)]
    [InlineData(LaneTable.Up)]
    [InlineData(LaneTable.Right)]
    public void An_arrow_leaving_unhit_is_a_miss(int lane)
    {
        var m = new MatchFixture(2).Revealed();
        var c = m.Conductor;
        // A running streak is set so that its reset to 0 by the miss can be seen.
        c.TongPhimBam_0 = 7;
        var arrow = m.ArrowOn(2, lane);
        m.Game.Ticks(1);
        Assert.True(m.Player(lane).ChoPhepDo);
        MatchFixture.Away(arrow);
        m.Game.Ticks(1);

        Assert.Equal(500 + 350, c.Diem_Enemy);
        Assert.Equal(1, c.Miss);
        Assert.Equal(0, c.TongPhimBam_0);
        Assert.Equal(LaneTable.MissCode, m.PlayerDown.VS_Status);
        Assert.False(m.Player(lane).ChoPhepDo);
        Assert.Equal("1b", c.Chay_Status);
        Assert.Same(c.LoiKhen_Miss, c.Khen_s[0].Sprite);
        Assert.Equal(0f, c.Audio_Sorvanta_1.Volume);
        Assert.Single(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "MissVoice");
    }

    [Fact]
    public void A_hit_scores_for_the_player_and_its_arrow_leaves_without_a_miss()
    {
        var m = new MatchFixture(2).Revealed();
        var c = m.Conductor;
        var arrow = m.ArrowOn(2, LaneTable.Up);
        m.Game.Ticks(1);
        m.Game.Key(Key.J, true);

        Assert.Equal(850, c.Diem_Player);
        Assert.Equal(3, m.PlayerDown.VS_Status);
        // The cleared flag is what lets the arrow leave below without a miss.
        Assert.False(m.Player(LaneTable.Up).ChoPhepDo);
        Assert.True(m.Player(LaneTable.Up).BienDeml);
        Assert.Same(m.Player(LaneTable.Up).MuiTen_Tim, m.Player(LaneTable.Up).MuiTen.Sprite);
        Assert.Equal(1, c.TongPhimBam_0);
        Assert.Equal("1", c.Chay_Status);

        m.Game.Key(Key.J, false);
        MatchFixture.Away(arrow);
        m.Game.Ticks(1);
        Assert.Equal(500, c.Diem_Enemy);
        Assert.Equal(0, c.Miss);
    }

    [Fact]
    public void An_empty_press_only_colours_the_button()
    {
        var m = new MatchFixture(2).Revealed();
        var c = m.Conductor;
        m.Game.Key(Key.D, true);
        Assert.Equal(LaneButton_Pressed, m.Button(LaneTable.Left).MuiTen.Color);
        Assert.Equal((500f, 500f, 0, 0, ""), (c.Diem_Player, c.Diem_Enemy, c.TongPhimBam_0, m.PlayerDown.VS_Status, c.Chay_Status));
        Assert.DoesNotContain(c.Chay, busy => busy);
    }

    private static readonly Color LaneButton_Pressed = new(0, 0.7f, 1, 0.5f);

    /// <summary>
    /// The flag belongs to the lane, not to the arrow, so the first departure uses it up: the
    /// second arrow can be neither hit nor missed.
    /// </summary>
    [Fact]
    public void Two_arrows_in_one_lane_share_its_flag()
    {
        var m = new MatchFixture(2).Revealed();
        var c = m.Conductor;
        var first = m.ArrowOn(2, LaneTable.Down);
        var second = m.ArrowOn(2, LaneTable.Down);
        m.Game.Ticks(1);
        MatchFixture.Away(first);
        m.Game.Ticks(1);
        Assert.Equal(1, c.Miss);
        // The second arrow is still inside, but the flag was cleared by the first one's miss.
        m.Game.Key(Key.F, true);
        Assert.Equal(500, c.Diem_Player);
        MatchFixture.Away(second);
        m.Game.Ticks(1);
        Assert.Equal(1, c.Miss);
    }

    /// <summary>
    /// One press clears the shared flag for both arrows, so they bring 350 once and no miss: 850
    /// against 500.
    /// </summary>
    [Fact]
    public void One_press_with_two_arrows_inside_scores_one_hit_and_no_miss()
    {
        var m = new MatchFixture(2).Revealed();
        var c = m.Conductor;
        var first = m.ArrowOn(2, LaneTable.Down);
        var second = m.ArrowOn(2, LaneTable.Down);
        m.Game.Ticks(1);
        m.Game.Key(Key.F, true);
        m.Game.Key(Key.F, false);
        MatchFixture.Away(first);
        MatchFixture.Away(second);
        m.Game.Ticks(1);
        Assert.Equal((850f, 500f, 0), (c.Diem_Player, c.Diem_Enemy, c.Miss));
    }

    [Fact]
    public void Two_misses_within_the_latch_are_both_scored_but_voiced_once()
    {
        var m = new MatchFixture(2).Revealed();
        var a = m.ArrowOn(2, LaneTable.Left);
        var b = m.ArrowOn(2, LaneTable.Right);
        m.Game.Ticks(1);
        MatchFixture.Away(a);
        // The first miss comes on the first of these ticks and the second 30 ticks later, inside
        // the 51-tick latch; the latch holds back the second voice but not its 350 points.
        m.Game.Ticks(30);
        MatchFixture.Away(b);
        m.Game.Ticks(1);
        Assert.Equal(2, m.Conductor.Miss);
        Assert.Equal(500 + 700, m.Conductor.Diem_Enemy);
        Assert.Single(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "MissVoice");
    }

    /// <summary>
    /// 0.5 is the vocal's volume when none is seeded, so it means no change. In level 2 the turns 3
    /// and 4 keep the vocal, and level 1 keeps it at turn 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.5f)]
    [InlineData(2, 0, 0f)]
    [InlineData(2, 3, 0.5f)]
    [InlineData(2, 4, 0.5f)]
    [InlineData(3, 0, 0f)]
    public void A_miss_silences_the_vocal_track_in_levels_2_and_3_unless_both_sides_sing(int level, int turn, float volume)
    {
        var m = new MatchFixture(level).Revealed();
        m.Conductor.Luot_Di = turn;
        var arrow = m.ArrowOn(2, LaneTable.Left);
        m.Game.Ticks(1);
        MatchFixture.Away(arrow);
        m.Game.Ticks(1);
        Assert.Equal(volume, m.Conductor.Audio_Sorvanta_1.Volume);
    }

    /// <summary>
    /// Poses 7 and 8 outrank the codes a miss or hit would set, while score and miss count still
    /// change.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_miss_or_a_hit_leaves_a_defeat_pose(int pose)
    {
        var m = new MatchFixture(2).Revealed();
        m.PlayerDown.VS_Status = pose;
        var a = m.ArrowOn(2, LaneTable.Left);
        var b = m.ArrowOn(2, LaneTable.Right);
        m.Game.Ticks(1);
        MatchFixture.Away(a);
        // This call also carries the tick on which the left arrow's departure is scored, so one
        // step covers a miss and a hit.
        m.Game.Key(Key.K, true);
        Assert.Equal(pose, m.PlayerDown.VS_Status);
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.Equal(1, m.Conductor.Miss);
    }

    [Fact]
    public void An_arrow_of_another_lane_or_side_is_ignored()
    {
        var m = new MatchFixture(2).Revealed();
        // The tag decides, not the place: both arrows lie on a receptor's spot but carry a tag it
        // does not take.
        var arrow = m.ArrowOn(2, LaneTable.Left, tag: "Arrow_Right_2");
        var opponentArrow = m.ArrowOn(2, LaneTable.Up, tag: "Arrow_Up_1");
        m.Game.Ticks(1);
        Assert.False(m.Player(LaneTable.Left).ChoPhepDo);
        Assert.False(m.Player(LaneTable.Up).ChoPhepDo);
        MatchFixture.Away(arrow);
        MatchFixture.Away(opponentArrow);
        m.Game.Ticks(1);
        Assert.Equal(0, m.Conductor.Miss);
    }

    [Theory]
    [InlineData(1, 21, LaneTable.Right)]
    [InlineData(2, 9, LaneTable.Right)]
    [InlineData(3, 6, LaneTable.Right)]
    [InlineData(2, 9, LaneTable.Down)]
    public void The_lit_look_lasts_its_levels_length(int level, int ticks, int lane)
    {
        var m = new MatchFixture(level).Revealed();
        var receptor = m.Player(lane);
        m.ArrowOn(2, lane);
        m.Game.Ticks(1);
        m.Game.Key(MatchFixture.LaneKeys[lane], true);
        m.Game.Key(MatchFixture.LaneKeys[lane], false);
        // The press came after this frame's tick; the look counts from the next tick on.
        m.Game.Ticks(ticks - 2);
        // The release call above spent one tick of the look and ticks - 2 follow: for 9 that is 1
        // + 7 = 8, still lit, and the next tick ends it.
        Assert.True(receptor.BienDeml);
        m.Game.Ticks(1);
        Assert.False(receptor.BienDeml);
        Assert.Same(receptor.MuiTen_NO, receptor.MuiTen.Sprite);
    }
}
