using Rokabi.Content.Audio;
using Rokabi.Tools;

// Prints, per level and side, how the chart's lanes follow the melody: arrows, lane shares, rank correlation of
// pitch with lane order (whole side and mean within phrases), contour agreement and repeated figures. Each side
// is shown twice: "degree" re-lanes the same notes by the earlier rule (scale degree counted round the four
// lanes, a lane used less than 0.25 s before giving way to the next free one), "chart" is the game's chart.
Console.WriteLine("level side  rule   arrows  left  down    up right  rank(all) rank(phrase) contour  repeats(same lanes/all)");
for (int level = 1; level <= 3; level++)
{
    Score score = Songs.Level(level);
    foreach (int side in new[] { 1, 2 })
    {
        ChartNote[] chart = [.. Charts.For(level).Where(n => n.Side == side)];
        if (score.LanePitches == null) Print(level, side, "degree", DegreeLanes(score, chart));
        Print(level, side, "chart", chart);
    }
}

static void Print(int level, int side, string rule, ChartNote[] notes)
{
    double[] shares = ChartFigures.LaneShares(notes);
    var repeats = ChartFigures.RepeatedFigures(notes).ToList();
    Console.WriteLine(
        $"{level,5} {(side == 1 ? "opp" : "play"),4} {rule,6} {notes.Length,7} {string.Concat(shares.Select(s => $"{s * 100,5:0.0}%"))}" +
        $" {ChartFigures.RankCorrelation(notes),10:+0.00;-0.00} {ChartFigures.MeanPhraseCorrelation(notes),12:+0.00;-0.00}" +
        $" {ChartFigures.ContourAgreement(notes) * 100,6:0.0}%  {repeats.Count(r => r.LaneFigures == 1)}/{repeats.Count}");
}

static ChartNote[] DegreeLanes(Score score, ChartNote[] notes)
{
    int[] scale = score.KeyMinor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
    double[] lastInLane = [double.MinValue, double.MinValue, double.MinValue, double.MinValue];
    var lanes = new ChartNote[notes.Length];
    for (int i = 0; i < notes.Length; i++)
    {
        int relative = (int)notes[i].Midi - score.KeyTonic;
        int octave = (int)Math.Floor(relative / 12.0);
        int degree = Array.FindLastIndex(scale, step => step <= relative - 12 * octave);
        int wanted = ((octave * 7 + degree) % 4 + 4) % 4;
        int lane = new[] { 0, 1, 3, 2 }.Select(offset => (wanted + offset) % 4)
            .First(l => notes[i].Time - lastInLane[l] >= 0.25 - 1e-9);
        lastInLane[lane] = notes[i].Time;
        lanes[i] = notes[i] with { Lane = lane };
    }
    return lanes;
}
