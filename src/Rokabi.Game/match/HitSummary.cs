using System.Globalization;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

/// <summary>
/// The player's hit timings of one level in brief, as the match hands them to the results screen: the number of
/// hits, how many fell in each of <see cref="SaveKeys.HitBinCount"/> equal bins across the hit window (earliest
/// first, the middle one centred on time), and the mean and spread (standard deviation) of the offsets in
/// milliseconds, negative early.
/// </summary>
public sealed class HitSummary
{
    /// <summary>A bin's width in seconds: the hit window shared evenly.</summary>
    public const double BinWidth = 2 * Judgement.Window / SaveKeys.HitBinCount;
    /// <summary>At least this many hits whose mean is more than <see cref="AdviceMeanMs"/> off suggest calibrating.</summary>
    public const int AdviceHits = 20;
    public const float AdviceMeanMs = 15;

    public int Count { get; private init; }
    public int[] Bins { get; } = new int[SaveKeys.HitBinCount];
    public float MeanMs { get; private init; }
    public float SpreadMs { get; private init; }

    /// <summary>The bin of an offset in seconds; offsets at or past the window's edges count in the outer bins.</summary>
    public static int BinOf(double offset) =>
        Math.Clamp((int)Math.Floor((offset + Judgement.Window) / BinWidth), 0, SaveKeys.HitBinCount - 1);

    /// <summary>Sums up offsets in seconds.</summary>
    public static HitSummary Of(ReadOnlySpan<float> offsets)
    {
        double sum = 0;
        foreach (float offset in offsets) sum += offset;
        double mean = offsets.Length == 0 ? 0 : sum / offsets.Length;
        double squares = 0;
        foreach (float offset in offsets) squares += (offset - mean) * (offset - mean);
        var summary = new HitSummary
        {
            Count = offsets.Length,
            MeanMs = (float)(mean * 1000),
            SpreadMs = offsets.Length == 0 ? 0 : (float)(Math.Sqrt(squares / offsets.Length) * 1000),
        };
        foreach (float offset in offsets) summary.Bins[BinOf(offset)]++;
        return summary;
    }

    /// <summary>Writes the summary's keys (the caller flushes).</summary>
    public void Save(IStore store)
    {
        store.WriteInt(SaveKeys.HitCount, Count);
        for (int bin = 0; bin < Bins.Length; bin++) store.WriteInt(SaveKeys.HitBin(bin), Bins[bin]);
        store.WriteFloat(SaveKeys.HitMeanMs, MeanMs);
        store.WriteFloat(SaveKeys.HitSpreadMs, SpreadMs);
    }

    /// <summary>The saved summary: no hits when there is none; a count or bin below zero, or a figure that is no number, reads as 0.</summary>
    public static HitSummary Read(IStore store)
    {
        static float Finite(float value) => float.IsFinite(value) ? value : 0;
        var summary = new HitSummary
        {
            Count = Math.Max(0, store.ReadInt(SaveKeys.HitCount, 0)),
            MeanMs = Finite(store.ReadFloat(SaveKeys.HitMeanMs, 0)),
            SpreadMs = Finite(store.ReadFloat(SaveKeys.HitSpreadMs, 0)),
        };
        for (int bin = 0; bin < summary.Bins.Length; bin++) summary.Bins[bin] = Math.Max(0, store.ReadInt(SaveKeys.HitBin(bin), 0));
        return summary;
    }

    /// <summary>Enough hits, on average far enough off time, that the audio offset is worth calibrating.</summary>
    public bool SuggestsCalibration => Count >= AdviceHits && Math.Abs(MeanMs) > AdviceMeanMs;

    /// <summary>The mean and the spread, in whole milliseconds.</summary>
    public string Figures => string.Create(CultureInfo.InvariantCulture, $"Mean {MeanText}, spread \u00b1{SpreadMs:0} ms");

    /// <summary>What the mean says to a player.</summary>
    public string Advice => $"You pressed {MeanOff} on average";

    private string MeanText => Math.Round(MeanMs) == 0 ? "on time" : MeanOff;

    private string MeanOff => string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(Math.Round(MeanMs)):0} ms {(MeanMs < 0 ? "early" : "late")}");
}
