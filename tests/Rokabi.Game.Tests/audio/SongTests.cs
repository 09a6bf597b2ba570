/*
 * Tests the rendered songs as sound: length, peak level, DC, loudness, repeatability, and whether
 * the notes can be heard and arrive on time. Clip-level tests read the stereo clips SongFixture
 * rendered once and share them, so a test must not write into those sample arrays. The note tests
 * render separate stems instead and compare them with the times in the charts. Theories mostly
 * count levels from 1, while the fixture's arrays count from 0, hence the level - 1 in the
 * lookups.
 */
using Rokabi.Content.Audio;
using Rokabi.Engine;

namespace Rokabi.Game.Tests.Audio;

public sealed class SongTests(SongFixture songs) : IClassFixture<SongFixture>
{
    /// <summary>
    /// 10^(-1/20) is about 0.891, as a share of full scale 1.0.
    /// </summary>
    private const float Ceiling = 0.891f; // -1 dBFS

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Song_lasts_from_its_start_tick_to_its_end_tick_with_a_vocal_track_of_the_same_length(int level)
    {
        AudioData music = songs.Music[level - 1];
        Assert.Equal(44100, music.SampleRate);
        Assert.Equal(2, music.Channels);
        Assert.Equal(LevelScript.All[level - 1].SongSeconds, music.Duration, 0.001);
        // A vocal must match the music sample for sample in length, since the two are added index
        // by index further down. The else branch pins level 1 as the one song without a vocal, so
        // a missing vocal elsewhere fails.
        if (songs.Vocal[level - 1] is { } vocal)
            Assert.Equal(music.Samples.Length, vocal.Samples.Length);
        else
            Assert.Equal(1, level);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Song_stays_under_minus_one_dBFS_alone_and_with_its_vocal_and_has_no_DC(int level)
    {
        float[] music = songs.Music[level - 1].Samples;
        float[]? vocal = songs.Vocal[level - 1]?.Samples;
        Assert.True(music.Max(Math.Abs) <= Ceiling);
        if (vocal != null)
        {
            Assert.True(vocal.Max(Math.Abs) <= Ceiling);
            // Two clips that each keep under the ceiling can still sum to almost twice it, so the
            // mix is checked sample by sample as well.
            Assert.True(music.Zip(vocal, (m, v) => Math.Abs(m + v)).Max() <= Ceiling);
        }
        foreach (float[] clip in vocal == null ? [music] : new[] { music, vocal })
            for (int channel = 0; channel < 2; channel++)
            {
                double mean = 0;
                // Samples are interleaved, left at even and right at odd indexes, so stepping by 2
                // from the channel number averages one channel. Opposite offsets in the two
                // channels therefore can't cancel out.
                for (int i = channel; i < clip.Length; i += 2) mean += clip[i];
                Assert.True(Math.Abs(mean / (clip.Length / 2)) < 0.001, $"DC {mean / (clip.Length / 2)}");
            }
    }

    /// <summary>The songs as a player who hits every note hears them: music and vocal together.</summary>
    [Fact]
    public void The_three_songs_are_equally_loud_within_two_LU()
    {
        double[] levels = [.. Enumerable.Range(0, 3).Select(level =>
        {
            float[] music = songs.Music[level].Samples;
            float[]? vocal = songs.Vocal[level]?.Samples;
            float[] full = vocal == null ? music : [.. music.Zip(vocal, (m, v) => m + v)];
            return Loudness.Integrated(Loudness.Steps(full, 2));
        })];
        Assert.True(levels.Max() - levels.Min() <= 2, string.Join(", ", levels));
        // The spread alone would also pass for three equally faint songs, so each level must lie
        // in an absolute range too.
        Assert.All(levels, lufs => Assert.InRange(lufs, -20, -10));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_song_streamed_to_its_WAV_is_the_song_rendered_whole(int level, bool vocal)
    {
        // Here the level is an index into the fixture's arrays, not a level number: 0 is the song
        // without a vocal, 1 the first one with.
        var (musicName, vocalName) = SongFixture.Clips[level];
        using var whole = new MemoryStream();
        Wav.Write(vocal ? songs.Vocal[level]! : songs.Music[level], whole);
        using var streamed = new MemoryStream();
        double seconds = SoundBank.WriteWav(vocal ? vocalName! : musicName, streamed);
        Assert.Equal(whole.ToArray(), streamed.ToArray());
        // WriteWav returns the length in seconds. Comparing it with the music's duration also
        // holds for the vocal case, because both tracks have the same length.
        Assert.Equal(songs.Music[level].Duration, seconds, 6);
    }

    [Fact]
    public void Rendering_a_song_again_gives_the_same_samples()
    {
        Score score = Songs.Level(2);
        // Level 2 sits at index 1 in the fixture. A fresh render of the score must equal the
        // fixture's clip exactly, without tolerance.
        Assert.Equal(songs.Music[1].Samples, SongRenderer.Render(score).Music.Samples);
    }

    /// <summary>
    /// The player must hear every note they play: in the 50 ms from each player arrow, the player's line stands
    /// at least 6 dB over the accompaniment in the band a voice carries in (250–4000 Hz).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_player_note_stands_6_dB_over_the_backing_in_the_voice_band(int level)
    {
        SongStems stems = SongRenderer.RenderStems(Songs.Level(level));
        float[] player = Loudness.VoiceBand(stems.Player), backing = Loudness.VoiceBand(stems.Backing);
        // 50 ms at 44100 Hz: 0.05 * 44100 = 2205 samples.
        const int window = 2205;
        foreach (ChartNote note in Charts.For(level).Where(n => n.Side == 2))
        {
            // The stems are indexed by one sample per time step, so a note at 2 s starts at sample
            // 88200 with no factor for channels.
            int at = (int)Math.Round(note.Time * 44100);
            double margin = Loudness.PowerDb(player, at, at + window) - Loudness.PowerDb(backing, at, at + window);
            Assert.True(margin >= 6, $"player note at {note.Time:0.00} s is {margin:0.0} dB over the backing");
        }
    }

    /// <summary>
    /// Each side's line is rendered alone and its onsets are found from the sound; every arrow of that side
    /// must have one within 10 ms, and no onset may be left without an arrow.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    public void Arrows_arrive_on_the_onsets_heard_in_their_sides_line(int level, int side)
    {
        float[] stem = SongRenderer.RenderPart(Songs.Level(level), side == 1 ? Part.Side1 : Part.Side2);
        List<double> heard = Onsets.Detect(stem);
        double[] arrows = Charts.For(level).Where(n => n.Side == side).Select(n => n.Time).ToArray();

        // The loop below only looks from arrows to onsets, so this count is what catches an onset
        // without an arrow. It also ensures MinBy has something to search, as it throws on an
        // empty list of doubles. Onsets.Detect takes no second onset within 50 windows, about 50
        // ms, so arrows of one side closer than that would come up short here.
        Assert.Equal(arrows.Length, heard.Count);
        foreach (double time in arrows)
        {
            double nearest = heard.MinBy(h => Math.Abs(h - time));
            Assert.True(Math.Abs(nearest - time) <= 0.010, $"arrow at {time:0.000} s, nearest onset {nearest:0.000} s");
        }
    }
}
