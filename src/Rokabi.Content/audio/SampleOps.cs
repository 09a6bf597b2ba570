using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rokabi.Content.Audio;

/// <summary>
/// Sample-buffer arithmetic the mix and its effects share: vector adds, the effects' slow rate and the
/// conversion to and from it, DC blocking, energy and the soft clip.
/// </summary>
internal static class SampleOps
{
    /// <summary>target += source × gain, a vector at a time.</summary>
    public static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float gain)
    {
        if (gain == 0) return;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var targetVectors = MemoryMarshal.Cast<float, Vector<float>>(target);
            var sourceVectors = MemoryMarshal.Cast<float, Vector<float>>(source);
            var g = new Vector<float>(gain);
            for (int v = 0; v < targetVectors.Length; v++) targetVectors[v] += sourceVectors[v] * g;
            i = targetVectors.Length * Vector<float>.Count;
        }
        for (; i < target.Length; i++) target[i] += source[i] * gain;
    }

    /// <summary>Rate divisor of the echo and reverb.</summary>
    public const int Slow = 4;

    /// <summary>Averages each run of <see cref="Slow"/> samples into one.</summary>
    public static float[] Decimate(float[] signal, int slowFrames)
    {
        var slow = new float[slowFrames];
        for (int j = 0, i = 0; i < signal.Length; j++)
            for (int k = 0; k < Slow && i < signal.Length; k++, i++) slow[j] += signal[i] * (1f / Slow);
        return slow;
    }

    /// <summary>
    /// Adds a slow-rate signal back at the full rate, moving linearly from each slow sample to the next (one slow
    /// step late, so a block needs nothing from the next); returns the last slow sample for the next block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float AddInterpolated(Span<float> channel, ReadOnlySpan<float> slow, float previous)
    {
        for (int j = 0, i = 0; i < channel.Length; j++)
        {
            float here = slow[j], step = (here - previous) / Slow;
            for (int k = 0; k < Slow && i < channel.Length; k++, i++) channel[i] += previous + step * k;
            previous = here;
        }
        return previous;
    }

    /// <summary>Removes DC from one channel with a one-pole high-pass near 15 Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DcBlock(float[] channel)
    {
        const float pole = 0.998f;
        float previousIn = 0, previousOut = 0;
        for (int i = 0; i < channel.Length; i++)
        {
            float x = channel[i];
            previousOut = x - previousIn + pole * previousOut;
            previousIn = x;
            channel[i] = previousOut;
        }
    }

    /// <summary>Sum of the squares of a channel's samples, in double precision.</summary>
    public static double SumOfSquares(ReadOnlySpan<float> channel)
    {
        double sum = 0;
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(channel);
        var partial = Vector<float>.Zero;
        for (int v = 0; v < vectors.Length; v++)
        {
            partial += vectors[v] * vectors[v];
            // Flush to double now and then so long songs keep their precision.
            if ((v & 1023) == 1023)
            {
                sum += Vector.Sum(partial);
                partial = Vector<float>.Zero;
            }
        }
        sum += Vector.Sum(partial);
        for (int i = vectors.Length * Vector<float>.Count; i < channel.Length; i++) sum += channel[i] * channel[i];
        return sum;
    }

    /// <summary>Passes samples below 80 % of the ceiling unchanged and bends the rest smoothly under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x, float ceiling)
    {
        float knee = 0.8f * ceiling, magnitude = Math.Abs(x);
        if (magnitude <= knee) return x;
        float bent = knee + (ceiling - knee) * MathF.Tanh((magnitude - knee) / (ceiling - knee));
        return x < 0 ? -bent : bent;
    }
}
