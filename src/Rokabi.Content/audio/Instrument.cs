using System.Runtime.CompilerServices;

namespace Rokabi.Content.Audio;

internal enum Wave { Saw, Square, Triangle, Sine, Bell }

/// <summary>A subtractive (or additive, for bells) synth voice and where it sits in the mix.</summary>
internal sealed record Instrument(
    Wave Wave,
    Envelope Amp,
    double Gain,
    double Pan = 0,
    int Unison = 1,
    double DetuneCents = 0,
    double SubLevel = 0,
    double Cutoff = 8000,
    double CutoffEnv = 0,
    double CutoffDecay = 0.2,
    double Resonance = 0.2,
    double Reverb = 0.2,
    double Echo = 0,
    double PulseWidth = 0.5,
    double VibratoCents = 0)
{
    private const int Block = 16;

    /// <summary>Adds one note, held for <paramref name="held"/> seconds, to a mono buffer at <paramref name="start"/>.</summary>
    public void Render(float[] buffer, int start, double held, double midi, float velocity, uint seed) =>
        Render(buffer, start, held, [midi], velocity, seed);

    /// <summary>
    /// Adds a note of one or more pitches (a chord shares one envelope and one filter) to a mono buffer at
    /// <paramref name="start"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(float[] buffer, int start, double held, ReadOnlySpan<double> pitches, float velocity, uint seed)
    {
        int length = Math.Min(Grid.Samples(Amp.Length(held)), buffer.Length - start);
        if (length <= 0) return;
        double baseHz = Pitch.Hz(pitches[0]);
        int voices = Unison * pitches.Length;
        Span<double> phases = stackalloc double[voices];
        Span<double> steps = stackalloc double[voices];
        var noise = new Noise(seed);
        for (int v = 0; v < voices; v++)
        {
            int u = v % Unison;
            double cents = Unison == 1 ? 0 : DetuneCents * (2.0 * u / (Unison - 1) - 1);
            steps[v] = Pitch.Hz(pitches[v / Unison]) * Math.Pow(2, cents / 1200) / Grid.SampleRate;
            phases[v] = (noise.Next() + 1) / 2;
        }
        double subPhase = 0, subStep = baseHz / 2 / Grid.SampleRate;
        // Each voice reads the table that keeps its highest partial (vibrato's top included) under the ceiling.
        double sharpest = Math.Pow(2, (VibratoCents + 1) / 1200);
        var tables = new float[voices][];
        for (int v = 0; v < voices; v++) tables[v] = Osc.Table(Wave, steps[v] * Grid.SampleRate * sharpest);
        // A bell's partials (ratio, level), as far as they stay under the ceiling; the upper ones fade fast.
        var partials = Wave == Wave.Bell ? BellPartials.Where(p => baseHz * p.Ratio * sharpest < Osc.Ceiling).ToArray() : [];
        Span<double> partialPhases = stackalloc double[partials.Length];
        var filter = new Svf();
        bool filtered = Wave is not (Wave.Sine or Wave.Bell);
        float gain = velocity * (float)Gain / MathF.Sqrt(Unison);
        float sub = (float)(SubLevel * Math.Sqrt(Unison));
        float env = 0;
        for (int blockStart = 0; blockStart < length; blockStart += Block)
        {
            // Envelope, filter and vibrato move once per block; the envelope ramps linearly inside it.
            double t = (double)blockStart / Grid.SampleRate;
            double tNext = (double)(blockStart + Block) / Grid.SampleRate;
            float envNext = Amp.At(tNext, held);
            float envStep = (envNext - env) / Block;
            if (filtered) filter.Set(Cutoff + CutoffEnv * Math.Exp(-t / CutoffDecay), Resonance);
            double wobble = VibratoCents == 0 ? 1 : Math.Pow(2, VibratoCents / 1200 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, t / 0.3));
            double bright = Wave == Wave.Bell ? Math.Exp(-t * 6) : 0;
            int blockEnd = Math.Min(length, blockStart + Block);
            for (int i = blockStart; i < blockEnd; i++)
            {
                float sum = 0;
                if (Wave == Wave.Bell)
                {
                    for (int k = 0; k < partials.Length; k++)
                    {
                        var (ratio, level, fades) = partials[k];
                        sum += (float)(level * (fades ? bright : 1)) * Osc.Sine(partialPhases[k]);
                        double next = partialPhases[k] + steps[0] * ratio * wobble;
                        partialPhases[k] = next - Math.Floor(next);
                    }
                }
                else
                    for (int v = 0; v < phases.Length; v++)
                    {
                        double dt = steps[v] * wobble;
                        double p = phases[v];
                        sum += Wave switch
                        {
                            Wave.Square => Osc.Pulse(tables[v], p, PulseWidth),
                            Wave.Sine => Osc.Sine(p),
                            _ => Osc.Read(tables[v], p),
                        };
                        p += dt;
                        phases[v] = p >= 1 ? p - 1 : p;
                    }
                if (sub != 0)
                {
                    sum += sub * Osc.Sine(subPhase);
                    subPhase += subStep;
                    if (subPhase >= 1) subPhase -= 1;
                }
                float shaped = filtered ? filter.Low(sum) : sum;
                env += envStep;
                buffer[start + i] += shaped * env * gain;
            }
        }
    }

    /// <summary>
    /// The partials of a struck bell: the tones a carrier and a modulator at 3.5 times its frequency give,
    /// at about the levels they had, the upper ones dying away within a fraction of a second.
    /// </summary>
    private static readonly (double Ratio, double Level, bool Fades)[] BellPartials =
        [(1, 0.7, false), (2.5, 0.45, true), (4.5, 0.45, true), (6, 0.18, true), (8, 0.18, true), (9.5, 0.05, true)];

    /// <summary>The sounds the scores and effects name.</summary>
    public static Instrument Named(string name) => name switch
    {
        "warmpad" => new(Wave.Saw, new(0.35, 0.5, 0.8, 0.6), 0.12, Unison: 2, DetuneCents: 14, Cutoff: 1500, CutoffEnv: 600, CutoffDecay: 1.0, Reverb: 0.45),
        "glasspad" => new(Wave.Square, new(0.5, 0.8, 0.7, 0.9), 0.08, Unison: 2, DetuneCents: 10, Cutoff: 1200, CutoffEnv: 900, CutoffDecay: 1.5, PulseWidth: 0.3, Reverb: 0.6),
        "deeppad" => new(Wave.Saw, new(0.8, 1.0, 0.8, 1.2), 0.12, Unison: 2, DetuneCents: 18, Cutoff: 700, CutoffEnv: 400, CutoffDecay: 2.0, Resonance: 0.4, Reverb: 0.7),
        "roundbass" => new(Wave.Saw, new(0.005, 0.15, 0.6, 0.06), 0.24, SubLevel: 0.6, Cutoff: 350, CutoffEnv: 900, CutoffDecay: 0.08, Resonance: 0.3, Reverb: 0.02),
        "drivebass" => new(Wave.Square, new(0.004, 0.1, 0.7, 0.05), 0.19, Unison: 2, DetuneCents: 8, SubLevel: 0.5, Cutoff: 450, CutoffEnv: 1800, CutoffDecay: 0.06, Resonance: 0.45, Reverb: 0.02, PulseWidth: 0.4),
        "subbass" => new(Wave.Triangle, new(0.01, 0.3, 0.8, 0.12), 0.34, SubLevel: 0.4, Reverb: 0.05),
        "pluck" => new(Wave.Square, new(0.003, 0.25, 0.35, 0.12), 0.17, Pan: -0.25, Cutoff: 900, CutoffEnv: 3500, CutoffDecay: 0.12, Resonance: 0.25, Reverb: 0.3, Echo: 0.25, PulseWidth: 0.35),
        "lead" => new(Wave.Saw, new(0.01, 0.2, 0.75, 0.08), 0.15, Pan: 0.1, Unison: 2, DetuneCents: 7, Cutoff: 1800, CutoffEnv: 2200, CutoffDecay: 0.15, Reverb: 0.3, Echo: 0.2, VibratoCents: 18),
        "bell" => new(Wave.Bell, new(0.002, 0.6, 0.0, 0.3), 0.14, Pan: 0.3, Reverb: 0.5, Echo: 0.3),
        "arp" => new(Wave.Saw, new(0.003, 0.12, 0.2, 0.08), 0.10, Pan: 0.35, Cutoff: 700, CutoffEnv: 2500, CutoffDecay: 0.07, Resonance: 0.5, Reverb: 0.35, Echo: 0.35),
        "blip" => new(Wave.Square, new(0.002, 0.04, 0.3, 0.03), 0.35, Cutoff: 3000, CutoffEnv: 3000, CutoffDecay: 0.03, Reverb: 0.1),
        "chime" => new(Wave.Triangle, new(0.002, 0.3, 0.2, 0.25), 0.4, Reverb: 0.4),
        _ => throw new ArgumentException($"Unknown instrument '{name}'", nameof(name)),
    };
}
