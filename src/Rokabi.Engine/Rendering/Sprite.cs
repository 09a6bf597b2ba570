using System.Numerics;

namespace Rokabi.Engine;

/// <summary>
/// A picture: its size in pixels, pixels per unit and pivot. <see cref="Source"/> names the artwork for the
/// renderer (an SVG path); <see cref="RendererData"/> is the renderer's own slot (its texture).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, string? source = null, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Source = source;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public string? Source { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot in 0..1 of the picture, y up (0.5, 0 is the bottom centre).</summary>
    public Vector2 Pivot { get; }
    /// <summary>Size in sprite units.</summary>
    public Vector2 UnitSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    public object? RendererData { get; set; }

    public override string ToString() => Name;
}

/// <summary>What a host draws with. Rectangles are in render-target pixels, top-left origin, y down.</summary>
public interface IRenderer : ITextMeasure
{
    void DrawSprite(Sprite sprite, in RectF dest, float rotationDegrees, bool flipX, bool flipY, Color tint);
    void DrawRect(in RectF dest, Color color);
    void DrawText(TextRun run, float x, float y, float sizePx, Color color, Color outline, float outlinePx);

    /// <summary>
    /// True when a draw of this sprite (null: a plain rectangle) at full alpha paints every pixel it covers, so
    /// one over the whole screen lets the draws below it be left out. Renderers that must see every draw (a
    /// probe of what a frame uses) keep the default.
    /// </summary>
    bool IsOpaque(Sprite? sprite) => false;

    /// <summary>
    /// Called before a frame's first draw. <paramref name="covered"/>: an opaque draw fills the whole screen, so
    /// clearing it first would be wasted (the draws below that one are left out already).
    /// </summary>
    void BeginScene(bool covered) { }
}

public interface ITextMeasure
{
    /// <summary>Width in pixels of a run of text at a font size in pixels.</summary>
    float Measure(TextRun run, float sizePx);
}

/// <summary>Text metrics without a font: a fixed advance per character. Used headless.</summary>
public sealed class FixedTextMeasure : ITextMeasure
{
    public static readonly FixedTextMeasure Instance = new();
    public float Measure(TextRun run, float sizePx) => run.Chars.Length * sizePx * 0.55f;
}

/// <summary>A renderer that draws nothing, with the headless text metrics: lays frames out for hit tests and measurements.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public float Measure(TextRun run, float sizePx) => FixedTextMeasure.Instance.Measure(run, sizePx);
    public void DrawSprite(Sprite sprite, in RectF dest, float rotationDegrees, bool flipX, bool flipY, Color tint) { }
    public void DrawRect(in RectF dest, Color color) { }
    public void DrawText(TextRun run, float x, float y, float sizePx, Color color, Color outline, float outlinePx) { }
}
