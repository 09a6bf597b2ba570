/*
 * Checks what the player sees around the notes: the cover and receptors at the start, the camera's
 * moves, how long poses are held, and what the animators are fed. Camera tests run the clock to
 * set times and read Luot_Di, the turn that decides where the camera goes. Pose tests make one
 * arrow count and then look one tick before the pose should end and on the tick that ends it. The
 * last test writes match state by hand and checks which animators receive it in each level.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class StagingTests
{
    [Fact]
    public void The_cover_fades_in_50_ticks_and_the_receptors_pop_in_every_10th_tick()
    {
        var m = new MatchFixture(2);
        string[] order = ["Arrow_L", "Arrow_D", "Arrow_U", "Arrow_R", "Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr"];
        // Receptor i is still hidden after 10 * i + 9 ticks and shown on the next, so all eight
        // are in place after 80.
        for (int i = 0; i < order.Length; i++)
        {
            m.Game.Ticks(9);
            Assert.Equal(Vector3.Zero, m.Game.Object(order[i]).Transform.LocalScale);
            m.Game.Ticks(1);
            // Left and right arrows are narrowed in x, down and up arrows in y; the index repeats
            // that pattern for each group of four.
            var expected = i % 4 is 0 or 3 ? new Vector3(0.75f, 1, 0) : new Vector3(1, 0.75f, 0);
            Assert.Equal(expected, m.Game.Object(order[i]).Transform.LocalScale);
            // The fifth receptor's turn ends on tick 50, which is when the cover must be clear.
            if (i == 4) Assert.Equal(0f, m.Game.Get<UiImage>("Canvas_Camera").Color.A, 0.0001f);
        }
    }

    [Fact]
    public void Level_1_pans_to_the_players_side_and_swings_to_the_opponent_on_its_first_turn()
    {
        var m = new MatchFixture(1, 6);
        var camera = m.Conductor.MainCam;
        m.Game.RunUntil(1);
        Assert.Equal(new Vector3(-0.53f, -2.94f, -10), camera.LocalPosition);
        Assert.Equal(0, m.Conductor.Luot_Di);
        // 1 + 12.73 + 0.2 is 13.93 s, shortly after the opponent's first turn begins.
        m.Game.RunUntil(1 + 0.67 * 19 + 0.2);
        Assert.Equal(1, m.Conductor.Luot_Di);
        Assert.Equal(-2.47f, camera.LocalPosition.X);
    }

    [Fact]
    public void Level_2s_opening_pan_hands_straight_on_to_the_opponent()
    {
        var m = new MatchFixture(2, 6);
        m.Game.RunUntil(1);
        // Unlike level 1, where the turn is still 0 at this time, the opponent's turn has already
        // begun.
        Assert.Equal(1, m.Conductor.Luot_Di);
        Assert.Equal(-4.24f, m.Conductor.MainCam.LocalPosition.X);
    }

    [Theory]
    [InlineData(3, -8f)]
    [InlineData(4, 2f)]
    public void Turns_for_both_sides_bring_the_camera_to_the_middle(int turn, float from)
    {
        var m = new MatchFixture(2, 6);
        m.Game.RunUntil(0.5);
        // The two starting places lie on either side of -3.27, so the camera has to travel right
        // in one case and left in the other.
        m.Conductor.MainCam.LocalPosition = new Vector3(from, -2.94f, -10);
        m.Conductor.Luot_Di = turn;
        m.Game.RunUntil(1);
        Assert.Equal(-3.27f, m.Conductor.MainCam.LocalPosition.X);
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 25)]
    [InlineData(3, 50)]
    public void A_players_pose_is_held_for_its_levels_length(int level, int ticks)
    {
        var m = new MatchFixture(level, 5).Playing();
        m.ArrowOn(2, LaneTable.Left);
        m.Game.Ticks(1);
        m.Game.Key(Key.D, true);
        // Lowered so that the end of the pose can be seen to restore it: levels 2 and 3 go back to
        // 0.5, while level 1 leaves the volume as it is.
        m.Conductor.Audio_Sorvanta_1.Volume = 0.1f;
        m.Game.Ticks(ticks - 1);
        Assert.Equal(1, m.PlayerDown.VS_Status);
        // The animator gets the same code as the pose field, 1 for left.
        Assert.Equal(1, m.Game.Get<Animator>("Player").GetInteger("PhuongHuong"));
        m.Game.Ticks(1);
        Assert.Equal(0, m.PlayerDown.VS_Status);
        Assert.Equal(level == 1 ? 0.1f : 0.5f, m.Conductor.Audio_Sorvanta_1.Volume);
    }

    [Theory]
    [InlineData(2, 10)]
    [InlineData(1, 40)]
    public void An_opponents_pose_is_held_for_its_levels_length(int level, int ticks)
    {
        var m = new MatchFixture(level, 5).Playing();
        m.ArrowOn(1, LaneTable.Up);
        // The arrow arrives, then its first tick lights it; in level 1 each tick of its window holds the singing pose.
        m.Game.Ticks(2);
        // Each tick of the window starts the hold afresh in level 1, so the 40 ticks can be
        // counted only from the window's last one.
        if (level == 1) m.Game.Ticks(MatchFixture.WindowTicks - 2);
        var d = m.OpponentDown;
        // Each level has its own singer: level 1 poses through Sorvanta_Status, level 2 through
        // Dravo_Status.
        int Pose() => level == 1 ? d.Sorvanta_Status : d.Dravo_Status;
        Assert.Equal(3, Pose());
        m.Game.Ticks(ticks - 1);
        Assert.Equal(3, Pose());
        m.Game.Ticks(1);
        Assert.Equal(0, Pose());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_frame_the_animators_take_the_match_state_each_only_in_its_levels(int level)
    {
        var m = new MatchFixture(level).Revealed();
        var c = m.Conductor;
        // Three different codes, so that an animator fed from the wrong field shows up.
        m.PlayerDown.VS_Status = 4;
        m.OpponentDown.Sorvanta_Status = 2;
        m.OpponentDown.Dravo_Status = 3;
        c.Status_Smoke = 1;
        // 9500 against 500 is 95 % health, above the third star's 90.
        c.Diem_Player = 9500;
        m.Game.Ticks(2);
        int Int(string animator, string name) => m.Game.Get<Animator>(animator).GetInteger(name);

        Assert.Equal((4, 2), (Int("Player", "PhuongHuong"), Int("Body", "PhuongHuong")));
        // The second opponent is fed only where it plays, the smoke only in level 3.
        Assert.Equal(level == 1 ? 0 : 3, Int("Enemy", "PhuongHuong"));
        Assert.Equal(level == 3 ? 1 : 0, Int("Smoke", "Status_Smoke"));
        Assert.Equal((level, level), (Int("Minion", "Levell"), Int("Minion2", "Levell")));
        Assert.All(["1star", "2star", "3star"], star => Assert.True(m.Game.Get<Animator>(star).GetBool("ok")));

        c.Diem_Player = 500;
        // 500 against 1500 is 25 %, which keeps the first star and must switch the other two off
        // again.
        c.Diem_Enemy = 1500;
        m.Game.Ticks(2);
        bool[] lit = [.. new[] { "1star", "2star", "3star" }.Select(star => m.Game.Get<Animator>(star).GetBool("ok"))];
        Assert.Equal([true, false, false], lit);
    }
}
