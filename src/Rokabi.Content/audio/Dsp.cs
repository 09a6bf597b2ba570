using System.Runtime.CompilerServices;

namespace Rokabi.Content.Audio;

/// <summary>Sample rate and the 20 ms onset grid every note is placed on.</summary>
internal static class Grid
{
    public const int SampleRate = 44100;
    public const int StepsPerSecond = 50;
    public const int SamplesPerStep = SampleRate / StepsPerSecond;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);
}

/// <summary>Small deterministic noise source (xorshift).</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xFFFFFF) / 8388608f - 1f;
    }
}

/// <summary>Topology-preserving state-variable filter; cutoff may change between samples.</summary>
internal struct Svf
{
    private float _g, _k, _a1, _ic1, _ic2;

    public void Set(double cutoff, double resonance) => SetAt(cutoff, resonance, Grid.SampleRate);

    public void SetAt(double cutoff, double resonance, double sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 20, sampleRate * 0.45);
        _g = (float)Math.Tan(Math.PI * cutoff / sampleRate);
        _k = (float)(2 - 2 * Math.Clamp(resonance, 0, 0.95));
        _a1 = 1 / (1 + _g * (_g + _k));
    }

    /// <summary>Filters one sample; returns the low-pass output, band-pass in <paramref name="band"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x, out float band)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * (_ic1 + _g * v3);
        float v2 = _ic2 + _g * v1;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        band = v1;
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x) => Process(x, out _);

    /// <summary>Filters one sample into its low-pass and high-pass parts (at one cutoff, from one state).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Split(float x, out float low, out float high)
    {
        low = Process(x, out float band);
        high = x - _k * band - low;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x)
    {
        float low = Process(x, out float band);
        return x - _k * band - low;
    }
}

/// <summary>Attack-decay-sustain-release gain for a note that is held for a given time.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public float At(double t, double held)
    {
        double level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * (t - Attack) / Decay;
        else level = Sustain;
        if (t >= held)
        {
            double sinceRelease = t - held;
            if (sinceRelease >= Release) return 0;
            level = At(held, double.MaxValue) * (1 - sinceRelease / Release);
        }
        return (float)level;
    }

    public double Length(double held) => held + Release;
}

/// <summary>
/// Band-limited oscillators: single cycles summed from their harmonics, only those below <see cref="Ceiling"/>
/// (well under the Nyquist frequency), so no partial ever folds back. A note picks the table with as many
/// harmonics as its highest frequency leaves room for; tables are made once and shared.
/// </summary>
internal static class Osc
{
    /// <summary>Highest partial any oscillator makes, in Hz.</summary>
    public const double Ceiling = 15000;

    private const int Size = 4096;
    private static readonly int[] Counts = [1, 2, 3, 4, 5, 6, 8, 10, 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 192, 256, 320, 384, 512];
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Wave, int), float[]> Tables = new();

    /// <summary>
    /// The single cycle of a saw (rising from −1 to 1) or triangle (−1 at phase 0, 1 at phase ½) whose harmonics stay
    /// below the ceiling for a fundamental of up to <paramref name="topHz"/>; anything else reads as a sine.
    /// </summary>
    public static float[] Table(Wave wave, double topHz)
    {
        int fits = (int)Math.Floor(Ceiling / Math.Max(topHz, 1));
        int count = wave is Wave.Saw or Wave.Square or Wave.Triangle ? Counts.LastOrDefault(c => c <= fits, 1) : 1;
        Wave shape = wave == Wave.Triangle ? Wave.Triangle : wave is Wave.Saw or Wave.Square ? Wave.Saw : Wave.Sine;
        return Tables.GetOrAdd((shape, count), key => Build(key.Item1, key.Item2));
    }

    private static float[] Build(Wave shape, int harmonics)
    {
        var table = new float[Size + 1];
        for (int i = 0; i < Size; i++)
        {
            double x = 2 * Math.PI * i / Size, cos = Math.Cos(x), sum = 0;
            // sin(kx) and cos(kx) by the Chebyshev recurrence.
            double s1 = 0, s2 = Math.Sin(x), c1 = 1, c2 = cos;
            for (int k = 1; k <= harmonics; k++)
            {
                sum += shape switch
                {
                    Wave.Saw => -2 / (Math.PI * k) * s2,
                    Wave.Triangle => k % 2 == 1 ? -8 / (Math.PI * Math.PI * k * k) * c2 : 0,
                    _ => k == 1 ? s2 : 0,
                };
                (s1, s2) = (s2, 2 * cos * s2 - s1);
                (c1, c2) = (c2, 2 * cos * c2 - c1);
            }
            table[i] = (float)sum;
        }
        table[Size] = table[0];
        return table;
    }

    /// <summary>A table read at a phase in 0..1, interpolating linearly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Read(float[] table, double phase)
    {
        double position = phase * Size;
        int index = (int)position;
        float frac = (float)(position - index);
        return table[index] + (table[index + 1] - table[index]) * frac;
    }

    /// <summary>A pulse of the given width from two band-limited saws, less its mean, so narrow pulses carry no DC.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float[] saw, double phase, double width)
    {
        double shifted = phase + 1 - width;
        shifted -= Math.Floor(shifted);
        return Read(saw, shifted) - Read(saw, phase);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase) => MathF.Sin((float)(2 * Math.PI * phase));
}

internal static class Pitch
{
    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
}
