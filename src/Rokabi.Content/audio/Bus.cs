using System.Runtime.CompilerServices;

namespace Rokabi.Content.Audio;

/// <summary>
/// A stereo mix with reverb and echo sends. Rendered mono sounds are added with a pan;
/// <see cref="Finish"/> runs the echo and reverb into the dry mix.
/// </summary>
internal sealed class Bus(int frames)
{
    private readonly float[] _reverbSend = new float[frames];
    private readonly float[] _echoSend = new float[frames];

    public int Frames { get; } = frames;
    public float[] Stereo { get; } = new float[frames * 2];

    /// <summary>Adds a mono sound's first <paramref name="length"/> samples at frame <paramref name="start"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float[] sound, int length, int start, double gain, double pan, double reverb, double echo)
    {
        length = Math.Min(length, Frames - start);
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        float left = (float)(gain * Math.Cos(angle)), right = (float)(gain * Math.Sin(angle));
        float toReverb = (float)(gain * reverb), toEcho = (float)(gain * echo);
        for (int i = 0; i < length; i++)
        {
            float x = sound[i];
            int frame = start + i;
            Stereo[2 * frame] += x * left;
            Stereo[2 * frame + 1] += x * right;
            _reverbSend[frame] += x * toReverb;
        }
        if (toEcho != 0)
            for (int i = 0; i < length; i++) _echoSend[start + i] += sound[i] * toEcho;
    }

    /// <summary>Ping-pong echo (feeding the reverb too), then the reverb, into the dry mix.</summary>
    public void Finish(double echoSeconds, double reverbLevel, double roomSize)
    {
        Effects.PingPong(_echoSend, _reverbSend, Stereo, Grid.Samples(echoSeconds));
        Effects.Reverb(_reverbSend, Stereo, reverbLevel, roomSize);
    }
}

internal static class Effects
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PingPong(float[] send, float[] reverbSend, float[] stereo, int delay)
    {
        if (delay <= 0) return;
        var left = new float[delay];
        var right = new float[delay];
        var tone = new Svf();
        tone.Set(3500, 0);
        const float feedback = 0.4f;
        for (int i = 0, p = 0; i < send.Length; i++, p = (p + 1) % delay)
        {
            float outLeft = left[p], outRight = right[p];
            left[p] = tone.Low(send[i] + outRight * feedback);
            right[p] = outLeft;
            stereo[2 * i] += outLeft * 0.6f;
            stereo[2 * i + 1] += outRight * 0.6f;
            reverbSend[i] += (outLeft + outRight) * 0.2f;
        }
    }

    // Delay lengths at the reverb's half rate (22.05 kHz).
    private static readonly int[] CombLengths = [558, 594, 638, 678, 711];
    private static readonly int[] AllpassLengths = [278, 220, 170];
    private const int StereoSpread = 12;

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
    /// A small Schroeder-style reverb (parallel damped combs, series allpasses), one per channel. It runs at
    /// half the sample rate: its tail is dark anyway, and that halves its cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] send, float[] stereo, double level, double roomSize)
    {
        if (level <= 0) return;
        float feedback = (float)(0.7 + 0.28 * roomSize);
        const float damp = 0.25f;
        float wet = (float)(level * 0.35);
        int halfFrames = send.Length / 2;
        var half = new float[halfFrames + 1];
        for (int j = 0; j < halfFrames; j++) half[j] = 0.5f * (send[2 * j] + send[2 * j + 1]);
        var wetHalf = new float[halfFrames + 1];
        for (int channel = 0; channel < 2; channel++)
        {
            int spread = channel * StereoSpread;
            var combs = CombLengths.Select(n => new Comb(n + spread)).ToArray();
            var allpasses = AllpassLengths.Select(n => new Allpass(n + spread)).ToArray();
            for (int j = 0; j < halfFrames; j++)
            {
                float input = half[j], sum = 0;
                for (int c = 0; c < combs.Length; c++) sum += combs[c].Process(input, feedback, damp);
                for (int a = 0; a < allpasses.Length; a++) sum = allpasses[a].Process(sum);
                wetHalf[j] = sum * wet;
            }
            for (int j = 0; j < halfFrames; j++)
            {
                stereo[4 * j + channel] += wetHalf[j];
                stereo[4 * j + 2 + channel] += 0.5f * (wetHalf[j] + wetHalf[j + 1]);
            }
        }
    }

    /// <summary>Slowly sweeping low-pass over a stereo mix: the muffled, underwater colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Murk(float[] stereo, double low, double high, double periodSeconds)
    {
        var left = new Svf();
        var right = new Svf();
        for (int frame = 0; frame < stereo.Length / 2; frame++)
        {
            if (frame % 64 == 0)
            {
                double t = (double)frame / Grid.SampleRate;
                double cutoff = low * Math.Pow(high / low, 0.5 - 0.5 * Math.Cos(2 * Math.PI * t / periodSeconds));
                left.Set(cutoff, 0.35);
                right.Set(cutoff, 0.35);
            }
            stereo[2 * frame] = left.Low(stereo[2 * frame]);
            stereo[2 * frame + 1] = right.Low(stereo[2 * frame + 1]);
        }
    }

    /// <summary>Removes DC with a one-pole high-pass near 15 Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DcBlock(float[] stereo)
    {
        const float pole = 0.998f;
        for (int channel = 0; channel < 2; channel++)
        {
            float previousIn = 0, previousOut = 0;
            for (int i = channel; i < stereo.Length; i += 2)
            {
                float x = stereo[i];
                previousOut = x - previousIn + pole * previousOut;
                previousIn = x;
                stereo[i] = previousOut;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Rms(float[] samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(float[] samples, double gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(samples[i] * gain);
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

    /// <summary>
    /// Keeps the sum of the given stereo mixes (played together) under the ceiling: a gain curve that never
    /// lets the sum's peak through, falling over 3 ms ahead of a peak and recovering over 150 ms,
    /// applied to every mix alike on top of <paramref name="preGain"/>. A final soft clip catches what is left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(double ceiling, double preGain, params float[][] mixes)
    {
        int frames = mixes[0].Length / 2;
        var sum = new float[mixes[0].Length];
        float scale = (float)preGain;
        foreach (float[] mix in mixes)
            for (int i = 0; i < sum.Length; i++) sum[i] += mix[i] * scale;
        var gain = new float[frames];
        float limit = (float)ceiling;
        for (int f = 0; f < frames; f++)
        {
            float peak = Math.Max(Math.Abs(sum[2 * f]), Math.Abs(sum[2 * f + 1]));
            gain[f] = peak > limit ? scale * limit / peak : scale;
        }
        float attackStep = scale / Grid.Samples(0.003), releaseStep = scale / Grid.Samples(0.15);
        for (int f = frames - 2; f >= 0; f--) gain[f] = Math.Min(gain[f], gain[f + 1] + attackStep);
        for (int f = 1; f < frames; f++) gain[f] = Math.Min(gain[f], gain[f - 1] + releaseStep);
        foreach (float[] mix in mixes)
            for (int i = 0; i < mix.Length; i++)
                mix[i] = SoftClip(mix[i] * gain[i >> 1], limit);
    }
}
