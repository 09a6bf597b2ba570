namespace Rokabi.Content.Audio;

/// <summary>One arrow: side 1 opponent, 2 player; lane 0 left, 1 down, 2 up, 3 right; seconds after the music starts.</summary>
public readonly record struct ChartNote(int Side, int Lane, double Time);

/// <summary>The arrow charts, made from the same scores the songs are rendered from.</summary>
public static class Charts
{
    /// <summary>Closest two arrows of one side may follow each other in one lane.</summary>
    private const double MinimumLaneGap = 0.25;

    private static readonly Lazy<IReadOnlyList<ChartNote>>[] Cache =
        [.. Enumerable.Range(1, 3).Select(level => new Lazy<IReadOnlyList<ChartNote>>(() => Build(Songs.Level(level))))];

    public static IReadOnlyList<ChartNote> For(int level)
    {
        if (level is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(level), level, "Levels are 1 to 3");
        return Cache[level - 1].Value;
    }

    /// <summary>
    /// Every note of a side's line that falls in a turn of that side becomes an arrow. The lane follows the pitch:
    /// the score's lane pitches when it names them, otherwise the scale degree counted round the four lanes;
    /// a note that would come too soon after another in its lane moves to the nearest free lane.
    /// </summary>
    internal static IReadOnlyList<ChartNote> Build(Score score)
    {
        var notes = new List<ChartNote>();
        foreach (int side in new[] { 1, 2 })
        {
            Part part = side == 1 ? Part.Side1 : Part.Side2;
            var lastInLane = new double[] { double.MinValue, double.MinValue, double.MinValue, double.MinValue };
            foreach (Event e in Arrangement.Expand(score).Where(e => e.Part == part))
            {
                if (!SideHasTurn(side, e.Turn))
                    throw new InvalidDataException($"Side {side} has a note at {e.Time:0.00} s in turn {e.Turn}");
                int lane = score.LanePitches is { } pitches ? LaneOfPitch(pitches, e.Midi) : FreeLane(DegreeLane(score, e.Midi), e.Time, lastInLane);
                lastInLane[lane] = e.Time;
                notes.Add(new ChartNote(side, lane, e.Time));
            }
        }
        notes.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Side.CompareTo(b.Side));
        return notes;
    }

    private static bool SideHasTurn(int side, int turn) => turn is 3 or 4 || turn == side;

    private static int LaneOfPitch(IReadOnlyList<double> pitches, double midi)
    {
        for (int lane = 0; lane < pitches.Count; lane++)
            if (pitches[lane] == midi) return lane;
        throw new InvalidDataException($"Pitch {midi} is none of the lane pitches");
    }

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    private static int DegreeLane(Score score, double midi)
    {
        int[] scale = score.KeyMinor ? Minor : Major;
        int relative = (int)midi - score.KeyTonic;
        int octave = (int)Math.Floor(relative / 12.0);
        int pc = relative - 12 * octave;
        int degree = Array.FindLastIndex(scale, step => step <= pc);
        return ((octave * 7 + degree) % 4 + 4) % 4;
    }

    private static int FreeLane(int wanted, double time, double[] lastInLane)
    {
        foreach (int offset in new[] { 0, 1, 3, 2 })
        {
            int lane = (wanted + offset) % 4;
            if (time - lastInLane[lane] >= MinimumLaneGap - 1e-9) return lane;
        }
        throw new InvalidDataException($"No free lane at {time:0.00} s");
    }
}
