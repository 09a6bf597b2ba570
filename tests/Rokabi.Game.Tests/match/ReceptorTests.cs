/*
 * Checks how the player's receptors on side 2 turn key presses and passing arrows into hits and
 * misses. An arrow opens its lane's window; a press within 90 ms of the arrow's time takes it, and
 * an arrow still waiting when the window ends is a miss. A press that finds no arrow may count as
 * a miss too, depending on a saved setting, the input device and the state of the song. Results
 * are read from the shared ControlLight, which keeps scores, streak, popups and vocal volume,
 * while the receptors keep the window and the lit look. Tests drive time in 20 ms ticks, and KeyAt
 * places presses between them.
 */
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class PlayerReceptorTests
{
    [Theory]
    [InlineData(LaneTable.Left)]
    [InlineData(LaneTable.Down)]
    [InlineData(LaneTable.Up)]
    [InlineData(LaneTable.Right)]
    public void An_arrow_whose_window_ends_unhit_is_a_miss(int lane)
    {
        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        // A running streak, so that the reset to 0 below can be seen.
        c.TongPhimBam_0 = 7;
        m.ArrowOn(2, lane);
        m.Game.Ticks(1);
        Assert.True(m.Player(lane).ChoPhepDo);
        m.Game.Ticks(MatchFixture.WindowTicks - 1);
        // The window is still open, and nothing is scored, after WindowTicks ticks counting the
        // opening one. The next tick closes it and scores the miss.
        Assert.Equal((0, true), (c.Miss, m.Player(lane).ChoPhepDo));
        m.Game.Ticks(1);

        Assert.Equal(500 + 350, c.Diem_Enemy);
        Assert.Equal(1, c.Miss);
        Assert.Equal(0, c.TongPhimBam_0);
        Assert.Equal(LaneTable.MissCode, m.PlayerDown.VS_Status);
        Assert.False(m.Player(lane).ChoPhepDo);
        Assert.Equal("1b", c.Chay_Status);
        Assert.Same(c.LoiKhen_Miss, c.Khen_s[0].Sprite);
        // A missed arrow mutes the vocal, unlike an empty press, which leaves it playing.
        Assert.Equal(0f, c.Audio_Sorvanta_1.Volume);
        Assert.Single(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "MissVoice");
    }

    [Fact]
    public void A_hit_scores_for_the_player_and_its_arrow_passes_without_a_miss()
    {
        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        m.ArrowOn(2, LaneTable.Up);
        m.Game.Ticks(1);
        m.Game.Key(Key.J, true);

        Assert.Equal(850, c.Diem_Player);
        Assert.Equal(3, m.PlayerDown.VS_Status);
        // The hit closes the window at once. That is what keeps the arrow from counting as a miss
        // when its time runs out below.
        Assert.False(m.Player(LaneTable.Up).ChoPhepDo);
        Assert.True(m.Player(LaneTable.Up).BienDeml);
        Assert.Same(m.Player(LaneTable.Up).MuiTen_Tim, m.Player(LaneTable.Up).MuiTen.Sprite);
        Assert.Equal(1, c.TongPhimBam_0);
        Assert.Equal("1", c.Chay_Status);
        // The press came one tick after the window opened: 70 ms early.
        Assert.Equal(1, c.HitCount);
        // An offset is the press time minus the arrow time, so early presses are negative.
        Assert.Equal(-0.07, c.HitOffsets[0], 3);

        m.Game.Key(Key.J, false);
        m.PastWindow();
        Assert.Equal(500, c.Diem_Enemy);
        Assert.Equal(0, c.Miss);
    }

    /// <summary>One arrow 0.5 s ahead and one lane-key press at its time + an offset, with empty presses free or not.</summary>
    private static (ControlLight Light, MatchFixture Match) PressAt(double offset, bool emptyPressMiss = true, int width = 1280, int height = 720)
    {
        var m = new MatchFixture(2, width: width, height: height, seed: s => s.SetInt(SaveKeys.EmptyPressMiss, emptyPressMiss ? 1 : 0)).Playing();
        m.Chart(2, (LaneTable.Left, 0.5));
        // Chart takes times relative to now but KeyAt takes song time, so the arrow's time must be
        // worked out before any tick moves the song on.
        double arrow = m.SongNow + 0.5;
        m.KeyAt(Key.D, arrow + offset);
        // 50 ticks are one second, enough for the arrow at 0.5 s, its 90 ms window and the latest
        // press at 0.6 s.
        m.Game.Ticks(50);
        return (m.Conductor, m);
    }

    [Theory]
    [InlineData(-0.100, 0, 2)]   // too early: an empty press, then the arrow goes by
    [InlineData(-0.080, 1, 0)]
    [InlineData(0.0, 1, 0)]
    [InlineData(0.037, 1, 0)]
    [InlineData(0.080, 1, 0)]
    [InlineData(0.100, 0, 2)]    // too late: the arrow has gone by, and the press found nothing
    public void A_press_hits_within_90_ms_of_its_arrows_time_on_any_screen(double offset, int hits, int misses)
    {
        // Three screen shapes, because the timing must not depend on how far an arrow travels in
        // pixels.
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (2560, 1080) })
        {
            var (c, _) = PressAt(offset, width: w, height: h);
            Assert.Equal((hits, misses), (c.HitCount, c.Miss));
            // Four decimals are far finer than a 20 ms tick: a press at 0.037 s must be recorded
            // as such and not moved to a tick. The list has an entry to read only after a hit.
            if (hits == 1) Assert.Equal(offset, c.HitOffsets[0], 4);
        }
    }

    [Fact]
    public void With_free_empty_presses_a_press_outside_the_window_costs_nothing()
    {
        var (c, _) = PressAt(-0.100, emptyPressMiss: false);
        // The one miss left is the arrow going by; the same press costs two when empty presses
        // count.
        Assert.Equal((0, 1), (c.HitCount, c.Miss));
    }

    [Fact]
    public void An_empty_key_press_is_a_miss_that_keeps_the_vocal()
    {
        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        c.Luot_Di = 2;
        c.TongPhimBam_0 = 5;
        m.Game.Key(Key.D, true);
        Assert.Equal(LaneButton_Pressed, m.Button(LaneTable.Left).MuiTen.Color);
        // The cost equals that of a missed arrow: 350 to the opponent, one miss, and the streak
        // from 5 back to 0.
        Assert.Equal((500f, 850f, 1, 0), (c.Diem_Player, c.Diem_Enemy, c.Miss, c.TongPhimBam_0));
        Assert.Equal(("1b", LaneTable.MissCode), (c.Chay_Status, m.PlayerDown.VS_Status));
        Assert.Equal(c.Vol_3, c.Audio_Sorvanta_1.Volume);
        Assert.Single(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "MissVoice");
    }

    [Fact]
    public void An_empty_press_by_mouse_or_outside_the_song_only_colours_the_button()
    {
        // Before the song (the countdown): free.
        var early = new MatchFixture(2).Revealed();
        early.Game.Key(Key.D, true);
        Assert.Equal(0, early.Conductor.Miss);

        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        // The mouse keeps its free presses.
        m.Game.Render();
        // The tap goes to the middle of the button's rectangle on screen, so it lands on the
        // button whatever the layout.
        Assert.True(m.World.TryGetScreenRect(m.Button(LaneTable.Down).GameObject, out var rect));
        m.Game.Tap(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Paused: free.
        m.Game.Press(Key.Escape);
        m.Game.Press(Key.F);
        m.Game.Press(Key.Escape);
        // Checked once for both the tap and the press made while paused. The empty name and idle
        // slots show that no popup was taken either.
        Assert.Equal((500f, 500f, 0, ""), (c.Diem_Player, c.Diem_Enemy, c.Miss, c.Chay_Status));
        Assert.DoesNotContain(c.Chay, busy => busy);
    }

    [Fact]
    public void After_a_defeat_an_empty_key_press_costs_nothing()
    {
        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        // The player's share falls to about 0.5 %, which brings on the defeat within two ticks.
        c.Diem_Enemy = 100_000;
        m.Game.Ticks(2);
        Assert.True(c.VS_Chet_1);
        // Read after the defeat, so that the comparison covers the press alone.
        int misses = c.Miss;
        m.Game.Press(Key.D);
        Assert.Equal(misses, c.Miss);
    }

    private static readonly Color LaneButton_Pressed = new(0, 0.7f, 1, 0.5f);

    [Fact]
    public void A_chord_pressed_together_is_all_hits_and_a_second_press_on_a_hit_arrow_costs_nothing()
    {
        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        m.Chart(2, (LaneTable.Left, 0.2), (LaneTable.Down, 0.2), (LaneTable.Up, 0.2), (LaneTable.Right, 0.2));
        double at = m.SongNow + 0.2;
        foreach (var key in MatchFixture.LaneKeys) m.KeyAt(key, at);
        // 50 ms late is still within the left arrow's 90 ms, so the press is forgiven although
        // that arrow is already taken.
        m.KeyAt(Key.D, at + 0.05);
        m.Game.Ticks(30);
        Assert.Equal((4, 0, 500f + 4 * 350), (c.HitCount, c.Miss, c.Diem_Player));
    }

    [Fact]
    public void Two_arrows_close_together_in_one_lane_are_each_hit_or_missed_on_their_own()
    {
        // In the first round the press at 0.3 s is 100 ms late for the first arrow, beyond its 90
        // ms, and exact for the second.
        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        m.Chart(2, (LaneTable.Down, 0.2), (LaneTable.Down, 0.3));
        // The first goes by; the second, 100 ms later, can still be hit.
        m.KeyAt(Key.F, m.SongNow + 0.3);
        m.Game.Ticks(30);
        Assert.Equal((1, 1), (c.HitCount, c.Miss));

        m.Chart(2, (LaneTable.Down, 0.2), (LaneTable.Down, 0.3));
        // Two presses hit both, earliest first.
        m.KeyAt(Key.F, m.SongNow + 0.2);
        // At 0.28 s both windows are open. The first arrow was taken at 0.2 s, so this press goes
        // to the second, 20 ms early.
        m.KeyAt(Key.F, m.SongNow + 0.28);
        m.Game.Ticks(30);
        // Counts run on from the first round: two more hits and no new miss.
        Assert.Equal((3, 1), (c.HitCount, c.Miss));
    }

    [Fact]
    public void Two_misses_within_the_latch_are_both_scored_but_voiced_once()
    {
        var m = new MatchFixture(2).Playing();
        m.Chart(2, (LaneTable.Left, MatchFixture.OpensNextTick), (LaneTable.Right, MatchFixture.OpensNextTick + 0.6));
        m.Game.Ticks(45);
        Assert.Equal(2, m.Conductor.Miss);
        // Both misses pay 350. The latch holds back just the voice here, whereas on the opponent's
        // side it holds back the score as well.
        Assert.Equal(500 + 700, m.Conductor.Diem_Enemy);
        Assert.Single(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "MissVoice");
    }

    /// <summary>
    /// Turns 3 and 4 are those in which both sides sing, so muting the track would silence the
    /// opponent too. Level 1 leaves the volume alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.5f)]
    [InlineData(2, 0, 0f)]
    [InlineData(2, 3, 0.5f)]
    [InlineData(2, 4, 0.5f)]
    [InlineData(3, 0, 0f)]
    public void A_miss_silences_the_vocal_track_in_levels_2_and_3_unless_both_sides_sing(int level, int turn, float volume)
    {
        var m = new MatchFixture(level).Playing();
        // Set to a known level, so that an untouched volume can be told from a muted one.
        m.Conductor.Audio_Sorvanta_1.Volume = 0.5f;
        m.Conductor.Luot_Di = turn;
        m.ArrowOn(2, LaneTable.Left);
        m.Game.Ticks(1);
        m.PastWindow();
        Assert.Equal(1, m.Conductor.Miss);
        Assert.Equal(volume, m.Conductor.Audio_Sorvanta_1.Volume);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_miss_or_a_hit_leaves_a_defeat_pose(int pose)
    {
        var m = new MatchFixture(2).Playing();
        m.PlayerDown.VS_Status = pose;
        // The left arrow is left to go by and the right one, 0.2 s later, is hit with K, so one
        // run tries both outcomes against the pose.
        m.Chart(2, (LaneTable.Left, MatchFixture.OpensNextTick), (LaneTable.Right, MatchFixture.OpensNextTick + 0.2));
        m.Game.Ticks(1);
        m.PastWindow();
        m.Game.Ticks(1);
        m.Game.Key(Key.K, true);
        Assert.Equal(pose, m.PlayerDown.VS_Status);
        // Scoring goes on as usual; just the pose is protected.
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.Equal(1, m.Conductor.Miss);
    }

    [Fact]
    public void A_press_of_another_lane_leaves_the_arrow_to_go_by()
    {
        // Empty presses are made free here, since K finds no arrow and would otherwise add a
        // second miss.
        var m = new MatchFixture(2, seed: s => s.SetInt(SaveKeys.EmptyPressMiss, 0)).Playing();
        m.ArrowOn(2, LaneTable.Left);
        m.Game.Ticks(1);
        m.Game.Press(Key.K);
        Assert.True(m.Player(LaneTable.Left).ChoPhepDo);
        Assert.False(m.Player(LaneTable.Right).ChoPhepDo);
        m.PastWindow();
        Assert.Equal((0, 1), (m.Conductor.HitCount, m.Conductor.Miss));
    }

    [Theory]
    [InlineData(1, 21, LaneTable.Right)]
    [InlineData(2, 9, LaneTable.Right)]
    [InlineData(3, 6, LaneTable.Right)]
    [InlineData(2, 9, LaneTable.Down)]
    public void The_lit_look_lasts_its_levels_length(int level, int ticks, int lane)
    {
        var m = new MatchFixture(level).Playing();
        var receptor = m.Player(lane);
        m.ArrowOn(2, lane);
        m.Game.Ticks(1);
        m.Game.Key(MatchFixture.LaneKeys[lane], true);
        m.Game.Key(MatchFixture.LaneKeys[lane], false);
        // The press came after this frame's tick; the look counts from the next tick on.
        m.Game.Ticks(ticks - 2);
        // In level 2 the look is still there 7 ticks after the key's release, and the 8th puts the
        // resting sprite back.
        Assert.True(receptor.BienDeml);
        Assert.NotSame(receptor.MuiTen_NO, receptor.MuiTen.Sprite);
        m.Game.Ticks(1);
        Assert.False(receptor.BienDeml);
        Assert.Same(receptor.MuiTen_NO, receptor.MuiTen.Sprite);
    }
}
