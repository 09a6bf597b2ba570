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

/// <summary>Band-limited oscillators (polyBLEP) on a phase in 0..1.</summary>
internal static class Osc
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(double phase, double dt) => (float)(2 * phase - 1 - Blep(phase, dt));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(double phase, double dt, double width = 0.5)
    {
        double shifted = phase + 1 - width;
        shifted -= Math.Floor(shifted);
        // Less the pulse's mean (2 width - 1), so narrow pulses carry no DC.
        double value = (phase < width ? 1 : -1) + Blep(phase, dt) - Blep(shifted, dt) - (2 * width - 1);
        return (float)value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(double phase) => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase) => MathF.Sin((float)(2 * Math.PI * phase));
}

internal static class Pitch
{
    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
}
