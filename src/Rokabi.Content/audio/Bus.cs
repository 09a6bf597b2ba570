using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rokabi.Content.Audio;

/// <summary>
/// A stereo mix rendered block by block, so a whole song never has to be held. Rendered mono sounds are
/// scheduled with a pan and sends (in order of their start, never before what is rendered already);
/// each <see cref="Render"/> call mixes the next frames, runs the echo and reverb on the sends and adds them in.
/// </summary>
internal sealed class Bus(double echoSeconds = 0, double reverbLevel = 0, double roomSize = 0)
{
    private readonly List<Voice> _playing = [];
    private readonly Echo _echo = new(Grid.Samples(echoSeconds) / Effects.Slow);
    private readonly Room _room = new(reverbLevel, roomSize);
    private float[] _reverbSend = [], _echoSend = [], _wetLeft = [], _wetRight = [];
    private float _lastWetLeft, _lastWetRight;
    private float[] _wetFull = [];
    // The wet return is smoothed at the full rate: linear interpolation leaves faint images of the slow rate's
    // spectrum up to the top octave, which a fourth-order low-pass at 7 kHz takes away.
    private readonly Biquad[] _smoothLeft = [Biquad.LowPass(7000, 0.541), Biquad.LowPass(7000, 1.307)];
    private readonly Biquad[] _smoothRight = [Biquad.LowPass(7000, 0.541), Biquad.LowPass(7000, 1.307)];

    private sealed record Voice(Sound Sound, int Start, float Left, float Right, float Reverb, float Echo)
    {
        public int End => Start + Sound.Samples.Length;
    }

    /// <summary>Frames rendered so far.</summary>
    public int Position { get; private set; }

    /// <summary>Schedules a sound at frame <paramref name="start"/>.</summary>
    public void Add(Sound sound, int start, double gain, double pan, double reverb, double echo)
    {
        if (start < Position) throw new InvalidOperationException($"A sound at frame {start} comes after frame {Position} is rendered");
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        _playing.Add(new Voice(sound, start, (float)(gain * Math.Cos(angle)), (float)(gain * Math.Sin(angle)), (float)(gain * reverb), (float)(gain * echo)));
    }

    /// <summary>
    /// Mixes the next <c>left.Length</c> frames (a whole number of the effects' slow steps, but for the last
    /// block). The echo (which feeds the reverb too) and the reverb run at a quarter of the sample rate: the
    /// echo is darkened and the reverb's tail damped anyway, and that cuts their cost to a quarter.
    /// </summary>
    public void Render(Span<float> left, Span<float> right)
    {
        int from = Position, frames = left.Length, slowFrom = from / Effects.Slow, slowFrames = (frames + Effects.Slow - 1) / Effects.Slow;
        left.Clear();
        right.Clear();
        Grow(ref _reverbSend, slowFrames);
        Grow(ref _echoSend, slowFrames);
        Grow(ref _wetLeft, slowFrames);
        Grow(ref _wetRight, slowFrames);
        Span<float> reverbSend = _reverbSend.AsSpan(0, slowFrames), echoSend = _echoSend.AsSpan(0, slowFrames);
        reverbSend.Clear();
        echoSend.Clear();
        for (int v = 0; v < _playing.Count; v++)
        {
            Voice voice = _playing[v];
            int first = Math.Max(from, voice.Start), last = Math.Min(from + frames, voice.End);
            if (first < last)
            {
                var source = voice.Sound.Samples.AsSpan(first - voice.Start, last - first);
                Effects.AddScaled(left.Slice(first - from, last - first), source, voice.Left);
                Effects.AddScaled(right.Slice(first - from, last - first), source, voice.Right);
            }
            int slowStart = voice.Start / Effects.Slow;
            int slowFirst = Math.Max(slowFrom, slowStart), slowLast = Math.Min(slowFrom + slowFrames, slowStart + voice.Sound.Slow.Length);
            if (slowFirst < slowLast)
            {
                var slow = voice.Sound.Slow.AsSpan(slowFirst - slowStart, slowLast - slowFirst);
                Effects.AddScaled(reverbSend.Slice(slowFirst - slowFrom, slowLast - slowFirst), slow, voice.Reverb);
                Effects.AddScaled(echoSend.Slice(slowFirst - slowFrom, slowLast - slowFirst), slow, voice.Echo);
            }
        }
        _playing.RemoveAll(voice => voice.End <= from + frames && voice.Start / Effects.Slow + voice.Sound.Slow.Length <= slowFrom + slowFrames);
        Span<float> wetLeft = _wetLeft.AsSpan(0, slowFrames), wetRight = _wetRight.AsSpan(0, slowFrames);
        wetLeft.Clear();
        wetRight.Clear();
        _echo.Process(echoSend, reverbSend, wetLeft, wetRight);
        _room.Process(reverbSend, wetLeft, wetRight);
        _lastWetLeft = Return(left, wetLeft, _lastWetLeft, _smoothLeft);
        _lastWetRight = Return(right, wetRight, _lastWetRight, _smoothRight);
        Position += frames;
    }

    /// <summary>Adds a wet channel back at the full rate, smoothed; returns its last slow sample for the next block.</summary>
    private float Return(Span<float> channel, ReadOnlySpan<float> slow, float previous, Biquad[] smooth)
    {
        Grow(ref _wetFull, channel.Length);
        Span<float> full = _wetFull.AsSpan(0, channel.Length);
        full.Clear();
        float last = Effects.AddInterpolated(full, slow, previous);
        for (int i = 0; i < full.Length; i++) channel[i] += (float)smooth[1].Next(smooth[0].Next(full[i]));
        return last;
    }

    /// <summary>Renders the next <paramref name="frames"/> frames into new arrays.</summary>
    public (float[] Left, float[] Right) Render(int frames)
    {
        var left = new float[frames];
        var right = new float[frames];
        Render(left, right);
        return (left, right);
    }

    private static void Grow(ref float[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new float[length];
    }
}

/// <summary>A rendered mono sound, with the copy at the effects' slow rate that feeds the sends.</summary>
internal sealed class Sound(float[] samples)
{
    public float[] Samples { get; } = samples;
    public float[] Slow { get; } = Effects.Decimate(samples, samples.Length / Effects.Slow + 1);
}

/// <summary>Ping-pong echo at the effects' slow rate, darkened on each repeat and feeding the reverb too.</summary>
internal sealed class Echo(int delay)
{
    private const float Feedback = 0.4f;
    private readonly float[] _leftLine = new float[Math.Max(1, delay)];
    private readonly float[] _rightLine = new float[Math.Max(1, delay)];
    private Svf _tone = Tone();
    private int _position;

    private static Svf Tone()
    {
        var tone = new Svf();
        tone.SetAt(3500, 0, Grid.SampleRate / Effects.Slow);
        return tone;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> send, Span<float> reverbSend, Span<float> left, Span<float> right)
    {
        if (delay <= 0) return;
        for (int i = 0; i < send.Length; i++)
        {
            float outLeft = _leftLine[_position], outRight = _rightLine[_position];
            _leftLine[_position] = _tone.Low(send[i] + outRight * Feedback);
            _rightLine[_position] = outLeft;
            left[i] += outLeft * 0.6f;
            right[i] += outRight * 0.6f;
            reverbSend[i] += (outLeft + outRight) * 0.2f;
            if (++_position == delay) _position = 0;
        }
    }
}

/// <summary>
/// A small Schroeder-style reverb at the effects' slow rate: one set of parallel damped combs, then a different
/// chain of allpasses for each channel, which spreads the tail across the stereo field.
/// </summary>
internal sealed class Room(double level, double roomSize)
{
    // Delay lengths at the reverb's rate (11.025 kHz).
    private static readonly int[] CombLengths = [279, 297, 319, 339];
    private static readonly int[] AllpassLengths = [139, 85];
    private const int StereoSpread = 6;
    private const float Damp = 0.25f;

    private readonly float _feedback = (float)(0.7 + 0.28 * roomSize);
    private readonly float _wet = (float)(level * 0.4);
    private readonly Comb[] _combs = [.. CombLengths.Select(n => new Comb(n))];
    private readonly Allpass[] _leftAllpasses = [.. AllpassLengths.Select(n => new Allpass(n))];
    private readonly Allpass[] _rightAllpasses = [.. AllpassLengths.Select(n => new Allpass(n + StereoSpread))];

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> send, Span<float> left, Span<float> right)
    {
        if (level <= 0) return;
        for (int j = 0; j < send.Length; j++)
        {
            float input = send[j], sum = 0;
            for (int c = 0; c < _combs.Length; c++) sum += _combs[c].Process(input, _feedback, Damp);
            float l = sum, r = sum;
            for (int a = 0; a < _leftAllpasses.Length; a++)
            {
                l = _leftAllpasses[a].Process(l);
                r = _rightAllpasses[a].Process(r);
            }
            left[j] += l * _wet;
            right[j] += r * _wet;
        }
    }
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
