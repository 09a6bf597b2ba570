/*
 * Tests the sound bank clip by clip: which names exist, how long and loud each clip is, how it
 * ends, and whether loops join up with their own start. The name lists at the top sort clips into
 * songs, loops and streamed clips, and the length and ending rules depend on that group. Songs are
 * left out of the general clip test. The oscillator test works one layer below, on the wave
 * tables, and measures their harmonics directly.
 */
using Rokabi.Content.Audio;
using Rokabi.Engine;

namespace Rokabi.Game.Tests.Audio;

public sealed class SoundBankTests
{
    private static readonly string[] Songs = ["HUONGDAN", "PRAV", "PRAV_Vocal", "Level3_Music", "Level3_MusicVocal_1"];
    private static readonly string[] Loops = ["FirstMusic", "MenuMusic", "StartScreen"];
    /// <summary>Long enough to stream, as the levels' songs do.</summary>
    private static readonly string[] Streamed = ["ClickTrack"];

    /// <summary>
    /// Static fields are initialised in the order they are written, so the three lists spread in
    /// here must stay above this one; otherwise they would still be null.
    /// </summary>
    private static readonly string[] Required =
    [
        .. Songs, .. Loops, "VoGame", "OKne", "NutLen", "NutXuong", "AmThanh", "Audio_3", "Audio_2", "Audio_1", "Audio_GO",
        "StarSound", "Thua_Sound", "Thua_Sound_1", "MissVoice", "Sorvanta_Vocal_L", "Sorvanta_Vocal_R", "Sorvanta_Vocal_U",
        "Sorvanta_Vocal_D", "Kelvarin_Speak", "StarAudio", "audio_Diem", .. Streamed,
    ];

    public static TheoryData<string> ShortClips => [.. Required.Except(Songs)];

    /// <summary>
    /// Both sides are sorted, so order doesn't matter, but a missing, extra or doubled name fails.
    /// A clip added to the bank must be added to Required as well.
    /// </summary>
    [Fact]
    public void Names_are_exactly_the_clips_the_scenes_ask_for() =>
        Assert.Equal(Required.Order(), SoundBank.Names.Order());

    [Theory]
    [MemberData(nameof(ShortClips))]
    public void Every_clip_renders_audible_stereo_of_a_sensible_length_under_the_ceiling(string name)
    {
        AudioData pcm = SoundBank.Render(name);
        Assert.Equal(44100, pcm.SampleRate);
        Assert.Equal(2, pcm.Channels);
        Assert.Equal(0, pcm.Samples.Length % 2);
        if (Loops.Contains(name)) Assert.InRange(pcm.Duration, 20, 40);
        else if (Streamed.Contains(name)) Assert.InRange(pcm.Duration, 10.5, 20);
        else Assert.InRange(pcm.Duration, 0.01, 6);
        // The lower bound of 0.1 catches a clip that renders as silence or nearly so; the upper
        // one is the same ceiling the songs keep.
        float peak = pcm.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.1f, 0.891f);
        // Clips end in silence, so a restart or a cut never clicks.
        Assert.True(Math.Abs(pcm.Samples[^1]) < 0.01 && Math.Abs(pcm.Samples[^2]) < 0.01 || Loops.Contains(name));
    }

    [Fact]
    public void Short_clips_stay_short_where_the_game_restarts_them_quickly()
    {
        Assert.True(SoundBank.Render("audio_Diem").Duration <= 0.05);
        Assert.True(SoundBank.Render("Kelvarin_Speak").Duration <= 0.2);
    }

    [Theory]
    [InlineData("FirstMusic")]
    [InlineData("MissVoice")]
    [InlineData("Audio_GO")]
    public void Rendering_is_deterministic(string name) =>
        Assert.Equal(SoundBank.Render(name).Samples, SoundBank.Render(name).Samples);

    [Fact]
    public void Loops_run_on_at_full_level_across_the_seam_without_a_jump()
    {
        foreach (string name in Loops)
        {
            float[] samples = SoundBank.Render(name).Samples;
            float largestStep = 0;
            // Index i - 2 is the same channel one frame earlier, as left and right alternate.
            // Comparing neighbours i and i - 1 would measure stereo width instead of movement.
            for (int i = 2; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 2]));
            // The seam is the step from the last frame back to the first: left goes from
            // samples[^2] to samples[0], right from samples[^1] to samples[1]. It may be as large
            // as the largest step inside the loop, but no larger.
            float seamStep = Math.Max(Math.Abs(samples[0] - samples[^2]), Math.Abs(samples[1] - samples[^1]));
            Assert.True(seamStep <= largestStep, $"{name} jumps by {seamStep}");
            // The last tenth of a second is not faded out: the loop plays on into its start.
            const int edge = 8820;
            // The edge of 8820 samples is 4410 stereo frames, or 0.1 s. Its RMS must exceed 30 %
            // of the whole loop's, which leaves room for quiet music but not for a fade to
            // silence.
            double Rms(IEnumerable<float> part) => Math.Sqrt(part.Average(s => (double)s * s));
            Assert.True(Rms(samples[^edge..]) > 0.3 * Rms(samples), $"{name} fades at its end");
        }
    }

    [Fact]
    public void The_level_one_opponents_lane_notes_are_equally_loud()
    {
        // The slice skips the first 3528 frames (0.08 s) and measures the next 17640 (0.4 s),
        // doubled for two channels. A clip shorter than 42336 samples, 0.48 s, makes AsSpan throw.
        double[] loudness = [.. new[] { "Sorvanta_Vocal_L", "Sorvanta_Vocal_D", "Sorvanta_Vocal_U", "Sorvanta_Vocal_R" }
            .Select(name => Loudness.Ungated(SoundBank.Render(name).Samples.AsSpan(2 * 3528, 2 * 17640)))];
        Assert.True(loudness.Max() - loudness.Min() <= 1, string.Join(", ", loudness));
        // The four notes must match one another and also sit within 1 of the level the effects are
        // built to.
        Assert.All(loudness, l => Assert.InRange(l, Effect.LaneNoteLoudness - 1, Effect.LaneNoteLoudness + 1));
    }

    /// <summary>Each oscillator table holds its harmonics below the ceiling for its top pitch, and nothing above.</summary>
    [Theory]
    [InlineData(0, 41.2)]
    [InlineData(0, 2093)]
    [InlineData(1, 880)]
    [InlineData(2, 4186)]
    [InlineData(2, 65.4)]
    public void Oscillator_tables_have_no_partial_above_the_ceiling(int shape, double topHz)
    {
        var wave = (Wave)shape;
        float[] table = Osc.Table(wave, topHz);
        // The table's last entry is left out of the period, so one cycle is Length - 1 samples.
        // The division rounds down, so fits is the highest harmonic of topHz that doesn't pass the
        // ceiling.
        int size = table.Length - 1, fits = (int)(Osc.Ceiling / topHz);
        // Measures the amplitude of harmonic k by correlating one cycle with a cosine and a sine,
        // whatever the phase. A pure sine of amplitude 1 gives im = size / 2 at k = 1, and the
        // factor 2 / size turns that back into 1.
        double Harmonic(int k)
        {
            double re = 0, im = 0;
            for (int i = 0; i < size; i++)
            {
                re += table[i] * Math.Cos(2 * Math.PI * k * i / size);
                im += table[i] * Math.Sin(2 * Math.PI * k * i / size);
            }
            return 2 * Math.Sqrt(re * re + im * im) / size;
        }
        Assert.True(Harmonic(1) > 0.5, $"fundamental {Harmonic(1)}");
        // Looks at up to 40 harmonics past the last one allowed and stops below size / 2, beyond
        // which the sums mirror the lower harmonics. If the table is too short to hold more than
        // fits harmonics, the loop doesn't run.
        for (int k = fits + 1; k <= Math.Min(size / 2 - 1, fits + 40); k++)
            Assert.True(Harmonic(k) < 1e-4, $"harmonic {k} of {wave} at {topHz} Hz: {Harmonic(k)}");
        // Up to the top a table may hold, no harmonic a note has room for is missing.
        if (fits >= 2 && fits <= 512) Assert.True(Harmonic(wave == Wave.Triangle ? 3 : 2) > 0.01);
    }

    [Fact]
    public void Unknown_names_are_refused() =>
        Assert.Throws<ArgumentException>(() => SoundBank.Render("NoSuchClip"));
}
