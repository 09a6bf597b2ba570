using Rokabi.Engine;

namespace Rokabi.Game.Match;

/// <summary>How presses meet arrows: by time on the song clock, the same on every screen and at every frame rate.</summary>
public static class Judgement
{
    /// <summary>
    /// A press within this many seconds of an arrow's time hits it; an arrow not hit this long after its time is
    /// missed. The 180 ms the window spans is as long as an arrow used to stay inside its receptor.
    /// </summary>
    public const double Window = 0.090;
}

/// <summary>A chart arrow's time: when, in seconds after its song's music starts, it is to be hit.</summary>
public sealed class LaneArrow : Component
{
    public double Time;
}

/// <summary>
/// One side's arrows of the level in chart order (by time, then lane): each arrow's lane and time, which are
/// judged, and which hit windows a time falls in. Arrows open (their window begins) and close (it ends) in
/// chart order, once each.
/// </summary>
public sealed class SideChart
{
    private readonly double[] _times;
    private readonly int[] _lanes;
    private readonly bool[] _judged;
    /// <summary>Per lane, its arrows' indices in time order, and the first of them whose window has not closed.</summary>
    private readonly int[][] _byLane;
    private readonly int[] _laneFirst;
    /// <summary>Per lane, the arrow whose window began last (−1: none yet).</summary>
    private readonly int[] _lastOpened = [-1, -1, -1, -1];
    private int _opened, _closed;

    public SideChart(IEnumerable<(int Lane, double Time)> arrows)
    {
        var sorted = arrows.OrderBy(a => a.Time).ThenBy(a => a.Lane).ToArray();
        _times = [.. sorted.Select(a => a.Time)];
        _lanes = [.. sorted.Select(a => a.Lane)];
        _judged = new bool[sorted.Length];
        _byLane = [.. Enumerable.Range(0, 4).Select(lane => Enumerable.Range(0, sorted.Length).Where(i => _lanes[i] == lane).ToArray())];
        _laneFirst = new int[4];
    }

    public static readonly SideChart Empty = new([]);

    public int Count => _times.Length;
    public int Lane(int arrow) => _lanes[arrow];
    public double Time(int arrow) => _times[arrow];
    public bool IsJudged(int arrow) => _judged[arrow];
    public void Judge(int arrow) => _judged[arrow] = true;

    /// <summary>The earliest arrow of the lane not yet judged whose window holds <paramref name="time"/>, or −1.</summary>
    public int OpenAt(int lane, double time) => FirstInWindow(lane, time, unjudgedOnly: true);

    /// <summary>True when some arrow of the lane, judged or not, has its window around <paramref name="time"/>.</summary>
    public bool AnyNear(int lane, double time) => FirstInWindow(lane, time, unjudgedOnly: false) >= 0;

    private int FirstInWindow(int lane, double time, bool unjudgedOnly)
    {
        var arrows = _byLane[lane];
        for (int k = _laneFirst[lane]; k < arrows.Length; k++)
        {
            double t = _times[arrows[k]];
            if (t - Judgement.Window > time) break;
            if ((!unjudgedOnly || !_judged[arrows[k]]) && t + Judgement.Window >= time) return arrows[k];
        }
        return -1;
    }

    /// <summary>The lane's arrow whose window began last (<see cref="TryOpen"/>), while its window still holds <paramref name="time"/>; else −1.</summary>
    public int OpenedAt(int lane, double time)
    {
        int arrow = _lastOpened[lane];
        return arrow >= 0 && _times[arrow] + Judgement.Window >= time ? arrow : -1;
    }

    /// <summary>The next arrow, in chart order, whose window has begun by <paramref name="time"/>.</summary>
    public bool TryOpen(double time, out int arrow)
    {
        arrow = _opened;
        if (_opened >= _times.Length || _times[_opened] - Judgement.Window > time) return false;
        _opened++;
        _lastOpened[_lanes[arrow]] = arrow;
        return true;
    }

    /// <summary>The next arrow, in chart order, whose window has ended before <paramref name="time"/>.</summary>
    public bool TryClose(double time, out int arrow)
    {
        arrow = _closed;
        if (_closed >= _times.Length || _times[_closed] + Judgement.Window >= time) return false;
        _closed++;
        int lane = _lanes[arrow];
        var arrows = _byLane[lane];
        while (_laneFirst[lane] < arrows.Length && arrows[_laneFirst[lane]] < _closed) _laneFirst[lane]++;
        return true;
    }
}
