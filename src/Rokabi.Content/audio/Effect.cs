using Rokabi.Engine;
using Rokabi.Game.Frontend;

namespace Rokabi.Content.Audio;

/// <summary>The short sounds: interface cues, jingles, the countdown voice and single sung notes.</summary>
internal static class Effect
{
    private const double PeakLevel = 0.7;

    private readonly record struct Tone(string Instrument, double Midi, double Start, double Held);

    private static readonly Dictionary<string, Func<AudioData>> Table = new()
    {
        ["VoGame"] = () => Tones(0.4, new("bell", 72, 0, 0.2), new("bell", 76, 0.07, 0.2), new("bell", 79, 0.14, 0.2), new("bell", 84, 0.21, 0.5),
            new("pluck", 60, 0, 0.3), new("pluck", 67, 0.21, 0.5)),
        ["OKne"] = () => Tones(0.2, new("chime", 79, 0, 0.06), new("chime", 84, 0.07, 0.2), new("bell", 91, 0.07, 0.2)),
        ["NutLen"] = () => Tones(0.05, new("blip", 81, 0, 0.025), new("blip", 88, 0.03, 0.03)),
        ["NutXuong"] = () => Tones(0.05, new("blip", 88, 0, 0.025), new("blip", 81, 0.03, 0.03)),
        ["AmThanh"] = () => Tones(0.05, new("blip", 76, 0, 0.02), new("chime", 83, 0.02, 0.04)),
        ["StarSound"] = () => Tones(0.4, new("bell", 88, 0, 0.1), new("bell", 91, 0.06, 0.1), new("bell", 95, 0.12, 0.4)),
        ["StarAudio"] = () => Tones(0.6, new("bell", 84, 0, 0.15), new("bell", 88, 0.1, 0.15), new("bell", 91, 0.2, 0.15), new("bell", 96, 0.3, 0.8),
            new("chime", 72, 0.3, 0.6), new("chime", 79, 0.3, 0.6)),
        ["audio_Diem"] = Tick,
        ["Audio_3"] = () => Recording("three.wav"),
        ["Audio_2"] = () => Recording("two.wav"),
        ["Audio_1"] = () => Recording("one.wav"),
        ["Audio_GO"] = () => Recording("go.wav"),
        ["MissVoice"] = () => Sung("rough", "a", 55, 61, 0.2),
        ["Kelvarin_Speak"] = () => Sung("hollow", "ba", 47, 49, 0.04),
        ["Sorvanta_Vocal_L"] = () => LaneNote(0, "la"),
        ["Sorvanta_Vocal_D"] = () => LaneNote(1, "da"),
        ["Sorvanta_Vocal_U"] = () => LaneNote(2, "li"),
        ["Sorvanta_Vocal_R"] = () => LaneNote(3, "lo"),
        ["ClickTrack"] = ClickTrack,
    };

    public static IEnumerable<string> Names => Table.Keys;

    public static AudioData? Render(string name) => Table.TryGetValue(name, out var render) ? render() : null;

    /// <summary>
    /// The calibration screen's steady click, one bar of four (the first higher) repeated: a loop of exactly
    /// <see cref="Calibration.Clicks"/> periods, so it keeps the beat when it starts over. Long enough to be
    /// streamed as the levels' songs are.
    /// </summary>
    private static AudioData ClickTrack()
    {
        var clicks = Enumerable.Range(0, Calibration.Clicks)
            .Select(k => new Tone("blip", k % 4 == 0 ? 91 : 84, k * Calibration.Period, 0.02)).ToArray();
        return TonesOfLength(0, clicks, Calibration.Clicks * Calibration.Period);
    }

    /// <summary>A few synth tones with a tail of <paramref name="tail"/> seconds for the reverb.</summary>
    private static AudioData Tones(double tail, params Tone[] tones) =>
        TonesOfLength(tail, tones, tones.Max(t => t.Start + Instrument.Named(t.Instrument).Amp.Length(t.Held)) + tail);

    private static AudioData TonesOfLength(double tail, Tone[] tones, double length)
    {
        var bus = new Bus(0, tail > 0 ? 0.5 : 0, 0.3);
        uint seed = 1;
        foreach (Tone tone in tones)
        {
            Instrument instrument = Instrument.Named(tone.Instrument);
            int samples = Grid.Samples(instrument.Amp.Length(tone.Held));
            var sound = new float[samples];
            instrument.Render(sound, 0, tone.Held, tone.Midi, 1, seed++);
            bus.Add(new Sound(sound), Grid.Samples(tone.Start), 1, instrument.Pan * 0.5, instrument.Reverb, 0);
        }
        return Finish(bus.Render(Grid.Samples(length)));
    }

    private static AudioData Sung(string voice, string syllable, double midi, double fromMidi, double held)
    {
        Singer singer = Singer.Named(voice);
        var bus = new Bus(0, 0.3, 0.2);
        int samples = Grid.Samples(held + 0.05);
        var sound = new float[samples];
        singer.Sing(sound, 0, held, midi, fromMidi, syllable, 7);
        bus.Add(new Sound(sound), 0, 1, 0, singer.Reverb * 0.5, 0);
        return Finish(bus.Render(Grid.Samples(held + 0.1)));
    }

    /// <summary>
    /// The level-1 opponent's sung note for a lane, at the pitch the level-1 score gives that lane, as loud as
    /// the player's answers are in the level-1 song (the loudness of the 400 ms from the note's start).
    /// </summary>
    private static AudioData LaneNote(int lane, string syllable)
    {
        Score score = Songs.Level(1);
        double midi = score.LanePitches![lane];
        string voice = score.Sounds["side1"].Split(' ')[^1];
        AudioData note = Sung(voice, syllable, midi, midi, 0.3);
        return Delayed(Scaled(note, LaneNoteLoudness - Loudness.Ungated(note.Samples.AsSpan(0, Math.Min(note.Samples.Length, 2 * Grid.Samples(0.4))))), LaneNoteLead);
    }

    /// <summary>Loudness of the player's answers in the level-1 song, which the opponent's lane notes match.</summary>
    public const double LaneNoteLoudness = -16;

    /// <summary>Loudness of the results count-up as it is heard, restarted every fixed tick: a soft roll under the music.</summary>
    private const double TickRollLoudness = -20;

    /// <summary>
    /// The results count-up tick: the game restarts it every 20 ms tick, so it is a 16 ms puff of band-passed
    /// noise, soft at both ends: restarted it makes a soft roll, like brushes on a snare.
    /// </summary>
    private static AudioData Tick()
    {
        int length = Grid.Samples(0.016), attack = Grid.Samples(0.002);
        var noise = new Noise(23);
        var low = Biquad.LowPass(6000, 0.541);
        var lowAgain = Biquad.LowPass(6000, 1.307);
        var high = Biquad.HighPass(1500, 0.7);
        var mono = new float[length];
        for (int i = 0; i < length; i++)
        {
            double shape = i < attack ? (double)i / attack : Math.Exp(-(i - attack) / (0.004 * Grid.SampleRate));
            double fadeOut = Math.Min(1, (length - 1 - i) / (0.003 * Grid.SampleRate));
            mono[i] = (float)(high.Next(lowAgain.Next(low.Next(noise.Next()))) * shape * fadeOut);
        }
        var roll = new float[2 * Grid.Samples(0.4)];
        int period = Grid.Samples(0.02);
        for (int f = 0; f < roll.Length / 2; f++) roll[2 * f] = roll[2 * f + 1] = f % period < length ? mono[f % period] : 0;
        float gain = (float)Math.Pow(10, (TickRollLoudness - Loudness.Ungated(roll)) / 20);
        var stereo = new float[2 * length];
        for (int i = 0; i < length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i] * gain;
        return new AudioData(Grid.SampleRate, 2, stereo);
    }

    private static AudioData Scaled(AudioData pcm, double db)
    {
        float gain = (float)Math.Pow(10, db / 20);
        return pcm with { Samples = [.. pcm.Samples.Select(s => s * gain)] };
    }

    /// <summary>
    /// The opponent's lane notes start when her arrow enters its receptor's trigger area, four fixed ticks
    /// before it reaches the receptor's centre (the moment the chart puts on the beat); the note waits that long.
    /// </summary>
    public const double LaneNoteLead = 0.08;

    private static AudioData Delayed(AudioData pcm, double seconds)
    {
        int pad = (int)Math.Round(seconds * pcm.SampleRate) * pcm.Channels;
        var samples = new float[pad + pcm.Samples.Length];
        pcm.Samples.CopyTo(samples, pad);
        return pcm with { Samples = samples };
    }

    private static AudioData Recording(string file)
    {
        var (rate, mono) = Wav.ReadMono(ContentFiles.BesideBinaries.ReadAllBytes("audio/voice/" + file), file);
        if (rate != Grid.SampleRate) throw new InvalidDataException($"{file} is not at {Grid.SampleRate} Hz");
        var bus = new Bus();
        bus.Add(new Sound(mono), 0, Math.Sqrt(2), 0, 0, 0);
        return Finish(bus.Render(mono.Length));
    }

    /// <summary>Removes DC, brings the peak to the common effect level and fades the last 5 ms.</summary>
    private static AudioData Finish((float[] Left, float[] Right) mix)
    {
        SampleOps.DcBlock(mix.Left);
        SampleOps.DcBlock(mix.Right);
        var stereo = new float[2 * mix.Left.Length];
        for (int f = 0; f < mix.Left.Length; f++)
        {
            stereo[2 * f] = mix.Left[f];
            stereo[2 * f + 1] = mix.Right[f];
        }
        float peak = stereo.Length == 0 ? 0 : stereo.Max(Math.Abs);
        if (peak > 0)
            for (int i = 0; i < stereo.Length; i++) stereo[i] *= (float)(PeakLevel / peak);
        int fade = Math.Min(stereo.Length / 2, Grid.Samples(0.005));
        for (int f = 0; f < fade; f++)
        {
            int frame = stereo.Length / 2 - 1 - f;
            stereo[2 * frame] *= (float)f / fade;
            stereo[2 * frame + 1] *= (float)f / fade;
        }
        return new AudioData(Grid.SampleRate, 2, stereo);
    }
}
