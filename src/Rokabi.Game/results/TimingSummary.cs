using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Results;

/// <summary>
/// The results' timing panel: a histogram of the last level's hit offsets (early left, late right, the tallest
/// bin at full height), their mean and spread, and, when they are far enough off on average, a row saying so
/// with the CALIBRATE button. A result with no hits in its summary (none saved, or none made) shows no panel.
/// </summary>
public sealed class TimingSummary : Behaviour
{
    /// <summary>The bins' bars, earliest first, standing on <see cref="Baseline"/> up to <see cref="BarHeight"/>.</summary>
    public Transform[] Bars = [];
    public float Baseline, BarHeight;
    public TextLabel Figures = null!, Advice = null!;
    /// <summary>The row with the advice and the CALIBRATE button, shown only when the summary suggests calibrating.</summary>
    public Transform AdviceRow = null!;

    public HitSummary Summary { get; private set; } = null!;

    public override void Start()
    {
        Summary = HitSummary.Read(Store);
        if (Summary.Count == 0)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        int tallest = Summary.Bins.Max();
        for (int bin = 0; bin < Bars.Length; bin++)
        {
            float height = tallest == 0 ? 0 : BarHeight * Summary.Bins[bin] / tallest;
            var bar = Bars[bin];
            bar.Size = new Vector2(bar.Size.X, height);
            bar.LocalPosition = new Vector3(bar.LocalPosition.X, Baseline + height / 2, 0);
        }
        Figures.Text = Summary.Figures;
        bool advise = Summary.SuggestsCalibration;
        Advice.Text = advise ? Summary.Advice : "";
        AdviceRow.LocalScale = advise ? Vector3.One : Vector3.Zero;
    }
}
