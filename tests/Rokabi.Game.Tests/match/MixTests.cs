/*
 * Checks the volumes and playback of the match's audio sources. Match seeds three different
 * volumes before the scene starts; the tests then read the sources from the conductor, or silence
 * the vocal by hand and wait for a hit or a pose's end to restore it.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

/// <summary>Which volume each of the match's sources takes, and what silences or restores the vocal and the voices.</summary>
public class MixTests
{
    /// <summary>
    /// The three values differ, so a source that takes the wrong setting fails its comparison.
    /// </summary>
    private const float Music = 0.2f, Effects = 0.4f, Voice = 0.8f;

    private static MatchFixture Match(int level) => new(level, seed: s =>
    {
        s.SetFloat(SaveKeys.AmLuongNhac, Music);
        s.SetFloat(SaveKeys.AmLuongHieuUng, Effects);
        s.SetFloat(SaveKeys.AmLuongGiong, Voice);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Music_effects_and_voice_volumes_go_each_to_its_own_sources(int level)
    {
        var c = Match(level).Conductor;
        Assert.Equal(Music, c.AudioMusic.Volume);
        Assert.Equal(Voice, c.Audio_Sorvanta_1.Volume);
        Assert.All([c.AudioStar1, c.AudioStar2, c.AudioStar3, c.Audio_Miss_Player, c.AudioHeThongVoice], s => Assert.Equal(Effects, s.Volume));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_hit_brings_a_silenced_vocal_back_to_the_voice_volume(int level)
    {
        var m = Match(level).Playing();
        // Silenced by hand, so the volume read at the end can only have been set again by the hit.
        m.Conductor.Audio_Sorvanta_1.Volume = 0;
        m.ArrowOn(2, LaneTable.Up);
        m.Game.Ticks(1);
        m.Game.Press(MatchFixture.LaneKeys[LaneTable.Up]);
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.Equal(Voice, m.Conductor.Audio_Sorvanta_1.Volume);
    }

    [Fact]
    public void A_players_pose_ending_in_level_2_restores_the_vocal_to_the_voice_volume()
    {
        var m = Match(2).Revealed();
        m.PlayerDown.VS_Status = 2;
        m.Conductor.Audio_Sorvanta_1.Volume = 0;
        // Within these ticks the pose set above runs out, its status returns to 0 and the vocal
        // goes from 0 to 0.8.
        m.Game.Ticks(26);
        Assert.Equal((0, Voice), (m.PlayerDown.VS_Status, m.Conductor.Audio_Sorvanta_1.Volume));
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(50, 1)]
    [InlineData(51, 2)]
    public void The_miss_voice_is_heard_again_once_its_latch_has_run_out(int gap, int voices)
    {
        var m = Match(2).Playing();
        m.Chart(2, (LaneTable.Left, MatchFixture.OpensNextTick), (LaneTable.Right, MatchFixture.OpensNextTick + gap * 0.02));
        // The first window opens on tick 1 and closes on tick 10, and the second closes gap ticks
        // later, on the last tick run. With 50 the misses fall on ticks 10 and 60 and the voice
        // plays once; with 51 the second falls on tick 61 and it plays again.
        m.Game.Ticks(1 + MatchFixture.WindowTicks + gap);
        Assert.Equal(2, m.Conductor.Miss);
        Assert.Equal(voices, m.Game.Audio.Events.Count(e => e.Op == AudioOp.Play && e.Clip == "MissVoice"));
    }

    [Fact]
    public void A_defeat_stops_the_vocal_and_plays_a_defeat_tune_on_the_music_source()
    {
        var m = Match(2);
        // The song has to be under way, or the vocal's silence after the defeat would prove
        // nothing.
        m.Game.RunUntil(12);
        var c = m.Conductor;
        Assert.True(c.Audio_Sorvanta_1.IsPlaying, "the vocal should be playing before the defeat");
        c.Diem_Enemy = 100_000;
        m.Game.Ticks(2);
        Assert.True(c.VS_Chet_1);
        Assert.False(c.Audio_Sorvanta_1.IsPlaying);
        Assert.True(c.AudioMusic.IsPlaying);
        // Either tune is accepted, so the test does not depend on which one is picked.
        Assert.Contains(c.AudioMusic.Clip!.Name, new[] { "Thua_Sound", "Thua_Sound_1" });
    }
}
