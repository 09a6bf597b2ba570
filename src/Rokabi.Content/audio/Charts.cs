namespace Rokabi.Content.Audio;

/// <summary>
/// One arrow: side 1 opponent, 2 player; lane 0 left, 1 down, 2 up, 3 right; seconds after the music starts;
/// the sung pitch (MIDI) and the number of the phrase it is sung in (counted through the chart).
/// </summary>
public readonly record struct ChartNote(int Side, int Lane, double Time, double Midi = double.NaN, int Phrase = -1);

/// <summary>The arrow charts, made from the same scores the songs are rendered from.</summary>
public static class Charts
{
    /// <summary>Closest two arrows of one side may follow each other in one lane.</summary>
    private const double MinimumLaneGap = 0.25;

    /// <summary>Cost of a step whose lane moves against the melody (or moves on a repeated note).</summary>
    private const double ContourCost = 10;

    private static readonly Lazy<IReadOnlyList<ChartNote>>[] Cache =
        [.. Enumerable.Range(1, 3).Select(level => new Lazy<IReadOnlyList<ChartNote>>(() => Build(Songs.Level(level))))];

    public static IReadOnlyList<ChartNote> For(int level)
    {
        if (level is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(level), level, "Levels are 1 to 3");
        return Cache[level - 1].Value;
    }

    /// <summary>
    /// Every note of a side's line that falls in a turn of that side becomes an arrow. The score's lane pitches
    /// fix the lane when it names them; otherwise each phrase's melody is laid on the lanes by its contour
    /// (<see cref="ContourLanes"/>), so a player hears where the next arrow goes.
    /// </summary>
    internal static IReadOnlyList<ChartNote> Build(Score score)
    {
        if (score.TimedPhrases is { } timed) return Lay(timed, score.LanePitches, score.EvenLanes);
        return Lay(SidePhrases(score), score.LanePitches);
    }

    /// <summary>Each side's sung notes of an arranged score, grouped by the phrases they are written in: the opponent's first.</summary>
    internal static List<(int Side, Event[] Notes)> SidePhrases(Score score)
    {
        List<Event> events = Arrangement.Expand(score);
        var phrases = new List<(int Side, Event[] Notes)>();
        foreach (int side in new[] { 1, 2 })
        {
            Part part = side == 1 ? Part.Side1 : Part.Side2;
            List<Event> sung = [.. events.Where(e => e.Part == part)];
            foreach (Event e in sung)
                if (!SideHasTurn(side, e.Turn))
                    throw new InvalidDataException($"Side {side} has a note at {e.Time:0.00} s in turn {e.Turn}");
            phrases.AddRange(Phrases(score, side, sung).Select(phrase => (side, phrase)));
        }
        return phrases;
    }

    /// <summary>
    /// The arrows of each side's phrases (the opponent's first, each side in song order): at the lane of its pitch
    /// when the song fixes lane pitches, otherwise by the phrase's contour.
    /// </summary>
    internal static IReadOnlyList<ChartNote> Lay(IEnumerable<(int Side, Event[] Notes)> phrases, IReadOnlyList<double>? lanePitches,
        bool evenLanes = false)
    {
        var notes = new List<ChartNote>();
        int phraseNumber = 0;
        var lastInLane = new Dictionary<int, double[]>();
        var used = new Dictionary<int, double[]>();
        foreach (var (side, phrase) in phrases)
        {
            if (!lastInLane.TryGetValue(side, out double[]? last))
            {
                lastInLane[side] = last = [double.MinValue, double.MinValue, double.MinValue, double.MinValue];
                used[side] = new double[4];
            }
            int[] lanes = lanePitches is { } pitches
                ? [.. phrase.Select(e => LaneOfPitch(pitches, e.Midi))]
                : evenLanes ? ContourLanes(phrase, last, EvenCost(used[side]), RepeatMoveCost) : ContourLanes(phrase, last);
            foreach (int lane in lanes) used[side][lane]++;
            for (int i = 0; i < phrase.Length; i++)
            {
                last[lanes[i]] = phrase[i].Time;
                notes.Add(new ChartNote(side, lanes[i], phrase[i].Time, phrase[i].Midi, phraseNumber));
            }
            phraseNumber++;
        }
        notes.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Side.CompareTo(b.Side));
        return notes;
    }

    /// <summary>
    /// A player's song's lanes are evened out as it is laid: each phrase's lanes cost more the more of the side's
    /// arrows they already hold, so a line of short phrases or repeated notes still uses all four lanes, while
    /// within a phrase the contour leads.
    /// </summary>
    private static double[] EvenCost(double[] used)
    {
        double total = used.Sum();
        return [.. used.Select(count => total > 0 ? EvenWeight * (count / total - 0.25) : 0)];
    }

    private const double EvenWeight = 12;

    /// <summary>In a player's song evened out, what moving the lane on a repeated note costs (a step against the melody costs <see cref="ContourCost"/>).</summary>
    private const double RepeatMoveCost = 2;

    private static bool SideHasTurn(int side, int turn) => turn is 3 or 4 || turn == side;

    /// <summary>
    /// A side's sung notes grouped by the score phrase each is written in, in song order: a phrase takes the
    /// notes whose onsets fall inside its written span (onsets sit on the 20 ms grid, within 10 ms of it).
    /// </summary>
    private static IEnumerable<Event[]> Phrases(Score score, int side, List<Event> sung)
    {
        const double SnapSlack = 0.011;
        int next = 0;
        foreach (Section section in score.Sections)
        {
            int position = section.StartBeat * 4;
            foreach (string name in side == 1 ? section.Side1 : section.Side2)
            {
                int length = name.StartsWith('_')
                    ? int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture)
                    : score.Phrases[name].Sum(n => n.Sixteenths);
                double end = (position + length) * score.SixteenthSeconds - SnapSlack;
                position += length;
                int first = next;
                while (next < sung.Count && sung[next].Time < end) next++;
                if (next > first) yield return [.. sung.GetRange(first, next - first)];
            }
        }
        if (next < sung.Count) throw new InvalidDataException($"Side {side} note at {sung[next].Time:0.00} s is in no phrase");
    }

    private static int LaneOfPitch(IReadOnlyList<double> pitches, double midi)
    {
        for (int lane = 0; lane < pitches.Count; lane++)
            if (pitches[lane] == midi) return lane;
        throw new InvalidDataException($"Pitch {midi} is none of the lane pitches");
    }

    /// <summary>
    /// Lanes for one phrase by its contour: a note higher than the last goes right of it, a lower one left, a
    /// repeat stays, and the phrase's lowest to highest pitch is spread from the left lane to the right one.
    /// A small dynamic programme picks the lanes that break the fewest contour steps and otherwise sit nearest
    /// the pitch's place in the phrase's range; a lane used less than a quarter second before is never picked.
    /// The lanes depend only on the phrase's own notes (and the lanes just used), so a figure that returns
    /// returns with its lane figure.
    /// </summary>
    internal static int[] ContourLanes(IReadOnlyList<Event> phrase, IReadOnlyList<double> lastInLane, double[]? laneCost = null,
        double repeatCost = ContourCost)
    {
        int n = phrase.Count;
        double low = phrase.Min(e => e.Midi), high = phrase.Max(e => e.Midi);
        var cost = new double[n, 4];
        var from = new int[n, 4];
        for (int i = 0; i < n; i++)
        {
            double target = high > low ? 3 * (phrase[i].Midi - low) / (high - low) : 1.5;
            for (int lane = 0; lane < 4; lane++)
            {
                double place = (lane - target) * (lane - target) + (laneCost?[lane] ?? 0);
                if (i == 0)
                {
                    cost[0, lane] = phrase[0].Time - lastInLane[lane] < MinimumLaneGap - 1e-9 ? double.PositiveInfinity : place;
                    continue;
                }
                cost[i, lane] = double.PositiveInfinity;
                int step = Math.Sign(phrase[i].Midi - phrase[i - 1].Midi);
                bool tooSoon = phrase[i].Time - phrase[i - 1].Time < MinimumLaneGap - 1e-9;
                for (int before = 0; before < 4; before++)
                {
                    if (lane == before && tooSoon) continue;
                    double total = cost[i - 1, before] + place + (Math.Sign(lane - before) == step ? 0 : step == 0 ? repeatCost : ContourCost);
                    if (total < cost[i, lane])
                    {
                        cost[i, lane] = total;
                        from[i, lane] = before;
                    }
                }
            }
        }
        var lanes = new int[n];
        for (int lane = 1; lane < 4; lane++)
            if (cost[n - 1, lane] < cost[n - 1, lanes[n - 1]]) lanes[n - 1] = lane;
        if (double.IsPositiveInfinity(cost[n - 1, lanes[n - 1]]))
            throw new InvalidDataException($"No free lane for the phrase at {phrase[0].Time:0.00} s");
        for (int i = n - 1; i > 0; i--) lanes[i - 1] = from[i, lanes[i]];
        return lanes;
    }
}
