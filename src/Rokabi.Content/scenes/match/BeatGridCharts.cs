using Rokabi.Game.Match;

namespace Rokabi.Content.Scenes.Match;

/// <summary>One arrow of a chart: side 1 the opponent, 2 the player; lane 0 left, 1 down, 2 up, 3 right; seconds after the music starts.</summary>
public readonly record struct ChartNote(int Side, int Lane, double Time);

/// <summary>
/// Charts on a steady beat grid, laid over each level's script: player arrows in the player's turns,
/// opponent arrows in the opponent's, both in the shared turns, and exactly as many player arrows as the
/// level's accuracy divisor. Times are whole fixed ticks (multiples of 0.02 s).
/// </summary>
public static class BeatGridCharts
{
    private const double Tick = 0.02;
    /// <summary>Grid step per level in fixed ticks: 0.6 s, 0.24 s and 0.28 s.</summary>
    private static readonly int[] GridTicks = [30, 12, 14];
    /// <summary>Quiet time after a turn begins and before it ends, in fixed ticks.</summary>
    private const int LeadTicks = 20, TailTicks = 10;
    /// <summary>No arrow before 1.4 s of music: earlier ones would already show below the receptors while the canvases wait for the song.</summary>
    private const int FirstTick = 70;

    public static IReadOnlyList<ChartNote> For(int level)
    {
        var script = LevelScript.For(level) ?? throw new ArgumentOutOfRangeException(nameof(level));
        int grid = GridTicks[level - 1];
        var player = new List<int>();
        var opponent = new List<int>();
        foreach (var (from, to, turn) in Turns(script))
        {
            int first = Math.Max(FirstTick, ClockToTicks(script, from) + LeadTicks), last = ClockToTicks(script, to) - TailTicks;
            for (int t = (first + grid - 1) / grid * grid; t < last; t += grid)
            {
                if (turn is 2 or 3 or 4) player.Add(t);
                if (turn is 1 or 3 or 4) opponent.Add(t);
            }
        }
        if (player.Count < script.PlayerArrows) throw new InvalidOperationException($"level {level}: only {player.Count} grid points for the player");

        var notes = new List<ChartNote>();
        var lanes = new LanePattern(level);
        for (int j = 0; j < script.PlayerArrows; j++)
            notes.Add(new ChartNote(2, lanes.Next(), player[(int)((long)j * player.Count / script.PlayerArrows)] * Tick));
        lanes = new LanePattern(level + 10);
        foreach (int t in opponent) notes.Add(new ChartNote(1, lanes.Next(), t * Tick));
        notes.Sort((a, b) => a.Time.CompareTo(b.Time));
        return notes;
    }

    /// <summary>Fixed ticks from the song's start to a clock time (clock ticks of 0.67 s), rounded to the nearest tick.</summary>
    private static int ClockToTicks(LevelScript script, int clock) =>
        (int)Math.Round((clock - script.SongStart) * (double)LevelScript.ClockPeriod / Tick);

    /// <summary>The turns from the song's start to the level's end: (from, to, turn) in clock ticks.</summary>
    private static IEnumerable<(int From, int To, int Turn)> Turns(LevelScript script)
    {
        int from = script.SongStart, turn = script.OpeningTurn;
        foreach (var e in script.Turns)
        {
            if (e.Clock <= from) { turn = e.Turn; continue; }
            yield return (from, e.Clock, turn);
            (from, turn) = (e.Clock, e.Turn);
        }
        yield return (from, script.End, turn);
    }

    /// <summary>A repeatable lane sequence that never repeats a lane twice in a row.</summary>
    private sealed class LanePattern(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 12345u;
        private int _last = -1;

        public int Next()
        {
            _state = _state * 1664525u + 1013904223u;
            int lane = (int)(_state >> 24) % 4;
            if (lane == _last) lane = (lane + 1 + (int)(_state >> 16) % 3) % 4;
            _last = lane;
            return lane;
        }
    }
}
