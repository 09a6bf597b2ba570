using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rokabi.Content.Audio;

/// <summary>
/// A stereo mix (left and right kept apart while mixing) with reverb and echo sends. Rendered mono sounds
/// are added with a pan; <see cref="Finish"/> runs the echo and reverb into the dry mix.
/// </summary>
internal sealed class Bus(int frames)
{
    // The sends run at the effects' slow rate from the start.
    private readonly float[] _reverbSend = new float[frames / Effects.Slow + 1];
    private readonly float[] _echoSend = new float[frames / Effects.Slow + 1];

    public int Frames { get; } = frames;
    public float[] Left { get; } = new float[frames];
    public float[] Right { get; } = new float[frames];

    /// <summary>Adds a sound at frame <paramref name="start"/>.</summary>
    public void Add(Sound sound, int start, double gain, double pan, double reverb, double echo)
    {
        int length = Math.Min(sound.Samples.Length, Frames - start);
        if (length <= 0) return;
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        var source = sound.Samples.AsSpan(0, length);
        Effects.AddScaled(Left.AsSpan(start, length), source, (float)(gain * Math.Cos(angle)));
        Effects.AddScaled(Right.AsSpan(start, length), source, (float)(gain * Math.Sin(angle)));
        int slowStart = start / Effects.Slow;
        int slowLength = Math.Min(sound.Slow.Length, _reverbSend.Length - slowStart);
        var slow = sound.Slow.AsSpan(0, slowLength);
        Effects.AddScaled(_reverbSend.AsSpan(slowStart, slowLength), slow, (float)(gain * reverb));
        Effects.AddScaled(_echoSend.AsSpan(slowStart, slowLength), slow, (float)(gain * echo));
    }

    /// <summary>
    /// Ping-pong echo (feeding the reverb too), then the reverb, into the dry mix. Both run at a quarter of the
    /// sample rate: the echo is darkened and the reverb's tail damped anyway, and that cuts their cost to a quarter.
    /// </summary>
    public void Finish(double echoSeconds, double reverbLevel, double roomSize)
    {
        var wetLeft = new float[_reverbSend.Length];
        var wetRight = new float[_reverbSend.Length];
        Effects.PingPong(_echoSend, _reverbSend, wetLeft, wetRight, Grid.Samples(echoSeconds) / Effects.Slow);
        Effects.Reverb(_reverbSend, wetLeft, wetRight, reverbLevel, roomSize);
        Effects.AddInterpolated(Left, wetLeft);
        Effects.AddInterpolated(Right, wetRight);
    }

    /// <summary>The mix as interleaved stereo.</summary>
    public float[] Interleaved(int frames)
    {
        var stereo = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            stereo[2 * f] = Left[f];
            stereo[2 * f + 1] = Right[f];
        }
        return stereo;
    }
}

/// <summary>A rendered mono sound, with the copy at the effects' slow rate that feeds the sends.</summary>
internal sealed class Sound(float[] samples)
{
    public float[] Samples { get; } = samples;
    public float[] Slow { get; } = Effects.Decimate(samples, samples.Length / Effects.Slow + 1);
}

internal static class Effects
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

    /// <summary>Adds a slow-rate signal back at the full rate, interpolating linearly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddInterpolated(float[] channel, float[] slow)
    {
        for (int j = 0, i = 0; i < channel.Length; j++)
        {
            float here = slow[j], step = ((j + 1 < slow.Length ? slow[j + 1] : 0) - here) / Slow;
            for (int k = 0; k < Slow && i < channel.Length; k++, i++) channel[i] += here + step * k;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PingPong(float[] send, float[] reverbSend, float[] left, float[] right, int delay)
    {
        if (delay <= 0 || Array.TrueForAll(send, x => x == 0)) return;
        var leftLine = new float[delay];
        var rightLine = new float[delay];
        var tone = new Svf();
        tone.SetAt(3500, 0, Grid.SampleRate / Slow);
        const float feedback = 0.4f;
        for (int i = 0, p = 0; i < send.Length; i++)
        {
            float outLeft = leftLine[p], outRight = rightLine[p];
            leftLine[p] = tone.Low(send[i] + outRight * feedback);
            rightLine[p] = outLeft;
            left[i] += outLeft * 0.6f;
            right[i] += outRight * 0.6f;
            reverbSend[i] += (outLeft + outRight) * 0.2f;
            if (++p == delay) p = 0;
        }
    }

    // Delay lengths at the reverb's rate (11.025 kHz).
    private static readonly int[] CombLengths = [279, 297, 319, 339];
    private static readonly int[] AllpassLengths = [139, 85];
    private const int StereoSpread = 6;

    private struct Comb(int length)
    {
        private readonly float[] _line = new float[length];
        private int _position;
        private float _state;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float input, float feedback, float damp)
        {
            float output = _line[_position];
            _state = output * (1 - damp) + _state * damp;
            _line[_position] = input + _state * feedback;
            if (++_position == _line.Length) _position = 0;
            return output;
        }
    }

    private struct Allpass(int length)
    {
        private readonly float[] _line = new float[length];
        private int _position;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float input)
        {
            float buffered = _line[_position];
            _line[_position] = input + buffered * 0.5f;
            if (++_position == _line.Length) _position = 0;
            return buffered - input;
        }
    }

    /// <summary>
    /// A small Schroeder-style reverb: one set of parallel damped combs, then a different chain of allpasses
    /// for each channel, which spreads the tail across the stereo field.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] send, float[] left, float[] right, double level, double roomSize)
    {
        if (level <= 0) return;
        float feedback = (float)(0.7 + 0.28 * roomSize);
        const float damp = 0.25f;
        float wet = (float)(level * 0.4);
        var combs = CombLengths.Select(n => new Comb(n)).ToArray();
        var leftAllpasses = AllpassLengths.Select(n => new Allpass(n)).ToArray();
        var rightAllpasses = AllpassLengths.Select(n => new Allpass(n + StereoSpread)).ToArray();
        for (int j = 0; j < send.Length; j++)
        {
            float input = send[j], sum = 0;
            for (int c = 0; c < combs.Length; c++) sum += combs[c].Process(input, feedback, damp);
            float l = sum, r = sum;
            for (int a = 0; a < leftAllpasses.Length; a++)
            {
                l = leftAllpasses[a].Process(l);
                r = rightAllpasses[a].Process(r);
            }
            left[j] += l * wet;
            right[j] += r * wet;
        }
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

    public static double Rms(params float[][] channels)
    {
        double sum = 0;
        long count = 0;
        foreach (float[] channel in channels)
        {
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
            count += channel.Length;
        }
        return Math.Sqrt(sum / Math.Max(1, count));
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

    private const int LimiterBlock = 32;

    /// <summary>
    /// Scales the first <paramref name="frames"/> frames of the music and its vocal (played together) by
    /// <paramref name="preGain"/>, keeps their sum under the ceiling and returns each as interleaved stereo.
    /// The gain is found per block of 32 frames (no block may pass the ceiling), falls ahead of a loud block
    /// and recovers over 150 ms; it moves linearly inside a block, never above what either neighbouring block
    /// allows. A final soft clip catches what is left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Pcm[] Limit(double ceiling, double preGain, int frames, Bus music, Bus? vocal)
    {
        int blocks = (frames + LimiterBlock - 1) / LimiterBlock;
        float limit = (float)ceiling, scale = (float)preGain;
        // Without a vocal the music is summed with itself at zero weight, which keeps one loop for both cases.
        float[] musicLeft = music.Left, musicRight = music.Right;
        float[] vocalLeft = vocal?.Left ?? musicLeft, vocalRight = vocal?.Right ?? musicRight;
        float vocalWeight = vocal == null ? 0 : 1;
        var allowed = new float[blocks];
        for (int b = 0; b < blocks; b++)
        {
            float peak = 0;
            int end = Math.Min(frames, (b + 1) * LimiterBlock);
            for (int f = b * LimiterBlock; f < end; f++)
            {
                float left = musicLeft[f] + vocalWeight * vocalLeft[f];
                float right = musicRight[f] + vocalWeight * vocalRight[f];
                peak = Math.Max(peak, Math.Max(Math.Abs(left), Math.Abs(right)));
            }
            peak *= scale;
            allowed[b] = peak > limit ? scale * limit / peak : scale;
        }
        // Gain at the start of each block: within what both blocks beside that edge allow.
        var edge = new float[blocks + 1];
        edge[0] = allowed[0];
        edge[blocks] = allowed[blocks - 1];
        for (int b = 1; b < blocks; b++) edge[b] = Math.Min(allowed[b - 1], allowed[b]);
        float release = scale * LimiterBlock / Grid.Samples(0.15);
        for (int b = 1; b <= blocks; b++) edge[b] = Math.Min(edge[b], edge[b - 1] + release);
        Bus[] mixes = vocal == null ? [music] : [music, vocal];
        var results = new Pcm[mixes.Length];
        for (int m = 0; m < mixes.Length; m++)
        {
            float[] left = mixes[m].Left, right = mixes[m].Right, stereo = new float[2 * frames];
            for (int b = 0, f = 0; b < blocks; b++)
            {
                float gain = edge[b], step = (edge[b + 1] - edge[b]) / LimiterBlock;
                int end = Math.Min(frames, f + LimiterBlock);
                for (; f < end; f++, gain += step)
                {
                    stereo[2 * f] = SoftClip(left[f] * gain, limit);
                    stereo[2 * f + 1] = SoftClip(right[f] * gain, limit);
                }
            }
            results[m] = new Pcm(Grid.SampleRate, 2, stereo);
        }
        return results;
    }
}
