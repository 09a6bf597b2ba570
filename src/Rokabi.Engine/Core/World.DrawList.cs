/*
 * Turns the object tree into a flat list of laid-out graphics and draws it back to front.
 * BuildDrawList walks the roots through Visit, which hands placements and canvas sort keys down
 * the tree and has Lay turn each graphic into a render-pixel rectangle; the entries are then
 * sorted with DrawOrder. RenderBuilt sends the list to the renderer, starting at the last entry
 * that hides all before it. RenderBuilt and TryGetScreenRect read the list, and LayOut the camera
 * values, of the last build, so BuildDrawList has to run before them.
 */
using System.Numerics;

namespace Rokabi.Engine;

internal struct DrawEntry
{
    public Graphic Graphic;
    public RectF Rect;
    public float Rotation;
    public bool FlipX, FlipY;
    /// <summary>Render pixels per unit of the graphic's own placement (text sizes and outlines).</summary>
    public float PixelsPerUnit;
    /// <summary>
    /// Sort keys, compared in this order. Layer is 1 under a screen-space canvas, else 0. Seq is
    /// the place in the tree walk and is shared by the graphics of one canvas, which Sub then
    /// orders; outside a canvas Sub stays 0.
    /// </summary>
    public int Layer, Order, Seq, Sub;
}

internal static class DrawOrder
{
    /// <summary>Cached once: sorting with an IComparer would wrap it in a new delegate on every sort.</summary>
    public static readonly Comparison<DrawEntry> Comparison = Compare;

    /// <summary>
    /// The span sort is not stable, so tree order survives only through Seq and Sub: of two sprites
    /// with equal Layer and Order, Seq 3 is drawn before Seq 7.
    /// </summary>
    private static int Compare(DrawEntry a, DrawEntry b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Seq.CompareTo(b.Seq);
        return c != 0 ? c : a.Sub.CompareTo(b.Sub);
    }
}

public sealed partial class World
{
    /// <summary>
    /// Reused by each build and doubled when full. Only the first _drawCount entries are current;
    /// those after them are left from earlier builds.
    /// </summary>
    private DrawEntry[] _draw = new DrawEntry[256];
    private int _drawCount;
    private int _seq;
    private int _canvasSub;
    private float _ppu, _camX, _camY;

    /// <summary>Draws the scene: world sprites and camera canvases by drawing order, then screen-space canvases.</summary>
    public void Render(IRenderer renderer)
    {
        BuildDrawList();
        RenderBuilt(renderer);
    }

    /// <summary>Draws the draw list as last built (hosts that time the two halves apart call both themselves).</summary>
    public void RenderBuilt(IRenderer renderer)
    {
        // With a cover at entry 40, entries 0 to 39 are skipped and the renderer is told the scene
        // starts covered; with −1 drawing starts at entry 0.
        int first = LastScreenCover(renderer);
        renderer.BeginScene(covered: first >= 0);
        for (int i = Math.Max(0, first); i < _drawCount; i++)
        {
            ref var e = ref _draw[i];
            var color = e.Graphic.Color * e.Graphic.AnimColor;
            if (color.A <= 0) continue;
            switch (e.Graphic)
            {
                case TextLabel label:
                    DrawLabel(renderer, label, e, color);
                    break;
                case { Sprite: { } sprite }:
                    renderer.DrawSprite(sprite, e.Rect, e.Rotation, e.FlipX, e.FlipY, color);
                    break;
                case UiImage:
                    renderer.DrawRect(e.Rect, color);
                    break;
            }
        }
    }

    /// <summary>The last draw that paints every pixel of the screen opaquely (everything before it is hidden), or −1.</summary>
    private int LastScreenCover(IRenderer renderer)
    {
        for (int i = _drawCount - 1; i >= 0; i--)
        {
            ref var e = ref _draw[i];
            if (e.Graphic is TextLabel || (e.Graphic.Color * e.Graphic.AnimColor).A < 1) continue;
            // A turned picture covers its bounding box only at whole quarter turns.
            if (MathF.IEEERemainder(e.Rotation, 90) != 0) continue;
            if (e.Rect.X > 0 || e.Rect.Y > 0 || e.Rect.Right < Screen.Width || e.Rect.Bottom < Screen.Height) continue;
            // Follows the cases RenderBuilt draws: a sprite is asked about itself, a UiImage
            // without one is a plain rectangle (null), and another graphic without a sprite paints
            // nothing, so it hides nothing.
            if (e.Graphic.Sprite is { } sprite ? renderer.IsOpaque(sprite) : e.Graphic is UiImage && renderer.IsOpaque(null)) return i;
        }
        return -1;
    }

    /// <summary>The render-pixel rectangle of an object's first graphic as last laid out.</summary>
    public bool TryGetScreenRect(GameObject go, out RectF rect)
    {
        // Searches in drawing order. Visit leaves out off-screen graphics that are not raycast
        // targets, so an object with only such graphics gives false.
        for (int i = 0; i < _drawCount; i++)
        {
            if (_draw[i].Graphic.GameObject != go) continue;
            rect = _draw[i].Rect;
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>Lays out every visible graphic into render pixels and sorts them into drawing order.</summary>
    public void BuildDrawList()
    {
        RebuildIfDirty();
        // Sliders go before the walk, so that Visit reads what they have placed in this same
        // build.
        foreach (var s in _sliders)
            if (!s.GameObject.IsDestroyed) s.LayOut();
        _drawCount = 0;
        _seq = 0;
        var cam = MainCamera;
        float h = Screen.Height;
        // The camera sees twice its orthographic size in height: 1080 pixels at size 5 give 108
        // pixels per unit.
        _ppu = cam is null ? 1 : h / (2 * cam.OrthographicSize);
        var camPos = cam is null ? Vector2.Zero : Placement(cam.Transform).Position;
        _camX = camPos.X;
        _camY = camPos.Y;
        var identity = new Placement(Vector2.Zero, Vector2.One, Space.World);
        for (int i = 0; i < _roots.Count; i++) Visit(_roots[i], identity, -1, 0, 0);
        _draw.AsSpan(0, _drawCount).Sort(DrawOrder.Comparison);
    }

    /// <summary>
    /// A canvasSeq of −1 means no canvas above. A canvas replaces the inherited placement and keys
    /// for its own graphics and its whole subtree.
    /// </summary>
    private void Visit(GameObject go, in Placement parent, int canvasSeq, int canvasLayer, int canvasOrder)
    {
        if (go.IsDestroyed) return;
        Placement p;
        if (go.Get<Canvas>() is { } canvas)
        {
            p = CanvasPlacement(canvas);
            canvasSeq = _seq++;
            canvasLayer = canvas.Mode == CanvasMode.ScreenSpace ? 1 : 0;
            canvasOrder = canvas.SortingOrder;
            _canvasSub = 0;
        }
        else
        {
            p = DrawnChild(parent, go.Transform);
        }
        // A zero scale on either axis ends the walk here, so the children are left out too, even
        // those with a canvas of their own.
        if (p.Scale.X == 0 || p.Scale.Y == 0) return;

        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g) continue;
            var entry = Lay(g, g.Sprite, p);
            if (canvasSeq >= 0)
            {
                entry.Layer = canvasLayer;
                entry.Order = canvasOrder;
                entry.Seq = canvasSeq;
                entry.Sub = ++_canvasSub;
            }
            else
            {
                entry.Layer = 0;
                entry.Order = g is SpriteDisplay sd ? sd.SortingOrder : 0;
                entry.Seq = _seq++;
            }
            // Off-screen raycast targets are kept because hit tests and TryGetScreenRect read this
            // list.
            if (!OnScreen(entry.Rect) && !g.RaycastTarget) continue;
            if (_drawCount == _draw.Length) Array.Resize(ref _draw, _draw.Length * 2);
            _draw[_drawCount++] = entry;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, p, canvasSeq, canvasLayer, canvasOrder);
    }

    private bool OnScreen(in RectF r) => r.Right >= 0 && r.Bottom >= 0 && r.X <= Screen.Width && r.Y <= Screen.Height;

    /// <summary>
    /// The render-pixel rectangle the graphic would be laid out in if it showed <paramref name="sprite"/> with its
    /// own animation scale at <paramref name="animScale"/> (parents and camera as in the last built draw list):
    /// lets a host make ready the pictures an animator or a script may switch it to, at the size they will be drawn.
    /// </summary>
    public RectF LayOut(Graphic g, Sprite? sprite, Vector3 animScale)
    {
        var t = g.Transform;
        var p = t.GameObject.Get<Canvas>() is { } canvas ? CanvasPlacement(canvas)
            : Child(t.Parent is null ? new Placement(Vector2.Zero, Vector2.One, Space.World) : Placement(t.Parent), t, animScale);
        return Lay(g, sprite, p).Rect;
    }

    private DrawEntry Lay(Graphic g, Sprite? shown, in Placement p)
    {
        Vector2 size;
        Vector2 pivot = new(0.5f, 0.5f);
        float rotation = g.Transform.Rotation;
        // True only at exact odd quarter turns: 90 and 270 leave ±90, 180 leaves 0. The sides are
        // then swapped, so a 2 by 1 sprite takes 1 by 2, centred on its position.
        bool quarter = MathF.Abs(MathF.IEEERemainder(rotation, 180)) == 90;
        if (g is SpriteDisplay && shown is { } sprite)
        {
            var us = sprite.UnitSize;
            if (quarter) us = new Vector2(us.Y, us.X);
            else pivot = sprite.Pivot;
            size = us * Vector2.Abs(p.Scale);
        }
        else
        {
            size = g.Transform.Size * Vector2.Abs(p.Scale);
        }
        // Units run upwards and pixels downwards, so the top edge comes from maxY: at position 0,
        // height 2 and pivot 0.25 it is 1.5, which at 108 pixels per unit lies 162 pixels above
        // the centre with the camera at 0.
        float minX = p.Position.X - size.X * pivot.X;
        float maxY = p.Position.Y + size.Y * (1 - pivot.Y);
        float unit = p.Space == Space.World ? _ppu : 1;
        float left, top;
        if (p.Space == Space.World)
        {
            left = Screen.Width / 2f + (minX - _camX) * unit;
            top = Screen.Height / 2f - (maxY - _camY) * unit;
        }
        else
        {
            left = Screen.Width / 2f + minX;
            top = Screen.Height / 2f - maxY;
        }
        return new DrawEntry
        {
            Graphic = g,
            Rect = new RectF(left, top, size.X * unit, size.Y * unit),
            Rotation = rotation,
            FlipX = p.Scale.X < 0,
            FlipY = p.Scale.Y < 0,
            PixelsPerUnit = MathF.Abs(p.Scale.Y) * unit,
        };
    }

    private static void DrawLabel(IRenderer r, TextLabel label, in DrawEntry e, Color color)
    {
        var runs = label.Layout();
        if (runs.Count == 0) return;
        float basePx = label.FontSize * e.PixelsPerUnit;
        float outlinePx = label.OutlineWidth * e.PixelsPerUnit;
        int lines = Math.Min(label.LineCount, 64);
        Span<float> widths = stackalloc float[lines];
        Span<float> heights = stackalloc float[lines];
        // Each line starts at the base height, so smaller runs or none do not shrink it; only a
        // larger run raises it.
        for (int i = 0; i < lines; i++) heights[i] = basePx * label.LineSpacing;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Line >= lines) continue;
            float px = basePx * run.SizeFactor;
            widths[run.Line] += r.Measure(run, px) + run.Gap * px;
            heights[run.Line] = Math.Max(heights[run.Line], px * label.LineSpacing);
        }
        float total = 0;
        for (int i = 0; i < lines; i++) total += heights[i];
        // Relies on the alignment values running row by row, three to a row: 5 gives column 2
        // (right) and row 1 (middle).
        int align = (int)label.Alignment;
        int column = align % 3, row = align / 3;
        float y = row switch
        {
            0 => e.Rect.Y,
            1 => e.Rect.Y + (e.Rect.Height - total) / 2,
            _ => e.Rect.Bottom - total,
        };
        int runIndex = 0;
        for (int line = 0; line < lines; line++)
        {
            float x = column switch
            {
                0 => e.Rect.X,
                1 => e.Rect.X + (e.Rect.Width - widths[line]) / 2,
                _ => e.Rect.Right - widths[line],
            };
            // Needs the runs in ascending line order, as runIndex only moves forward.
            while (runIndex < runs.Count && runs[runIndex].Line == line)
            {
                var run = runs[runIndex++];
                float px = basePx * run.SizeFactor;
                var c = run.Color is { } rc ? rc.WithAlpha(rc.A * color.A) : color;
                // Runs on one line share a baseline: smaller runs sit lower.
                float lineTop = y + heights[line] - px * label.LineSpacing;
                // The gap scales with the run's own size, exactly as in the width sum above; if
                // the two differed, centred and right-aligned lines would be off.
                x += run.Gap * px;
                r.DrawText(run, x, lineTop, px, c, label.OutlineColor.WithAlpha(label.OutlineColor.A * color.A), outlinePx);
                x += r.Measure(run, px);
            }
            y += heights[line];
        }
    }
}
