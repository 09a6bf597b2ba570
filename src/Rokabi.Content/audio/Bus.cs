using System.Runtime.CompilerServices;

namespace Rokabi.Content.Audio;

/// <summary>
/// A stereo mix rendered block by block, so a whole song never has to be held. Rendered mono sounds are
/// scheduled with a pan and sends (in order of their start, never before what is rendered already);
/// each <see cref="Render(Span{float}, Span{float})"/> call mixes the next frames, runs the echo and reverb on the sends and adds them in.
/// </summary>
internal sealed class Bus(double echoSeconds = 0, double reverbLevel = 0, double roomSize = 0)
{
    private readonly List<Voice> _playing = [];
    private readonly Echo _echo = new(Grid.Samples(echoSeconds) / SampleOps.Slow);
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
        int from = Position, frames = left.Length, slowFrom = from / SampleOps.Slow, slowFrames = (frames + SampleOps.Slow - 1) / SampleOps.Slow;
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
                SampleOps.AddScaled(left.Slice(first - from, last - first), source, voice.Left);
                SampleOps.AddScaled(right.Slice(first - from, last - first), source, voice.Right);
            }
            int slowStart = voice.Start / SampleOps.Slow;
            int slowFirst = Math.Max(slowFrom, slowStart), slowLast = Math.Min(slowFrom + slowFrames, slowStart + voice.Sound.Slow.Length);
            if (slowFirst < slowLast)
            {
                var slow = voice.Sound.Slow.AsSpan(slowFirst - slowStart, slowLast - slowFirst);
                SampleOps.AddScaled(reverbSend.Slice(slowFirst - slowFrom, slowLast - slowFirst), slow, voice.Reverb);
                SampleOps.AddScaled(echoSend.Slice(slowFirst - slowFrom, slowLast - slowFirst), slow, voice.Echo);
            }
        }
        _playing.RemoveAll(voice => voice.End <= from + frames && voice.Start / SampleOps.Slow + voice.Sound.Slow.Length <= slowFrom + slowFrames);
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
        float last = SampleOps.AddInterpolated(full, slow, previous);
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
    public float[] Slow { get; } = SampleOps.Decimate(samples, samples.Length / SampleOps.Slow + 1);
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
        tone.SetAt(3500, 0, Grid.SampleRate / SampleOps.Slow);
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
