using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// The timing bar on the camera canvas, at the top centre between the two receptor rows and under the pause and
/// difficulty buttons, where no lane's arrows pass and no character stands: the bar (early half tinted left, late
/// half right), marks at the centre and at the hit window's edges, "EARLY" and "LATE" under its ends, and the
/// pool of ticks <see cref="TimingBar"/> places.
/// </summary>
public static class MatchTimingBar
{
    public const float Y = 146;
    /// <summary>Bar units from the centre to a window edge, and from the centre to the bar's end.</summary>
    public const float EdgeX = 54, HalfWidth = 62, Height = 12;
    public const int TickCount = 24;
    private static readonly Color Ink = Color.FromBytes(245, 243, 255), Outline = Color.FromBytes(20, 11, 36);

    public static void Build(SceneContext ctx, Assets assets)
    {
        var canvas = ctx.World.Find("Canvas_Camera")!;
        var bar = ctx.Create("TimingBar", canvas).At(0, Y);
        Image(ctx, bar, "TimingBar_Back", 0, 2 * HalfWidth, Height, assets.Sprite("TimingBar"), Color.White);
        Image(ctx, bar, "TimingBar_Centre", 0, 1.5f, Height + 6, null, Ink.WithAlpha(0.9f));
        Image(ctx, bar, "TimingBar_EdgeEarly", -EdgeX, 1.2f, Height - 2, null, Ink.WithAlpha(0.55f));
        Image(ctx, bar, "TimingBar_EdgeLate", EdgeX, 1.2f, Height - 2, null, Ink.WithAlpha(0.55f));

        var tick = assets.Sprite("TimingTick");
        var ticks = new UiImage[TickCount];
        for (int i = 0; i < ticks.Length; i++) ticks[i] = Image(ctx, bar, $"TimingBar_Tick_{i}", 0, 3.5f, 16, tick, Color.White);

        Label(ctx, bar, "TimingBar_Early", -HalfWidth, "EARLY", TimingBar.Early, TextAlign.MiddleLeft);
        Label(ctx, bar, "TimingBar_Late", HalfWidth, "LATE", TimingBar.Late, TextAlign.MiddleRight);
        bar.Add(new TimingBar { Ticks = ticks, UnitsPerSecond = EdgeX / (float)Judgement.Window });
    }

    private static UiImage Image(SceneContext ctx, GameObject bar, string name, float x, float w, float h, Sprite? sprite, Color color) =>
        ctx.Create(name, bar).At(x, 0).Sized(w, h).Add(new UiImage { Sprite = sprite, Color = color, RaycastTarget = false });

    /// <summary>A small word under one end of the bar, anchored at that end.</summary>
    private static void Label(SceneContext ctx, GameObject bar, string name, float x, string text, Color color, TextAlign align) =>
        ctx.Create(name, bar).At(x, -Height + 1).Sized(0, 10).Add(new TextLabel
        {
            Text = text, FontSize = 8, Color = color, OutlineColor = Outline, OutlineWidth = 1.4f, Alignment = align,
        });
}
