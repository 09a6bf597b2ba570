/*
 * Follows a match along its clock: countdown, song start, turns, the rise of the lanes, and what
 * is saved at the end. The clock moves on by one with each timer call, the first at 1 s of game
 * time and the next ones 0.67 s apart, and the level's script is looked up by the number it then
 * shows. Some tests let game time run to a chosen tick; others set Phut and Giay to one before the
 * tick they want and let a single call, timed or made by hand through TimeReal, bring it. The
 * tests of the ending call ThuaTran directly and read the store.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class TimelineTests
{
    /// <summary>Game time of the k-th clock tick.</summary>
    private static double ClockTick(int k) => 1 + 0.67 * (k - 1);

    /// <summary>
    /// First throws when the clip was not played at all, so a missing sound fails the test here
    /// rather than in the range check.
    /// </summary>
    private static double FirstPlay(MatchFixture m, string clip) =>
        m.Game.Audio.Events.First(e => e.Op == AudioOp.Play && e.Clip == clip).GameTime;

    [Fact]
    public void Level_1_counts_down_on_clock_ticks_3_to_6_and_starts_the_song_on_the_7th()
    {
        var m = new MatchFixture(1);
        m.Game.RunUntil(ClockTick(4) + 0.01);
        Assert.Same(m.Conductor.TB_1, m.Conductor.Text_ThongBaoSR.Sprite);
        Assert.Equal(3, m.Conductor.DemSoBatDau);
        m.Game.RunUntil(ClockTick(7) + 0.01);
        // A timer call is handled on the first frame at or after its time, so a sound may come up
        // to one frame late, at 360 frames per second; the extra millionth takes up rounding.
        double frame = 1.0 / 360 + 1e-6;
        Assert.InRange(FirstPlay(m, "Audio_3"), ClockTick(3), ClockTick(3) + frame);
        Assert.InRange(FirstPlay(m, "Audio_2"), ClockTick(4), ClockTick(4) + frame);
        Assert.InRange(FirstPlay(m, "Audio_GO"), ClockTick(6), ClockTick(6) + frame);
        Assert.InRange(FirstPlay(m, "HUONGDAN"), ClockTick(7), ClockTick(7) + frame);
        Assert.Null(m.Conductor.Text_ThongBaoSR.Sprite);
        Assert.True(m.Conductor.MiniMap_Scale);
        Assert.Equal(new Vector3(3.8f, -158, 1), m.Conductor.CanVas_Arrow_2_lv1.LocalPosition);
    }

    // The clock stepped by hand, one timer call per clock tick: what each call brings, by the tick it shows.
    [Theory]
    [InlineData(1, 3, 7, "HUONGDAN", null)]
    [InlineData(2, 3, 7, "PRAV", "PRAV_Vocal")]
    [InlineData(3, 5, 9, "Level3_Music", "Level3_MusicVocal_1")]
    public void Each_countdown_step_comes_on_its_own_clock_tick_and_the_song_on_the_next(int level, int first, int song, string music, string? vocal)
    {
        var m = new MatchFixture(level);
        var c = m.Conductor;
        // Levels 1 and 2 already run their clock after start-up; level 3 would wait for its
        // dialogue, and its clock would stay at 0.
        c.BatDauGame = true;
        var heard = new Dictionary<string, int>();
        var pictures = new List<Sprite?>();
        for (int tick = 1; tick <= song; tick++)
        {
            // Remembering the length of the event list lets the loop credit to this tick just the
            // sounds its own call added.
            int before = m.Game.Audio.Events.Count;
            c.TimeReal();
            Assert.Equal(tick, c.ClockTicks);
            // Add throws on a key it already holds, so a clip that plays on two ticks fails the
            // test as well.
            foreach (var e in m.Game.Audio.Events.Skip(before).Where(e => e.Op == AudioOp.Play)) heard.Add(e.Clip ?? "", tick);
            if (tick >= first) pictures.Add(c.Text_ThongBaoSR.Sprite);
        }
        // For level 2 this gives Audio_3 on tick 3, Audio_2 on 4, Audio_1 on 5, Audio_GO on 6, and
        // both PRAV and PRAV_Vocal on 7.
        var expected = new Dictionary<string, int> { ["Audio_3"] = first, ["Audio_2"] = first + 1, ["Audio_1"] = first + 2, ["Audio_GO"] = first + 3, [music] = song };
        if (vocal is not null) expected[vocal] = song;
        // Both sides are sorted by tick and then by name, since a dictionary promises no order and
        // the music and the vocal share a tick.
        Assert.Equal(expected.OrderBy(p => p.Value).ThenBy(p => p.Key), heard.OrderBy(p => p.Value).ThenBy(p => p.Key));
        // Five pictures, from the first countdown tick to the song's: the first sound comes
        // without a picture, the next three ticks show one each, and the song's tick clears it.
        Assert.Equal([null, c.TB_1, c.TB_2, c.TB_3, null], pictures);
    }

    [Fact]
    public void The_clock_ticks_every_0_67_s_of_game_time_after_the_first_second()
    {
        // Ninety ticks in, a clock off by one part in a hundred is most of a tick away: just before and just
        // after the 90th tick it must show 89 and then 90.
        var m = new MatchFixture(2, 6);
        var c = m.Conductor;
        void RunTo(double time)
        {
            while (m.World.Time.Time + 0.05 <= time) m.World.Step(0.05);
            // The last step covers what is left, less than 0.05 s, so the world stops at the asked
            // time and not at a multiple of the step. The 90th tick is due at 1 + 0.67 * 89 =
            // 60.63 s.
            m.World.Step(time - m.World.Time.Time);
        }
        RunTo(ClockTick(90) - 0.03);
        Assert.Equal(89, c.ClockTicks);
        RunTo(ClockTick(90) + 0.03);
        Assert.Equal(90, c.ClockTicks);
    }

    // The marked turns of level 2's script (0:27, 0:42, 0:59, 1:15, 1:28, 1:31, 1:47, 2:03, 2:19, 2:27,
    // 2:36, 2:43, 2:51) bring a silenced vocal back; no other turn, of any level, does.
    private static readonly int[] VocalTurns = [27, 42, 59, 75, 88, 91, 107, 123, 139, 147, 156, 163, 171];

    // Level 3's turns also set the opponent's cheer: 5 on the opponent's turn, 0 on the player's.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Only_level_2s_marked_turns_bring_a_silenced_vocal_back_and_only_level_3s_set_the_cheer(int level)
    {
        var m = new MatchFixture(level, 6);
        var c = m.Conductor;
        c.BatDauGame = true;
        // The clock is set to one before the turn and a single call moves it on. A turn at 75, for
        // example, is set to 1:14 and read at 1:15.
        foreach (var turn in LevelScript.For(level)!.Turns)
        {
            c.Audio_Sorvanta_1.Volume = 0;
            // 9 is neither of the two values a turn can set, 5 or 0, so finding it afterwards
            // shows that the status was left alone.
            c.ARR_D_1.Sorvanta_Status = 9;
            (c.Phut, c.Giay) = ((turn.Clock - 1) / 60, (turn.Clock - 1) % 60);
            c.TimeReal();
            Assert.Equal(turn.Turn, c.Luot_Di);
            Assert.True((level == 2 && VocalTurns.Contains(turn.Clock) ? c.Vol_3 : 0) == c.Audio_Sorvanta_1.Volume, $"turn at clock {turn.Clock}");
            Assert.Equal(level == 3 ? turn.Turn switch { 1 => 5, 2 => 0, _ => 9 } : 9, c.ARR_D_1.Sorvanta_Status);
        }
        // The list above is compared with the script's own flags too, so a marked turn added to or
        // dropped from the script shows up here.
        if (level == 2) Assert.Equal(VocalTurns, LevelScript.For(2)!.Turns.Where(t => t.RestoresVocal).Select(t => t.Clock));
    }

    [Fact]
    public void Level_3_counts_down_at_5_to_8_and_starts_its_song_and_vocal_at_9_once_the_clock_runs()
    {
        var m = new MatchFixture(3);
        // Five timer calls pass in these 4 s, the last at 3.68 s, and leave the clock at 0.
        // Setting BatDauGame then does by hand what the end of the dialogue does in play.
        m.Game.RunUntil(4);
        m.Conductor.BatDauGame = true;
        // The clock ran from the 6th timer call, so it shows 0:09 at the 14th.
        m.Game.RunUntil(ClockTick(14) + 0.002);
        var c = m.Conductor;
        Assert.Equal(9, c.Giay);
        var plays = m.Game.Audio.Events.Where(e => e.Op == AudioOp.Play && e.Clip != "Kelvarin_Speak").Select(e => e.Clip).ToList();
        Assert.Equal(["Audio_3", "Audio_2", "Audio_1", "Audio_GO", "Level3_Music", "Level3_MusicVocal_1"], plays);
        Assert.Equal(-73f, c.CV_Arrow_Y_2);
        // The scrolling starts with the next fixed tick, by the song time since the start: this clock tick falls
        // half way between two fixed ticks, so the first raises the lanes by half a rise, each later one by one.
        m.Game.Ticks(1);
        // A full rise is 0.15 for each fixed tick. Half of one gives 0.075 here, and the next full
        // one brings it to 0.225.
        Assert.Equal(-73f + 0.075f, c.CanVas_Arrow_2_lv3.LocalPosition.Y, 4);
        m.Game.Ticks(1);
        Assert.Equal(-73f + 0.225f, c.CanVas_Arrow_2_lv3.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The rows for level 1 at 19 and 20 lie on both sides of a turn, and 81 shows that the turn
    /// holds when the script brings nothing new.
    /// </summary>
    [Theory]
    [InlineData(1, 19, 0)]
    [InlineData(1, 20, 1)]
    [InlineData(1, 27, 2)]
    [InlineData(1, 81, 2)]
    [InlineData(2, 8, 1)]
    [InlineData(2, 19, 2)]
    [InlineData(2, 88, 4)]
    [InlineData(2, 147, 3)]
    [InlineData(2, 164, 2)]
    public void Turns_follow_the_levels_script(int level, int clock, int turn)
    {
        var m = new MatchFixture(level, 6);
        (m.Conductor.Phut, m.Conductor.Giay) = Math.DivRem(clock - 1, 60);
        // Just one timer call falls in this time. For clock 147 the fixture starts at 2:26 and the
        // call brings 2:27.
        m.Game.RunUntil(ClockTick(1) + 0.01);
        Assert.Equal(clock, m.Conductor.ClockTicks);
        Assert.Equal(turn, m.Conductor.Luot_Di);
    }

    [Fact]
    public void Level_2s_marked_turns_bring_the_vocal_back()
    {
        var m = new MatchFixture(2, 6);
        m.Game.RunUntil(ClockTick(26) + 0.01);
        // The vocal is muted after the 26th tick, so the 27th, a marked turn at 0:27, is the one
        // that has to restore it to the default volume of 0.5.
        m.Conductor.Audio_Sorvanta_1.Volume = 0;
        m.Game.RunUntil(ClockTick(27) + 0.01);
        Assert.Equal(0.5f, m.Conductor.Audio_Sorvanta_1.Volume);
    }

    [Theory]
    [InlineData(69, 1, 5)]
    [InlineData(83, 2, 0)]
    public void Level_3s_turns_set_the_opponents_cheer(int clock, int turn, int status)
    {
        var m = new MatchFixture(3, 6);
        var c = m.Conductor;
        c.BatDauGame = true;
        // The seconds alone carry the start, with the minutes left at 0: 68 is set for the first
        // row, and the next call still has to bring the turn of clock 69.
        c.Giay = clock - 1;
        m.Game.RunUntil(1.01);
        Assert.Equal((turn, status), (c.Luot_Di, m.OpponentDown.Sorvanta_Status));
    }

    [Fact]
    public void The_clock_wraps_at_60_into_minutes()
    {
        var m = new MatchFixture(2, 6);
        m.Conductor.Giay = 59;
        m.Game.RunUntil(1.01);
        Assert.Equal((1, 0), (m.Conductor.Phut, m.Conductor.Giay));
    }

    [Fact]
    public void The_countdown_picture_fades_over_100_ticks()
    {
        var m = new MatchFixture(2, 6);
        // The 6th tick shows the last countdown picture. The sprite is removed one clock tick
        // later, about 33 fixed ticks on, but the alpha, which is what is read here, goes on
        // falling.
        m.Game.RunUntil(ClockTick(6) + 0.005);
        var display = m.Conductor.Text_ThongBaoSR;
        m.Game.Ticks(50);
        Assert.Equal(0.5f, display.Color.A, 0.02f);
        // That makes 102 ticks, two more than the fade needs, and the alpha must rest at exactly 0
        // and not go below it.
        m.Game.Ticks(52);
        Assert.Equal(0f, display.Color.A);
    }

    [Fact]
    public void Giving_up_in_spectator_mode_saves_4_stars_whatever_the_health()
    {
        var m = new MatchFixture(2, 6);
        var c = m.Conductor;
        // Against the player's 500 this would leave next to no health, so the 4 stars can come
        // from spectator mode alone.
        c.Diem_Enemy = 50000;
        m.Game.Ticks(3);
        c.ThuaTran();
        var s = m.Game.Store;
        Assert.Equal((4, 4, 3, 6), (s.GetInt(SaveKeys.SoSaoLv2), s.GetInt(SaveKeys.SoSaoLV), s.GetInt(SaveKeys.Level2), s.GetInt(SaveKeys.DoKho)));
        Assert.Equal(50000f, s.GetFloat(SaveKeys.DiemEnemyLv2));
        // The scene change asked for by ThuaTran is carried out on a following tick, so one has to
        // pass before the load is listed.
        m.Game.Ticks(1);
        Assert.Contains(m.Game.Loads, l => l.Scene == 3);
    }

    // The played level's own keys are written for levels 1 to 3 only; a match with no level still moves "Level2" on.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Finishing_writes_the_played_levels_own_keys_and_the_next_level(int level)
    {
        var m = new MatchFixture(level, 5);
        var c = m.Conductor;
        (c.Diem_Player, c.Diem_Enemy) = (2250.9f, 1200.2f);
        c.ThuaTran();
        var s = m.Game.Store;
        Assert.Equal(level + 1, s.GetInt(SaveKeys.Level2));
        for (int n = 1; n <= 3; n++)
        {
            // In the row for level 4 no n matches, so none of the three levels' keys may exist.
            Assert.Equal(n == level, s.HasKey(SaveKeys.PlayerScore(n)));
            Assert.Equal(n == level, s.HasKey(SaveKeys.Stars(n)));
        }
        // Points are cut to whole numbers when saved, not rounded: 2250.9 becomes 2250.
        if (level <= 3) Assert.Equal((2250f, 1200f), (s.GetFloat(SaveKeys.PlayerScore(level)), s.GetFloat(SaveKeys.EnemyScore(level))));
    }

    [Fact]
    public void The_lanes_go_on_rising_after_the_song_starts()
    {
        var m = new MatchFixture(2, 6);
        m.Game.RunUntil(ClockTick(9) + 0.01);
        // Two clock ticks after the song's start: 67 fixed ticks of 0.15 each, each side from its own start.
        Assert.InRange(m.Conductor.CV_Arrow_Y_2, -95.6f + 0.15f * 66, -95.6f + 0.15f * 68);
        Assert.InRange(m.Conductor.CV_Arrow_Y_1, -55f + 0.15f * 66, -55f + 0.15f * 68);
    }

    [Fact]
    public void Finishing_without_a_miss_saves_100_accuracy_whatever_the_last_computed_one()
    {
        var m = new MatchFixture(2, 3);
        var c = m.Conductor;
        // The song's start sets this flag in play. Setting it here puts the match into its running
        // state without the countdown.
        c.MiniMap_Scale = true;
        m.Game.Ticks(1);
        // A stale value is planted after the tick. With no misses ThuaTran must overwrite it with
        // 100, in the field as well as in the store.
        c.CXac = 37;
        c.ThuaTran();
        Assert.Equal((100, 100, 0), (m.Game.Store.GetInt(SaveKeys.SoCXac), c.CXac, m.Game.Store.GetInt(SaveKeys.SoMiss)));
    }

    [Fact]
    public void Finishing_with_misses_saves_the_last_accuracy_and_level_3_leads_to_4()
    {
        var m = new MatchFixture(3, 4);
        var c = m.Conductor;
        c.MiniMap_Scale = true;
        c.Miss = 69;
        c.Diem_Player = 1200.7f;
        // The accuracy is worked out during a tick, from the 69 misses, so one must pass before
        // ThuaTran saves it.
        m.Game.Ticks(1);
        c.ThuaTran();
        var s = m.Game.Store;
        Assert.Equal((80, 69, 1200, 4, 4), (s.GetInt(SaveKeys.SoCXac), s.GetInt(SaveKeys.SoMiss), s.GetInt(SaveKeys.SoDiem), s.GetInt(SaveKeys.Level2), s.GetInt(SaveKeys.DoKho)));
        Assert.Equal(1200f, s.GetFloat(SaveKeys.DiemPlayerLv3));
        // The level's own stars go under its own key, so finishing level 3 must leave those of
        // levels 1 and 2 unwritten.
        Assert.False(s.HasKey(SaveKeys.SoSaoLv1));
        Assert.False(s.HasKey(SaveKeys.SoSaoLv2));
    }
}
