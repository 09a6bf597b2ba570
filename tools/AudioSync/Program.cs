using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Rokabi.Tools;

/// <summary>
/// <c>record RAW TIMES</c>: copies raw 16-bit stereo samples from standard input (parec) to RAW and writes, for
/// every read, the frames read before it and the monotonic time it came at (the clock the game's trace uses).
/// <c>analyse RAW TIMES TRACE MUSIC.wav VOCAL.wav CLIP ROWS</c>: maps the recording onto the monotonic clock, finds where
/// in the rendered song each stretch of the recording is by cross-correlation, and prints that against the
/// song clock the game's trace gives: the offset over time, the gaps, the heard start and the sink's drift;
/// every window's figures go to ROWS.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args is ["record", var raw, var times]) return Record(raw, times);
        if (args is ["analyse", var rec, var arrivals, var trace, var music, var vocal, var clip, var rows])
        {
            Analysis.Run(rec, arrivals, trace, music, vocal, clip, rows, 48000);
            return 0;
        }
        Console.Error.WriteLine("usage: AudioSync record RAW TIMES | analyse RAW TIMES TRACE MUSIC.wav VOCAL.wav CLIP ROWS");
        return 2;
    }

    private static int Record(string rawPath, string timesPath)
    {
        using var input = Console.OpenStandardInput();
        using var raw = File.Create(rawPath);
        using var times = new StreamWriter(timesPath);
        var buffer = new byte[1 << 16];
        long bytes = 0;
        int n;
        while ((n = input.Read(buffer)) > 0)
        {
            double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            times.WriteLine($"{bytes / 4} {n} {now:F6}");
            raw.Write(buffer, 0, n);
            bytes += n;
        }
        return 0;
    }
}

/// <summary>The trace's frames (monotonic time of the frame's start, game time) and the song's play.</summary>
internal sealed class Trace
{
    public readonly List<(double Wall, double Game)> Frames = new();
    public double PlayWall = double.NaN, PlayFrom;

    public Trace(string path, string clip)
    {
        foreach (var line in File.ReadLines(path))
        {
            var f = line.Split(' ');
            if (f[0] == "frame") Frames.Add((D(f[1]), D(f[2])));
            else if (f[0] == "play" && f[2] == clip) (PlayWall, PlayFrom) = (D(f[1]), D(f[3]));
        }
        if (double.IsNaN(PlayWall)) throw new InvalidDataException($"the trace has no play of {clip}");
        // The play came inside the frame that started last before it: the game time of that frame is where
        // the clip stood at its 'from'.
        int i = Frames.FindLastIndex(x => x.Wall <= PlayWall);
        PlayGame = Frames[i].Game;
    }

    public double PlayGame { get; }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Where the game's clock puts the song at a monotonic time: game time between frame starts, linearly.</summary>
    public double SongClock(double wall)
    {
        int hi = Frames.FindIndex(x => x.Wall > wall);
        if (hi <= 0) hi = Math.Max(1, hi < 0 ? Frames.Count - 1 : 1);
        var (w0, g0) = Frames[hi - 1];
        var (w1, g1) = Frames[hi];
        double game = w1 > w0 ? g0 + (g1 - g0) * Math.Clamp((wall - w0) / (w1 - w0), 0, 1) : g0;
        return PlayFrom + (game - PlayGame);
    }
}

internal static class Analysis
{
    private const int Rate = 8000, Coarse = 1000;

    private const double Window = 0.3;

    public static void Run(string rawPath, string timesPath, string tracePath, string musicPath, string vocalPath, string clip, string rowsPath, int recordRate)
    {
        var trace = new Trace(tracePath, clip);
        var rec = RawMono(File.ReadAllBytes(rawPath));
        var (songRate, music) = WavMono(File.ReadAllBytes(musicPath));
        var (vocalRate, vocal) = WavMono(File.ReadAllBytes(vocalPath));
        if (vocalRate != songRate || vocal.Length != music.Length) throw new InvalidDataException("the vocal is not of the music's rate and length");
        // The song as a player hears it when every note is hit: music and vocal together.
        var songMono = music.Zip(vocal, (m, v) => m + v).ToArray();
        var (slope, intercept, arrivals) = FitArrivals(timesPath, recordRate);
        double drift = (1 / (slope * recordRate) - 1) * 60_000;
        Console.WriteLine($"recording: {rec.Length / (double)recordRate:0.0} s; sink clock against the monotonic clock: {drift:+0.0;-0.0} ms per minute ({arrivals} arrivals)");

        // Differences at 8 kHz: the highs carry the sharp onsets that pin a match to the sample.
        var rec8 = Difference(Resample(rec, recordRate, Rate));
        var rec1 = Resample(rec, recordRate, Coarse);
        double Wall(double recSeconds) => intercept + recSeconds * recordRate * slope;
        double recFirst = (trace.PlayWall - intercept) / (recordRate * slope);
        var rows = Align(rec8, rec1, songMono, songRate, trace, Wall, recFirst, out int mismatched);
        if (rows.Count == 0)
        {
            Console.WriteLine("the song was not found in the recording");
            return;
        }
        Console.WriteLine($"  {mismatched} windows left out as mismatched (each off from both its neighbours)");
        using (var all = new StreamWriter(rowsPath))
        {
            all.WriteLine("clock_s heard_s offset_ms match");
            foreach (var r in rows) all.WriteLine($"{r.Clock:F3} {r.Heard:F4} {r.Offset * 1000:F1} {r.Score:F2}");
        }
        // The vocal alone, where it sings clearly, against the music alone at the same moments.
        var vocalRows = Align(rec8, rec1, vocal, songRate, trace, Wall, recFirst, out _).Where(r => r.Score >= 0.8).ToList();
        var musicRows = Align(rec8, rec1, music, songRate, trace, Wall, recFirst, out _);
        var apart = vocalRows.Select(v => musicRows.MinBy(r => Math.Abs(r.Clock - v.Clock)) is var r && Math.Abs(r.Clock - v.Clock) < 0.01 ? Math.Abs(v.Offset - r.Offset) : double.NaN)
            .Where(double.IsFinite).OrderBy(x => x).ToList();
        if (apart.Count > 0)
            Console.WriteLine($"  vocal against the music over {apart.Count} windows where it sings: median {apart[apart.Count / 2] * 1000:0.0} ms apart, 95th percentile {apart[(int)(apart.Count * 0.95)] * 1000:0.0} ms");
        var gaps = Gaps(rec, recordRate, songMono, songRate, rows, Wall, trace, recFirst);
        Console.WriteLine($"song {clip}: {rows.Count} windows of {Window * 1000:0} ms, song clock {rows[0].Clock:0.0} to {rows[^1].Clock:0.0} s");
        Console.WriteLine("  song clock (s)   heard - clock (ms)   match");
        double nextRow = 0;
        foreach (var r in rows)
        {
            if (r.Clock < nextRow && r != rows[^1]) continue;
            Console.WriteLine($"  {r.Clock,13:0.0}   {Ms(r.Offset),18}   {r.Score,5:0.00}");
            nextRow = Math.Floor(r.Clock / 10) * 10 + 10;
        }
        var offsets = rows.Select(r => Math.Abs(r.Offset)).OrderBy(x => x).ToList();
        var first = rows.FirstOrDefault(r => r.Score >= 0.5, rows[0]);
        Console.WriteLine($"  start: heard {Ms(first.Offset)} ms from the clock at {first.Clock:0.0} s, the first window matched at 0.5 or better (negative: the song is heard after its scheduled time)");
        Console.WriteLine($"  end: {Ms(rows[^1].Offset)} ms at {rows[^1].Clock:0.0} s");
        if (offsets.Count > 0)
            Console.WriteLine($"  |heard - clock| over {offsets.Count} windows: median {offsets[offsets.Count / 2] * 1000:0} ms, 95th percentile {offsets[(int)(offsets.Count * 0.95)] * 1000:0} ms, largest {offsets[^1] * 1000:0} ms; {offsets.Count(o => o > 0.020)} over 20 ms");
        // Time the music lost against the clock from one window to the next: a stream that ran dry (or a
        // stall the clock did not follow) shows as a step back, whatever else was sounding.
        var steps = rows.Zip(rows.Skip(1), (a, b) => b.Offset - a.Offset).Where(d => d < -0.005).ToList();
        Console.WriteLine($"  steps back against the clock (over 5 ms between windows): {steps.Count}, {Math.Abs(steps.Sum()) * 1000:0} ms in all, largest {(steps.Count > 0 ? -steps.Min() * 1000 : 0):0} ms");
        Console.WriteLine($"  gaps (music silent where the song sounds, 10 ms steps): {gaps.Count}, {gaps.Sum() * 1000:0} ms in all ({gaps.Sum() / Math.Max(1e-9, rows[^1].Clock - rows[0].Clock) * 100:0.0} % of the time), longest {(gaps.Count > 0 ? gaps.Max() * 1000 : 0):0} ms");
    }

    private static List<(double Clock, double Heard, double Offset, double Score)> Align(float[] rec8, float[] rec1, float[] song, int songRate, Trace trace,
        Func<double, double> wall, double recFirst, out int mismatched)
    {
        var song8 = Difference(Resample(song, songRate, Rate));
        var song1 = Resample(song, songRate, Coarse);
        double songLength = song.Length / (double)songRate;
        // Windows every half second from the play on, while the recording lasts.
        double lag = double.NaN;
        var rows = new List<(double Clock, double Heard, double Offset, double Score)>();
        for (double t = Math.Max(0, recFirst) + 0.5; t + Window < rec8.Length / (double)Rate; t += 0.5)
        {
            // Up to the song's end, or the game's last frame, whichever comes first.
            if (wall(t + Window) > trace.Frames[^1].Wall) break;
            double clock = trace.SongClock(wall(t + Window / 2));
            if (clock > songLength - 1) break;
            if (clock < 0.2) continue;
            double expect = double.IsNaN(lag) ? t - clock : lag;
            var found = Locate(rec8, song8, rec1, song1, t, Window, expect, wide: double.IsNaN(lag) ? 3 : 1.5);
            if (found is not { } f) continue;
            lag = f.Lag;
            double heard = t + Window / 2 - f.Lag;
            rows.Add((clock, heard, heard - clock, f.Score));
        }
        // A window whose match disagrees with both its neighbours, while they agree, matched the wrong bar of
        // a repeating song (or another sound): left out of the figures.
        var wrong = new HashSet<int>();
        for (int i = 1; i + 1 < rows.Count; i++)
        {
            double before = rows[i].Offset - rows[i - 1].Offset, after = rows[i].Offset - rows[i + 1].Offset;
            if (Math.Abs(before) > 0.010 && Math.Abs(after) > 0.010 && Math.Abs(rows[i - 1].Offset - rows[i + 1].Offset) <= 0.010) wrong.Add(i);
        }
        if (rows.Count > 2 && Math.Abs(rows[0].Offset - rows[1].Offset) > 0.010 && Math.Abs(rows[1].Offset - rows[2].Offset) <= 0.010) wrong.Add(0);
        mismatched = wrong.Count;
        return rows.Where((_, i) => !wrong.Contains(i)).ToList();
    }

    private static string Ms(double seconds) => Math.Round(seconds * 1000).ToString("+0;-0;0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Where the recording's window starting at <paramref name="t"/> is in the song: coarsely over a wide range of
    /// lags around the expected one, then to a sample at 8 kHz. Lag = recording time - song time.
    /// </summary>
    private static (double Lag, double Score)? Locate(float[] rec8, float[] song8, float[] rec1, float[] song1, double t, double window, double expect, double wide)
    {
        // Near the expected lag first: music repeats itself, so a far match must be clearly better to win.
        var near = Best(rec1, song1, Coarse, t, window, expect - 0.12, expect + 0.12);
        var far = Best(rec1, song1, Coarse, t, window, expect - wide, expect + wide);
        var coarse = far.Score > near.Score + 0.15 || near.Score < 0.2 ? far : near;
        if (coarse.Score < 0.1) return null;
        // The coarse peak is broad, and a bass line repeats within it: the fine search looks a bass period round it.
        var fine = Best(rec8, song8, Rate, t, window, coarse.Lag - 0.025, coarse.Lag + 0.025);
        return (fine.Lag, fine.Score);
    }

    /// <summary>The lag in [from, to] whose song stretch best matches the recording's window (normalised correlation), with sub-sample refinement.</summary>
    private static (double Lag, double Score) Best(float[] rec, float[] song, int rate, double t, double window, double from, double to)
    {
        int start = (int)(t * rate), length = (int)(window * rate);
        if (start + length > rec.Length) return (0, 0);
        var a = rec.AsSpan(start, length);
        double aa = Dot(a, a);
        int lo = (int)Math.Floor(from * rate), hi = (int)Math.Ceiling(to * rate);
        var scores = new double[hi - lo + 1];
        int best = -1;
        for (int k = lo; k <= hi; k++)
        {
            int s = start - k;
            if (s < 0 || s + length > song.Length) continue;
            var b = song.AsSpan(s, length);
            double bb = Dot(b, b);
            scores[k - lo] = aa > 0 && bb > 0 ? Dot(a, b) / Math.Sqrt(aa * bb) : 0;
            if (best < 0 || scores[k - lo] > scores[best - lo]) best = k;
        }
        if (best < 0) return (0, 0);
        double shift = 0;
        if (best > lo && best < hi)
        {
            double y0 = scores[best - lo - 1], y1 = scores[best - lo], y2 = scores[best - lo + 1];
            double den = y0 - 2 * y1 + y2;
            if (den < 0) shift = 0.5 * (y0 - y2) / den;
        }
        return ((best + shift) / rate, scores[best - lo]);
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = System.Numerics.Vector<float>.Zero;
        int width = System.Numerics.Vector<float>.Count, i = 0;
        for (; i + width <= a.Length; i += width) sum += new System.Numerics.Vector<float>(a[i..]) * new System.Numerics.Vector<float>(b[i..]);
        double total = System.Numerics.Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    /// <summary>
    /// Stretches of 10 ms where the recording is silent while the song, at the place the alignment puts it,
    /// sounds: the music's gaps, as runs.
    /// </summary>
    private static List<double> Gaps(float[] rec, int recRate, float[] song, int songRate, List<(double Clock, double Heard, double Offset, double Score)> rows,
        Func<double, double> wall, Trace trace, double recFirst)
    {
        var gaps = new List<double>();
        int step = recRate / 100;
        double run = 0;
        double songFrom = rows[0].Heard, songTo = rows[^1].Heard;
        int row = 0;
        for (int i = (int)(Math.Max(0, recFirst) * recRate); i + step <= rec.Length; i += step)
        {
            double t = i / (double)recRate;
            while (row + 1 < rows.Count && rows[row + 1].Heard - rows[row + 1].Offset < trace.SongClock(wall(t))) row++;
            double heard = trace.SongClock(wall(t)) + rows[row].Offset;
            if (heard < songFrom || heard > songTo) continue;
            int s = (int)(heard * songRate);
            if (s < 0 || s + songRate / 100 > song.Length) continue;
            bool silent = Peak(rec.AsSpan(i, step)) < 3 / 32768f;
            bool sounds = Rms(song.AsSpan(s, songRate / 100)) > 0.01;
            if (silent && sounds) run += 0.01;
            else if (run > 0)
            {
                gaps.Add(run);
                if (gaps.Count <= 10) Console.WriteLine($"  gap of {run * 1000:0} ms at song clock {trace.SongClock(wall(t)):0.00} s (recording {t:0.00} s)");
                run = 0;
            }
        }
        if (run > 0) gaps.Add(run);
        return gaps;
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        float peak = 0;
        foreach (float v in x) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }
    private static double Rms(ReadOnlySpan<float> x) => Math.Sqrt(Dot(x, x) / x.Length);

    /// <summary>
    /// The monotonic time of each recorded frame: the monitor hands over what the sink rendered at once, so each
    /// burst of reads begins with the first frame the sink rendered then. A line fitted through the bursts'
    /// starts, pushed down to the earliest of them (the least delayed), is the sink's clock.
    /// </summary>
    private static (double Slope, double Intercept, int Count) FitArrivals(string timesPath, int rate)
    {
        var bursts = new List<(double Frame, double Wall)>();
        double lastWall = double.NegativeInfinity;
        foreach (var line in File.ReadLines(timesPath))
        {
            var f = line.Split(' ');
            double frame = double.Parse(f[0], CultureInfo.InvariantCulture), wall = double.Parse(f[2], CultureInfo.InvariantCulture);
            if (wall - lastWall > 0.002) bursts.Add((frame, wall));
            lastWall = wall;
        }
        // Least squares, then the line moved down onto the 2nd percentile of the residuals.
        double mx = bursts.Average(b => b.Frame), my = bursts.Average(b => b.Wall);
        double sxy = bursts.Sum(b => (b.Frame - mx) * (b.Wall - my)), sxx = bursts.Sum(b => (b.Frame - mx) * (b.Frame - mx));
        double slope = sxx > 0 ? sxy / sxx : 1.0 / rate;
        var residuals = bursts.Select(b => b.Wall - slope * b.Frame).OrderBy(x => x).ToList();
        double intercept = residuals[residuals.Count / 50];
        return (slope, intercept, bursts.Count);
    }

    private static float[] RawMono(byte[] bytes)
    {
        var mono = new float[bytes.Length / 4];
        for (int i = 0; i < mono.Length; i++)
            mono[i] = (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 4)) + BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 4 + 2))) / 65536f;
        return mono;
    }

    /// <summary>A 16-bit PCM WAV as mono samples.</summary>
    private static (int Rate, float[] Mono) WavMono(byte[] bytes)
    {
        int channels = 2, rate = 44100, at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
            }
            else if (id == "data")
            {
                size = Math.Min(size, bytes.Length - at - 8);
                var mono = new float[size / 2 / channels];
                for (int i = 0; i < mono.Length; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 8 + (i * channels + c) * 2));
                    mono[i] = sum / channels / 32768f;
                }
                return (rate, mono);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in the WAV");
    }

    private static float[] Difference(float[] x)
    {
        var d = new float[x.Length];
        for (int i = 1; i < x.Length; i++) d[i] = x[i] - x[i - 1];
        return d;
    }

    /// <summary>Averages blocks down to the target rate (a box filter: enough to line up music to a millisecond).</summary>
    private static float[] Resample(float[] x, int from, int to)
    {
        var y = new float[(long)x.Length * to / from];
        double ratio = from / (double)to;
        for (int i = 0; i < y.Length; i++)
        {
            int a = (int)(i * ratio), b = Math.Min(x.Length, Math.Max(a + 1, (int)((i + 1) * ratio)));
            float sum = 0;
            for (int k = a; k < b; k++) sum += x[k];
            y[i] = sum / (b - a);
        }
        return y;
    }
}
