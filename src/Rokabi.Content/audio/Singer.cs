using System.Runtime.CompilerServices;

namespace Rokabi.Content.Audio;

/// <summary>
/// A sung voice: a glottal-like pulse at the melody's pitch with delayed vibrato and a short glide from the
/// previous note, coloured by three vowel formants, with a consonant at each syllable's start.
/// </summary>
internal sealed record Singer(double FormantScale, double Breath, double VibratoCents, double Gain, double Pan, double Reverb, double Echo)
{
    private const int Block = 32;
    private const double Attack = 0.012;
    private const double Release = 0.035;
    private const double GlideTime = 0.045;

    // First three formants (Hz) and their levels for the vowels a, e, i, o, u.
    private static readonly (double F1, double F2, double F3)[] Vowels =
    [
        (750, 1200, 2600), (480, 1850, 2550), (300, 2250, 3000), (480, 850, 2450), (330, 750, 2350),
    ];

    private static readonly Dictionary<char, int> VowelIndex = new() { ['a'] = 0, ['e'] = 1, ['i'] = 2, ['o'] = 3, ['u'] = 4 };

    /// <summary>Adds one syllable ("la", "do", "a", ...) to a mono buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sing(float[] buffer, int start, double held, double midi, double fromMidi, string syllable, uint seed)
    {
        int length = Math.Min(Grid.Samples(held + Release), buffer.Length - start);
        if (length <= 0) return;
        char consonant = syllable.Length > 1 ? syllable[0] : ' ';
        var vowel = Vowels[VowelIndex[syllable[^1]]];
        var noise = new Noise(seed);
        Span<Svf> formants = stackalloc Svf[3];
        double phase = 0;
        bool voicedConsonant = consonant is 'm' or 'n' or 'l' or 'y';
        float burstLevel = consonant switch { 't' or 'k' or 'p' => 0.5f, 'd' or 'b' => 0.25f, _ => 0f };
        int burstLength = Grid.Samples(0.015);
        var burstFilter = new Svf();
        burstFilter.Set(consonant is 't' or 'k' or 'p' ? 4500 : 2500, 0.4);
        // The pulse's table leaves room for the highest pitch the glide and vibrato reach.
        float[] pulseTable = Osc.Table(Wave.Saw, Pitch.Hz(Math.Max(midi, fromMidi) + VibratoCents / 100 + 0.1));
        float env = 0, tilt = 0;
        // A gentle low-pass on the pulse gives it the softer slope of a real voice's source.
        float tiltCoefficient = 1 - MathF.Exp(-2 * MathF.PI * 900f / Grid.SampleRate);
        for (int blockStart = 0; blockStart < length; blockStart += Block)
        {
            // Pitch, formants and level move once per block of 32 samples; the level ramps inside it.
            double t = (double)blockStart / Grid.SampleRate;
            double glide = t < GlideTime ? (fromMidi - midi) * (1 - t / GlideTime) * (1 - t / GlideTime) : 0;
            double vibrato = VibratoCents / 100 * Math.Sin(2 * Math.PI * 5.4 * t) * Math.Clamp((t - 0.15) / 0.25, 0, 1);
            double dt = Pitch.Hz(midi + glide + vibrato) / Grid.SampleRate;
            // Nasals and liquids start with their own colour and open into the vowel.
            double open = Math.Clamp(t / 0.05, 0, 1);
            double f1 = consonant switch { 'm' or 'n' => 250, 'l' => 350, 'y' => 280, _ => vowel.F1 * 0.7 };
            double f2 = consonant switch { 'm' => 900, 'n' => 1500, 'l' => 1100, 'y' => 2200, _ => vowel.F2 };
            formants[0].Set(FormantScale * (f1 + (vowel.F1 - f1) * open), 0.9);
            formants[1].Set(FormantScale * (f2 + (vowel.F2 - f2) * open), 0.92);
            formants[2].Set(FormantScale * vowel.F3, 0.93);
            float envNext = Level((double)(blockStart + Block) / Grid.SampleRate, held, voicedConsonant);
            float envStep = (envNext - env) / Block;
            int blockEnd = Math.Min(length, blockStart + Block);
            for (int i = blockStart; i < blockEnd; i++)
            {
                float pulse = Osc.Read(pulseTable, phase);
                phase += dt;
                if (phase >= 1) phase -= 1;
                tilt += (pulse - tilt) * tiltCoefficient;
                // Breath noise joins the source, so the formants colour it too.
                float source = 1.2f * tilt + (float)Breath * 0.5f * noise.Next();
                formants[0].Process(source, out float b1);
                formants[1].Process(source, out float b2);
                formants[2].Process(source, out float b3);
                float voiced = 0.2f * b1 + 0.16f * b2 + 0.07f * b3;
                // Plosives start with a short, band-limited puff of noise.
                float burst = i < burstLength && burstLevel > 0
                    ? burstFilter.Low(noise.Next()) * burstLevel * (1 - (float)i / burstLength)
                    : 0;
                env += envStep;
                buffer[start + i] += env * voiced + burst;
            }
        }
    }

    private static float Level(double t, double held, bool voicedConsonant)
    {
        double level = t < Attack ? t / Attack : t < held ? 1 : Math.Max(0, 1 - (t - held) / Release);
        // Voiced consonants dip the level briefly before the vowel opens.
        if (voicedConsonant) level *= 0.55 + 0.45 * Math.Clamp(t / 0.05, 0, 1);
        return (float)level;
    }

    /// <summary>The voices the scores and effects name.</summary>
    public static Singer Named(string name) => name switch
    {
        "bright" => new(1.18, 0.06, 30, 1.0, 0.2, 0.3, 0.18),
        "warm" => new(1.0, 0.05, 25, 1.0, 0.15, 0.3, 0.15),
        "rough" => new(0.92, 0.12, 20, 1.1, -0.2, 0.3, 0.15),
        "hollow" => new(0.88, 0.18, 35, 1.1, -0.2, 0.55, 0.3),
        _ => throw new ArgumentException($"Unknown voice '{name}'", nameof(name)),
    };
}
