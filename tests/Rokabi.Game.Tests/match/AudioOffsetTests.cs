using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

public class AudioOffsetTests
{
    private static (AudioEvent Music, AudioEvent Vocal, ControlLight Light, TestGame Game) PlayLevel2(int offset)
    {
        var game = new TestGame(seed_store: s =>
        {
            s.SetInt(SaveKeys.Level2, 2);
            s.SetInt(SaveKeys.DoKho, 5);
            s.SetInt(SaveKeys.AudioOffset, offset);
        }).Start(2);
        _ = new ChartTaps(game);
        game.RunUntil(20);
        // Single below demands exactly one Play per clip within the 20 s, so a song started twice
        // fails here.
        var plays = game.Audio.Events.Where(e => e.Op == AudioOp.Play).ToList();
        return (plays.Single(e => e.Clip == "PRAV"), plays.Single(e => e.Clip == "PRAV_Vocal"), game.Get<ControlLight>("Light"), game);
    }

    [Theory]
    [InlineData(100, 0.1)]
    [InlineData(-100, -0.1)]
    [InlineData(400, 0.25)] // kept within 250 ms
    public void The_offset_moves_where_the_song_starts_and_nothing_else(int offset, double from)
    {
        var plain = PlayLevel2(0);
        var moved = PlayLevel2(offset);

        // The clock tick that starts the song runs at the end of its frame: the song starts as far in as it is late
        // (the clock's period is a float, so its tick times are a little off the decimal ones).
        double late = plain.Music.GameTime - ChartTaps.SongStartAfterLoad(2);
        Assert.InRange(late, 0, HeadlessRunner.DefaultStep);
        Assert.Equal((late, late), (plain.Music.From, plain.Vocal.From), new TimeTolerance());
        Assert.Equal((from + late, from + late), (moved.Music.From, moved.Vocal.From), new TimeTolerance());
        Assert.Equal(plain.Music.GameTime, moved.Music.GameTime);
        Assert.Equal(plain.Vocal.GameTime, moved.Vocal.GameTime);
        // The song clock, the lanes and the scores are those of the run without an offset.
        Assert.Equal(plain.Light.ClockTicks, moved.Light.ClockTicks);
        Assert.Equal(plain.Light.CV_Arrow_Y_2, moved.Light.CV_Arrow_Y_2);
        Assert.True(plain.Light.Diem_Player > 500);
        Assert.Equal((plain.Light.Diem_Player, plain.Light.Diem_Enemy, plain.Light.Miss), (moved.Light.Diem_Player, moved.Light.Diem_Enemy, moved.Light.Miss));
    }

    [Fact]
    public void A_negative_offset_holds_the_song_back_on_the_device()
    {
        var device = new RecordingAudioDevice(() => 0);
        var clip = new AudioClip("song", () => new AudioData(10, 1, new float[100]), knownDuration: 10);
        int voice = device.CreateVoice();
        // The clip lasts 10 s and starts at -0.1, so the voice lives 10.1 s: it still plays at
        // 0.05 and 10.09 and has ended at 10.11.
        device.Play(voice, clip, 1, 1, false, -0.1);
        device.Update(0.05);
        Assert.True(device.IsPlaying(voice));
        device.Update(10.04);
        Assert.True(device.IsPlaying(voice));
        device.Update(0.02);
        Assert.False(device.IsPlaying(voice));
    }

    private sealed class TimeTolerance : IEqualityComparer<(double, double)>
    {
        public bool Equals((double, double) a, (double, double) b) => Math.Abs(a.Item1 - b.Item1) < 1e-6 && Math.Abs(a.Item2 - b.Item2) < 1e-6;
        public int GetHashCode((double, double) obj) => 0;
    }
}
