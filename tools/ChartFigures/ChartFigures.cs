using Rokabi.Content.Audio;

namespace Rokabi.Tools;

/// <summary>How well a chart's lanes follow its melody: the figures the chart tool prints and the chart tests check.</summary>
public static class ChartFigures
{
    /// <summary>Share of a side's arrows in each lane (left, down, up, right).</summary>
    public static double[] LaneShares(IEnumerable<ChartNote> side)
    {
        var counts = new double[4];
        int total = 0;
        foreach (ChartNote note in side)
        {
            counts[note.Lane]++;
            total++;
        }
        return [.. counts.Select(c => c / total)];
    }

    /// <summary>Spearman rank correlation of pitch with lane order (ties share their mean rank); NaN without spread.</summary>
    public static double RankCorrelation(IReadOnlyList<ChartNote> notes)
    {
        double[] pitch = Ranks([.. notes.Select(n => n.Midi)]);
        double[] lane = Ranks([.. notes.Select(n => (double)n.Lane)]);
        double mp = pitch.Average(), ml = lane.Average();
        double cross = 0, vp = 0, vl = 0;
        for (int i = 0; i < notes.Count; i++)
        {
            cross += (pitch[i] - mp) * (lane[i] - ml);
            vp += (pitch[i] - mp) * (pitch[i] - mp);
            vl += (lane[i] - ml) * (lane[i] - ml);
        }
        return vp == 0 || vl == 0 ? double.NaN : cross / Math.Sqrt(vp * vl);
    }

    /// <summary>A side's notes split into its phrases, each in time order.</summary>
    public static IEnumerable<ChartNote[]> Phrases(IEnumerable<ChartNote> side) =>
        side.GroupBy(n => n.Phrase).Select(g => g.OrderBy(n => n.Time).ToArray());

    /// <summary>Mean rank correlation over the phrases that have at least two pitches.</summary>
    public static double MeanPhraseCorrelation(IEnumerable<ChartNote> side) =>
        Phrases(side).Where(p => p.Select(n => n.Midi).Distinct().Count() > 1).Average(p => RankCorrelation(p));

    /// <summary>Share of steps inside phrases whose lane moves the way the pitch moves (up right, down left, repeat stays).</summary>
    public static double ContourAgreement(IEnumerable<ChartNote> side)
    {
        int steps = 0, agreeing = 0;
        foreach (ChartNote[] phrase in Phrases(side))
            for (int i = 1; i < phrase.Length; i++)
            {
                steps++;
                if (Math.Sign(phrase[i].Lane - phrase[i - 1].Lane) == Math.Sign(phrase[i].Midi - phrase[i - 1].Midi)) agreeing++;
            }
        return agreeing / (double)steps;
    }

    /// <summary>
    /// Phrases grouped by their melody (pitches and rhythm); for every melody heard more than once, how many
    /// different lane figures it is given.
    /// </summary>
    public static IEnumerable<(string Melody, int Times, int LaneFigures)> RepeatedFigures(IEnumerable<ChartNote> side) =>
        Phrases(side)
            .GroupBy(Melody)
            .Where(g => g.Count() > 1)
            .Select(g => (g.Key, g.Count(), g.Select(p => string.Concat(p.Select(n => n.Lane))).Distinct().Count()));

    private static string Melody(ChartNote[] phrase) =>
        string.Join(' ', phrase.Select(n => $"{n.Midi}@{Math.Round((n.Time - phrase[0].Time) * 50)}"));

    private static double[] Ranks(double[] values)
    {
        int[] order = [.. Enumerable.Range(0, values.Length).OrderBy(i => values[i])];
        var ranks = new double[values.Length];
        for (int start = 0; start < order.Length;)
        {
            int end = start;
            while (end + 1 < order.Length && values[order[end + 1]] == values[order[start]]) end++;
            for (int k = start; k <= end; k++) ranks[order[k]] = (start + end) / 2.0;
            start = end + 1;
        }
        return ranks;
    }
}
