using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rokabi.Desktop;

/// <summary>
/// The window's measuring mode (--bench): the time of every frame split into update, draw-list build, submit
/// and present, the managed bytes it allocated, and each scene load. Marks are plain timestamps into arrays
/// made up front, so measuring adds no allocation to a frame. <see cref="Report"/> gives the summary.
/// </summary>
public sealed class FrameBench
{
    public enum Phase { Update, Build, Submit, Present }

    /// <summary>Frames within this time after a scene load are not steady play (bytes per frame are counted without them).</summary>
    private const double SettleSeconds = 1;
    /// <summary>Steady frames that allocated listed by the report, the first ones (what is made the first time).</summary>
    private const int ListedAllocations = 8;
    private static readonly string[] PhaseNames = ["update", "build", "submit", "present"];
    private static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    private long[] _start, _end;
    private readonly long[][] _phases;
    private long[] _bytes;
    private int[] _scene;
    private int _count;
    private long _phaseStart, _bytesStart, _frameStart;
    private bool _inFrame;
    private readonly int[] _gcStart = new int[3];
    private readonly List<Load> _loads = new();
    private int _scrollFrames, _stillFrames;
    private float _lastScroll = float.NaN;

    /// <param name="FirstFrame">The frame that loaded the scene (−1 before the first frame); the frames after it are the scene's.</param>
    private sealed record Load(int Index, string Name, double BuildMs, double RasteriseMs, int FirstFrame);

    public FrameBench(double seconds)
    {
        int capacity = (int)Math.Clamp(seconds * 2000, 1000, 4_000_000);
        // Uninitialised: the pages of a large array come untouched from the system, so they take memory only as
        // frames are written into them, and the measuring does not add the arrays' whole size to the peak it reports.
        _start = GC.AllocateUninitializedArray<long>(capacity);
        _end = GC.AllocateUninitializedArray<long>(capacity);
        _bytes = GC.AllocateUninitializedArray<long>(capacity);
        _scene = GC.AllocateUninitializedArray<int>(capacity);
        _phases = new long[PhaseNames.Length][];
        for (int p = 0; p < _phases.Length; p++) _phases[p] = GC.AllocateUninitializedArray<long>(capacity);
        for (int g = 0; g < 3; g++) _gcStart[g] = GC.CollectionCount(g);
    }

    public void BeginFrame()
    {
        if (_count == _start.Length) Grow();
        _frameStart = _phaseStart = Stopwatch.GetTimestamp();
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
        _inFrame = true;
    }

    /// <summary>Ends the named part of the frame begun by the previous mark.</summary>
    public void Mark(Phase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _phases[(int)phase][_count] = now - _phaseStart;
        _phaseStart = now;
    }

    public void EndFrame()
    {
        _start[_count] = _frameStart;
        _end[_count] = Stopwatch.GetTimestamp();
        _bytes[_count] = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        _scene[_count] = _loads.Count - 1;
        _count++;
        _inFrame = false;
    }

    /// <summary>
    /// The player's lanes as this frame draws them, while they rise (<paramref name="rising"/>): a frame that draws
    /// them where the previous one did shows no movement (judder).
    /// </summary>
    public void ScrollFrame(bool rising, float drawnY)
    {
        if (rising && !float.IsNaN(_lastScroll))
        {
            _scrollFrames++;
            if (drawnY == _lastScroll) _stillFrames++;
        }
        _lastScroll = rising ? drawnY : float.NaN;
    }

    /// <summary>A scene finished loading: <paramref name="buildTicks"/> from the start of its frame to the load, then its textures.</summary>
    public void SceneLoaded(int index, string name, long buildTicks, long rasteriseTicks)
    {
        _loads.Add(new Load(index, name, buildTicks * TicksToMs, rasteriseTicks * TicksToMs, _inFrame ? _count : _count - 1));
    }

    /// <summary>When the frame now running started (the start of a scene load's build).</summary>
    public long FrameStart => _frameStart;

    private void Grow()
    {
        int n = _start.Length * 2;
        Array.Resize(ref _start, n);
        Array.Resize(ref _end, n);
        Array.Resize(ref _bytes, n);
        Array.Resize(ref _scene, n);
        for (int p = 0; p < _phases.Length; p++) Array.Resize(ref _phases[p], n);
    }

    /// <summary>
    /// The summary: first the line "fps median M low1 L" (frames per second over one-second windows, their
    /// median; low1 is the rate of the slowest 1 % of frames), then the split, bytes, collections, the longest
    /// frame and the scene loads.
    /// </summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        if (_count < 2) return "fps median 0 low1 0\nno frames measured\n";
        var durations = new double[_count];
        for (int i = 0; i < _count; i++) durations[i] = (_end[i] - _start[i]) * TicksToMs;

        // Frames ending in each whole second after the first frame.
        var windows = new List<double>();
        long second = Stopwatch.Frequency, origin = _end[0];
        int frames = 0;
        long windowEnd = origin + second;
        for (int i = 1; i < _count; i++)
        {
            while (_end[i] > windowEnd)
            {
                windows.Add(frames);
                frames = 0;
                windowEnd += second;
            }
            frames++;
        }
        if (windows.Count == 0) windows.Add(frames / ((_end[_count - 1] - origin) / (double)second));
        var sorted = durations.Order().ToArray();
        int slowest = Math.Max(1, _count / 100);
        double low1 = 1000 / sorted[^slowest..].Average();
        text.Append(inv, $"fps median {Median(windows):0.0} low1 {low1:0.0}\n");

        text.Append(inv, $"frame ms     median      p99   ({_count} frames, {windows.Count} one-second windows)\n");
        for (int p = 0; p < _phases.Length; p++)
        {
            var ms = new double[_count];
            for (int i = 0; i < _count; i++) ms[i] = _phases[p][i] * TicksToMs;
            text.Append(inv, $"  {PhaseNames[p],-8} {Median(ms),8:0.000} {Percentile(ms, 0.99),8:0.000}\n");
        }
        text.Append(inv, $"  {"frame",-8} {Median(durations),8:0.000} {Percentile(durations, 0.99),8:0.000}\n");

        long steadyBytes = 0, allBytes = 0;
        int steadyFrames = 0, allocating = 0, largest = -1;
        var firstAllocating = new List<int>(ListedAllocations);
        long settle = (long)(SettleSeconds * Stopwatch.Frequency);
        for (int i = 0; i < _count; i++)
        {
            allBytes += _bytes[i];
            int load = _scene[i];
            bool settled = load >= 0 && i > _loads[load].FirstFrame && _start[i] - _start[Math.Max(0, _loads[load].FirstFrame)] >= settle;
            if (!settled) continue;
            steadyBytes += _bytes[i];
            steadyFrames++;
            if (_bytes[i] == 0) continue;
            allocating++;
            if (largest < 0 || _bytes[i] > _bytes[largest]) largest = i;
            if (firstAllocating.Count < ListedAllocations) firstAllocating.Add(i);
        }
        text.Append(inv, $"managed bytes per frame: {(steadyFrames > 0 ? steadyBytes / (double)steadyFrames : 0):0.0} in steady play ({steadyFrames} frames from {SettleSeconds:0} s after each load), {allBytes / (double)_count:0.0} over all frames\n");
        if (largest >= 0)
        {
            text.Append(inv, $"  steady frames that allocated: {allocating}, the most {_bytes[largest]} B at {(_start[largest] - _start[0]) * TicksToMs / 1000:0.00} s\n");
            text.Append("  the first:");
            foreach (int i in firstAllocating) text.Append(inv, $" {_bytes[i]} B at {(_start[i] - _start[0]) * TicksToMs / 1000:0.00} s;");
            text.Append('\n');
        }
        if (_scrollFrames > 0)
            text.Append(inv, $"scroll still {100.0 * _stillFrames / _scrollFrames:0.0} % ({_stillFrames} of {_scrollFrames} frames while the lanes rise drew them where the frame before did)\n");
        text.Append(inv, $"garbage collections: gen0 {GC.CollectionCount(0) - _gcStart[0]}, gen1 {GC.CollectionCount(1) - _gcStart[1]}, gen2 {GC.CollectionCount(2) - _gcStart[2]}\n");

        int longest = Array.IndexOf(durations, sorted[^1]);
        text.Append(inv, $"longest frame: {Describe(longest, durations)}\n");
        foreach (var load in _loads)
        {
            text.Append(inv, $"scene {load.Index} {load.Name}: build+start {load.BuildMs:0.0} ms, rasterise {load.RasteriseMs:0.0} ms");
            int end = _loads.IndexOf(load) + 1 < _loads.Count ? _loads[_loads.IndexOf(load) + 1].FirstFrame : _count;
            // The frame that loaded the scene carries the load; the frames after it should not.
            int worst = -1;
            for (int i = load.FirstFrame + 1; i < end; i++)
                if (worst < 0 || durations[i] > durations[worst]) worst = i;
            text.Append(worst >= 0 ? $"; longest frame after it: {Describe(worst, durations)}\n" : "\n");
        }
        return text.ToString();
    }

    private string Describe(int i, double[] durations)
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = new StringBuilder();
        for (int p = 0; p < _phases.Length; p++)
            parts.Append(inv, $"{(p > 0 ? ", " : "")}{PhaseNames[p]} {_phases[p][i] * TicksToMs:0.0}");
        double at = (_start[i] - _start[0]) * TicksToMs / 1000;
        return string.Create(inv, $"{durations[i]:0.0} ms (frame {i}, at {at:0.00} s: {parts})");
    }

    private static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    private static double Percentile(IReadOnlyList<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
