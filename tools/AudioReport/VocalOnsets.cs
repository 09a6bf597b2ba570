using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace Rokabi.Tools;

/// <summary>
/// Where the rendered vocal's notes are heard, against a song's chart: the onsets of vocal.wav by spectral flux
/// (1024-sample Hann frames every 128 samples, the rise of each bin's log magnitude over the largest of it and its
/// neighbours a frame before, summed over the bins, peaks over a
/// moving threshold: the mean around the frame and a twentieth of the largest flux within a second, and never
/// under a hundredth of the largest of all), and for
/// every player arrow of chart.txt the distance to the nearest onset. Prints the median, the 90th percentile and
/// the farthest arrows. Usage: AudioReport onsets DIR (a folder written by rokabi --check-song FILE --render DIR).
/// </summary>
internal static class VocalOnsets
{
    private const int Frame = 1024, Hop = 128, Rate = 44100;

    public static int Print(string folder)
    {
        float[] mono = ReadMono(Path.Combine(folder, "vocal.wav"));
        List<double> onsets = Detect(mono);
        double[] arrows = [.. File.ReadLines(Path.Combine(folder, "chart.txt"))
            .Select(line => line.Split(' '))
            .Where(parts => parts[0] == "2")
            .Select(parts => double.Parse(parts[2], CultureInfo.InvariantCulture))];
        var distances = arrows.Select(a => (Arrow: a, Ms: onsets.Count == 0 ? double.PositiveInfinity : onsets.Min(o => Math.Abs(o - a)) * 1000)).ToList();
        double[] misses = [.. distances.Select(d => d.Ms).Order()];
        if (misses.Length == 0)
        {
            Console.WriteLine("no player arrows");
            return 1;
        }
        Console.WriteLine($"{arrows.Length} player arrows, {onsets.Count} vocal onsets: median {misses[misses.Length / 2]:0.0} ms, 90th percentile {misses[misses.Length * 9 / 10]:0.0} ms");
        Console.WriteLine("  farthest: " + string.Join(", ", distances.OrderByDescending(d => d.Ms).Take(8).Select(d => $"{d.Arrow:0.00} s {d.Ms:0} ms")));
        return 0;
    }

    /// <summary>Onset times in seconds: the centre of each frame where the spectral flux peaks.</summary>
    public static List<double> Detect(float[] mono)
    {
        int frames = Math.Max(0, (mono.Length - Frame) / Hop);
        var hann = new double[Frame];
        for (int i = 0; i < Frame; i++) hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Frame);
        var previous = new double[Frame / 2];
        var current = new double[Frame / 2];
        var flux = new double[frames];
        var spectrum = new Complex[Frame];
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < Frame; i++) spectrum[i] = mono[f * Hop + i] * hann[i];
            Fft(spectrum);
            // Each bin's rise over the largest of its neighbours a frame before: a vibrato moving a partial
            // to the next bin is no onset.
            double sum = 0;
            for (int k = 0; k < Frame / 2; k++) current[k] = Math.Log(1 + 100 * spectrum[k].Magnitude);
            for (int k = 0; k < Frame / 2; k++)
            {
                double before = Math.Max(previous[k], Math.Max(previous[Math.Max(0, k - 1)], previous[Math.Min(Frame / 2 - 1, k + 1)]));
                sum += Math.Max(0, current[k] - before);
            }
            (previous, current) = (current, previous);
            flux[f] = sum;
        }
        // The threshold follows the music: a twentieth of the largest flux within a second either side.
        var peak = new double[frames];
        const int reach = Rate / Hop;
        var window = new LinkedList<int>();
        for (int f = 0, added = 0; f < frames; f++)
        {
            for (; added < Math.Min(frames, f + reach + 1); added++)
            {
                while (window.Count > 0 && flux[window.Last!.Value] <= flux[added]) window.RemoveLast();
                window.AddLast(added);
            }
            while (window.First!.Value < f - reach) window.RemoveFirst();
            peak[f] = flux[window.First.Value];
        }
        double loudest = flux.Length > 0 ? flux.Max() : 0;
        var onsets = new List<double>();
        int last = -1000;
        for (int f = 3; f < frames - 3; f++)
        {
            double mean = 0;
            int from = Math.Max(0, f - 30), to = Math.Min(frames, f + 8);
            for (int i = from; i < to; i++) mean += flux[i];
            mean /= to - from;
            bool isPeak = flux[f] >= flux[f - 1] && flux[f] > flux[f + 1] && flux[f] >= flux[f - 2] && flux[f] >= flux[f + 2];
            if (isPeak && flux[f] > mean + 0.05 * peak[f] && flux[f] > 0.01 * loudest && f - last > 20)
            {
                onsets.Add((f * Hop + Frame / 2.0) / Rate);
                last = f;
            }
        }
        return onsets;
    }

    /// <summary>An in-place radix-2 FFT of a power-of-two length (the clips' spectra use it too).</summary>
    internal static void Fft(Complex[] data)
    {
        int n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (int i = 0; i < n; i += length)
            {
                Complex w = 1;
                for (int k = 0; k < length / 2; k++)
                {
                    Complex u = data[i + k], v = data[i + k + length / 2] * w;
                    data[i + k] = u + v;
                    data[i + k + length / 2] = u - v;
                    w *= step;
                }
            }
        }
    }

    private static float[] ReadMono(string file) => Mono(File.ReadAllBytes(file));

    /// <summary>A 16-bit stereo WAV as written by the game, both channels summed.</summary>
    public static float[] Mono(byte[] bytes)
    {
        int samples = (bytes.Length - 44) / 2;
        var mono = new float[samples / 2];
        for (int f = 0; f < mono.Length; f++)
            mono[f] = (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 4 * f)) + BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46 + 4 * f))) / 65536f;
        return mono;
    }
}
