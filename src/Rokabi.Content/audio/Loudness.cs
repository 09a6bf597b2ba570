namespace Rokabi.Content.Audio;

/// <summary>
/// Programme loudness as broadcast meters measure it (K-weighting, 400 ms gated blocks), in LUFS, and the
/// loudness range of 3 s windows: what the mix is balanced by.
/// </summary>
internal static class Loudness
{
    /// <summary>Seconds per power step; blocks and windows are made of whole steps.</summary>
    public const double StepSeconds = 0.1;

    /// <summary>K-weighted power (channels summed) of each 100 ms of an interleaved signal.</summary>
    public static double[] Steps(ReadOnlySpan<float> interleaved, int channels, int sampleRate = Grid.SampleRate)
    {
        int frames = interleaved.Length / channels, perStep = (int)Math.Round(sampleRate * StepSeconds);
        var steps = new double[(frames + perStep - 1) / perStep];
        for (int c = 0; c < channels; c++)
        {
            var shelf = Biquad.KShelf(sampleRate);
            var highPass = Biquad.KHighPass(sampleRate);
            for (int f = 0; f < frames; f++)
            {
                double y = highPass.Next(shelf.Next(interleaved[f * channels + c]));
                steps[f / perStep] += y * y / perStep;
            }
        }
        return steps;
    }

    /// <summary>Gated loudness of steps [from, to): 400 ms blocks every 100 ms, −70 LUFS and −10 LU gates.</summary>
    public static double Integrated(double[] steps, int from = 0, int to = -1)
    {
        double[] blocks = Windows(steps, from, to < 0 ? steps.Length : to, 4);
        double[] loud = [.. blocks.Where(p => Lufs(p) > -70)];
        if (loud.Length == 0) return -70;
        double gate = Lufs(loud.Average()) - 10;
        double[] kept = [.. loud.Where(p => Lufs(p) > gate)];
        return Lufs(kept.Average());
    }

    /// <summary>Loudness range: the spread between the 10th and 95th percentile of gated 3 s windows.</summary>
    public static double Range(double[] steps)
    {
        double[] loud = [.. Windows(steps, 0, steps.Length, 30).Where(p => Lufs(p) > -70)];
        if (loud.Length == 0) return 0;
        double gate = Lufs(loud.Average()) - 20;
        double[] kept = [.. loud.Where(p => Lufs(p) > gate).Select(Lufs).Order()];
        return Percentile(kept, 0.95) - Percentile(kept, 0.10);
    }

    /// <summary>Loudness of a short stretch, ungated: a note or a clip heard as a whole.</summary>
    public static double Ungated(ReadOnlySpan<float> interleaved, int channels = 2)
    {
        double[] steps = Steps(interleaved, channels);
        return steps.Length == 0 ? -70 : Lufs(steps.Average());
    }

    /// <summary>
    /// The 250–4000 Hz band of the mono sum of an interleaved stereo signal (fourth-order edges): where a sung
    /// line carries and where the mix is judged for what masks it.
    /// </summary>
    public static float[] VoiceBand(ReadOnlySpan<float> stereo)
    {
        Biquad[] chain =
        [
            Biquad.HighPass(250, 0.541), Biquad.HighPass(250, 1.307),
            Biquad.LowPass(4000, 0.541), Biquad.LowPass(4000, 1.307),
        ];
        var band = new float[stereo.Length / 2];
        for (int f = 0; f < band.Length; f++)
        {
            double x = (stereo[2 * f] + stereo[2 * f + 1]) / 2.0;
            for (int k = 0; k < chain.Length; k++) x = chain[k].Next(x);
            band[f] = (float)x;
        }
        return band;
    }

    /// <summary>Mean power of samples [from, to) of a mono signal, in dB.</summary>
    public static double PowerDb(ReadOnlySpan<float> mono, int from, int to)
    {
        from = Math.Clamp(from, 0, mono.Length);
        to = Math.Clamp(to, from, mono.Length);
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)mono[i] * mono[i];
        return 10 * Math.Log10(Math.Max(sum / Math.Max(1, to - from), 1e-14));
    }

    public static double Lufs(double power) => -0.691 + 10 * Math.Log10(Math.Max(power, 1e-12));

    private static double[] Windows(double[] steps, int from, int to, int width)
    {
        int count = Math.Max(1, to - from - width + 1);
        var windows = new double[count];
        for (int w = 0; w < count; w++)
        {
            int end = Math.Min(to, from + w + width);
            for (int s = from + w; s < end; s++) windows[w] += steps[s] / width;
        }
        return windows;
    }

    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Round(p * (sorted.Length - 1))];
}

/// <summary>A second-order filter section (direct form I, double precision) from the usual cookbook designs.</summary>
internal struct Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double _x1, _x2, _y1, _y2;

    public double Next(double x)
    {
        double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    public static Biquad HighPass(double hz, double q, double rate = Grid.SampleRate)
    {
        var (cos, alpha) = Angle(hz, q, rate);
        return Normalised((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad LowPass(double hz, double q, double rate = Grid.SampleRate)
    {
        var (cos, alpha) = Angle(hz, q, rate);
        return Normalised((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>The K-weighting's high shelf (+4 dB above about 1.7 kHz).</summary>
    public static Biquad KShelf(double rate)
    {
        double a = Math.Pow(10, 3.999843853973347 / 40);
        var (cos, alpha) = Angle(1681.974450955533, 0.7071752369554196, rate);
        double root = 2 * Math.Sqrt(a) * alpha;
        return Normalised(
            a * (a + 1 + (a - 1) * cos + root), -2 * a * (a - 1 + (a + 1) * cos), a * (a + 1 + (a - 1) * cos - root),
            a + 1 - (a - 1) * cos + root, 2 * (a - 1 - (a + 1) * cos), a + 1 - (a - 1) * cos - root);
    }

    /// <summary>The K-weighting's low cut near 38 Hz.</summary>
    public static Biquad KHighPass(double rate) => HighPass(38.13547087602444, 0.5003270373238773, rate);

    private static (double Cos, double Alpha) Angle(double hz, double q, double rate)
    {
        double w = 2 * Math.PI * hz / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private static Biquad Normalised(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new(b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
}
