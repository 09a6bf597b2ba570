using System.Numerics;
using Raylib_cs;
using Rokabi.Engine;
using RlColor = Raylib_cs.Color;

namespace Rokabi.Desktop;

/// <summary>How render pixels map to a window of <c>Width</c> x <c>Height</c>: the scale and the picture's top left in window pixels.</summary>
public readonly record struct WindowOutput(float ScaleX, float ScaleY, float Left, float Top, int Width, int Height)
{
    /// <summary>Window pixels per render pixel, the size textures are made for.</summary>
    public float Scale => MathF.Max(ScaleX, ScaleY);
}

/// <summary>
/// Draws the engine's draw list with raylib. Everything is drawn premultiplied (textures, tints and the
/// font atlas), so bilinear edges stay clean and the render target keeps an opaque alpha channel.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly SpriteTextures _sprites;
    private readonly TextFont _font;
    private readonly TextImages _texts;
    // Unit offsets of the outline copies: eight directions, sixteen for thick outlines.
    private static readonly Vector2[] OutlineThin = Ring(8);
    private static readonly Vector2[] OutlineThick = Ring(16);

    /// <summary>Needs the window's GL context: it makes the font atlases at once.</summary>
    /// <param name="rasterCache">Folder keeping rasterised sprites across runs, or null.</param>
    /// <param name="fonts">The first font atlases, laid out ahead by <see cref="TextFont.Prepare"/> for <paramref name="fontPath"/>.</param>
    internal RaylibRenderer(string fontPath, Task<TextFont.AtlasData[]> fonts, ArtLibrary art, ILog log, string? rasterCache = null)
    {
        _sprites = new SpriteTextures(art, rasterCache);
        _font = new TextFont(fontPath, fonts, log);
        _texts = new TextImages(_font);
    }

    /// <summary>Outlined texts kept as textures of their own.</summary>
    public int TextImageCount => _texts.Count;

    /// <summary>The height in texels of an outlined run's texture, or 0 while it has none.</summary>
    internal int TextImageHeight(TextRun run) => _texts.HeightOf(run);

    /// <summary>Between frames, outside any drawing: makes (some of) the text textures the last frame asked for; all of them when <paramref name="all"/>.</summary>
    public void EndFrame(bool all = false)
    {
        _texts.Bake(all);
        FreedMemory.TrimIfMuchFreed();
    }

    private WindowOutput? _output;
    private double _time;

    /// <summary>
    /// Where the frame's render pixels land in the window, or null when it is drawn off screen (a screenshot at the
    /// game's size), and the frame's run time in seconds. Set by the host before drawing.
    /// </summary>
    public void SetOutput(WindowOutput? output, double time) => (_output, _time) = (output, time);

    /// <summary>
    /// Window pixels per render pixel: sprites are rasterised for the pixels they cover in the window, so a scaled
    /// window (full screen on a larger monitor) shows them as sharp as at the game's own size.
    /// </summary>
    private float PixelScale => _output?.Scale ?? 1;

    /// <summary>The exact copies of an opaque picture kept, and whether one is being made.</summary>
    public (int Kept, bool Making) ExactCopiesOf(Sprite sprite) => _sprites.CopiesOf(sprite);

    /// <summary>What the textures held take, by kind, for the bench's memory line.</summary>
    public string TextureBytes()
    {
        var (sprites, copies) = _sprites.Bytes;
        long texts = _texts.Bytes, font = _font.Bytes;
        return $"textures held {Mb(sprites + copies + texts + font)} MB: sprites {Mb(sprites)} MB in {_sprites.TextureCount}, exact copies {Mb(copies)} MB, texts {Mb(texts)} MB in {_texts.Count}, font {Mb(font)} MB";
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How long a scene load waits for the pictures its first frame shows (null: all of them); the rest show when ready.</summary>
    public TimeSpan? LoadWait
    {
        get => _sprites.LoadWait;
        set => _sprites.LoadWait = value;
    }

    /// <summary>Textures made so far (all sizes of all sprites).</summary>
    public int TextureCount => _sprites.TextureCount;

    /// <summary>True when the sprite's texture for drawing at w x h pixels exists or is being made.</summary>
    internal bool HasOrMakes(Sprite sprite, float w, float h) => _sprites.HasOrMakes(sprite, w, h);

    /// <summary>
    /// Readies a freshly loaded scene: every texture its first frame draws, at the sizes it draws them, and the
    /// glyphs of its texts. Pool threads then make the pictures it may switch to: those of each animator's clips
    /// (its controller's and any skin on its object) at the sizes the clips draw them, and those its graphics and
    /// scripts hold, at their own size, so a first switch in play finds a texture to draw from.
    /// </summary>
    public void Warm(World world)
    {
        var probe = new DrawProbe(this);
        world.Render(probe);
        var later = new List<(Sprite, float, float)>();
        var others = new List<Sprite>();
        var skins = new List<AnimOverrides>();
        int labels = 0;
        foreach (var go in world.AllObjects())
        {
            Animator? animator = null;
            skins.Clear();
            foreach (var c in go.Components)
            {
                if (c is Graphic { Sprite: { } sprite }) others.Add(sprite);
                if (c is TextLabel label)
                {
                    labels++;
                    foreach (var run in label.Layout()) _font.RunData(run);
                }
                if (c is Animator a) animator = a;
                foreach (var field in _heldArt.Of(c.GetType()))
                {
                    switch (field.GetValue(c))
                    {
                        case Sprite one: others.Add(one); break;
                        case Sprite?[] many: others.AddRange(many.OfType<Sprite>()); break;
                        case AnimOverrides skin: skins.Add(skin); break;
                    }
                }
            }
            // The animator shows its clips on the object's first graphic.
            if (animator?.Controller is { } controller && go.Get<Graphic>() is { } shown and (SpriteDisplay or UiImage))
            {
                if (animator.Overrides is { } current) skins.Add(current);
                AddAnimated(world, shown, controller.Clips, PixelScale, later);
                foreach (var skin in skins) AddAnimated(world, shown, skin.Clips, PixelScale, later);
            }
        }
        _sprites.Warm(probe.Draws, later, others);
        // A run ready for each label's next new one (a label that starts empty gets its first text in play).
        _font.Reserve(labels);
        _texts.Reserve(labels);
    }

    /// <summary>Fields of scripts that hold pictures to show later, or skins for their animator.</summary>
    private readonly ComponentFields _heldArt = new(typeof(Sprite), typeof(Sprite[]), typeof(AnimOverrides));

    /// <summary>
    /// The draws an animated graphic may make: each clip's pictures (or, for a clip that leaves the picture alone,
    /// the one it shows) at each scale the clip gives it, laid out as the engine will lay them out.
    /// </summary>
    private static void AddAnimated(World world, Graphic graphic, IEnumerable<AnimClip> clips, float pixelScale, List<(Sprite, float, float)> draws)
    {
        foreach (var clip in clips)
        {
            int scales = Math.Max(1, clip.Scale.Length);
            int sprites = clip.Sprites.Length > 0 ? clip.Sprites.Length : 1;
            for (int i = 0; i < sprites; i++)
            {
                if ((clip.Sprites.Length > 0 ? clip.Sprites[i].Value : graphic.Sprite) is not { } sprite) continue;
                for (int k = 0; k < scales; k++)
                {
                    var rect = world.LayOut(graphic, sprite, clip.Scale.Length > 0 ? clip.Scale[k].Value : Vector3.One);
                    var (w, h) = PictureSize(rect, graphic.Transform.Rotation);
                    if (w >= 0.5f && h >= 0.5f) draws.Add((sprite, w * pixelScale, h * pixelScale));
                }
            }
        }
    }

    /// <summary>The picture size a sprite is drawn at: at a quarter turn its width runs along the rectangle's height.</summary>
    private static (float W, float H) PictureSize(in RectF dest, float rotationDegrees) =>
        MathF.Abs(MathF.IEEERemainder(rotationDegrees, 180)) == 90 ? (dest.Height, dest.Width) : (dest.Width, dest.Height);

    /// <summary>Notes what a frame would draw, without drawing.</summary>
    private sealed class DrawProbe(RaylibRenderer renderer) : IRenderer
    {
        public readonly List<(Sprite, float, float)> Draws = new();

        public void DrawSprite(Sprite sprite, in RectF dest, float rotationDegrees, bool flipX, bool flipY, Engine.Color tint)
        {
            var (w, h) = PictureSize(dest, rotationDegrees);
            if (w >= 0.5f && h >= 0.5f) Draws.Add((sprite, w * renderer.PixelScale, h * renderer.PixelScale));
        }

        public void DrawRect(in RectF dest, Engine.Color color) { }
        public void DrawText(TextRun run, float x, float y, float sizePx, Engine.Color color, Engine.Color outline, float outlinePx) { }
        public float Measure(TextRun run, float sizePx) => renderer.Measure(run, sizePx);
    }

    public void DrawSprite(Sprite sprite, in RectF dest, float rotationDegrees, bool flipX, bool flipY, Engine.Color tint)
    {
        // The rectangle is the rotated picture's bounding box.
        var (w, h) = PictureSize(dest, rotationDegrees);
        if (w < 0.5f || h < 0.5f) return;
        if (rotationDegrees == 0 && tint == Engine.Color.White && TryDrawCopy(sprite, dest, flipX, flipY)) return;
        float scale = PixelScale;
        if (!_sprites.TryGet(sprite, w * scale, h * scale, out var texture, out var visible) || visible.Width <= 0) return;
        // Only the part of the picture that is not fully transparent is drawn (a software rasteriser pays for
        // every covered pixel), mapped exactly as the whole picture would be: same scale, same turning centre.
        float sx = w / texture.Width, sy = h / texture.Height;
        float left = flipX ? texture.Width - visible.X - visible.Width : visible.X;
        float top = flipY ? texture.Height - visible.Y - visible.Height : visible.Y;
        var source = new Rectangle(visible.X, visible.Y, flipX ? -visible.Width : visible.Width, flipY ? -visible.Height : visible.Height);
        var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        var size = new Rectangle(centre.X, centre.Y, visible.Width * sx, visible.Height * sy);
        var origin = new Vector2(w / 2 - left * sx, h / 2 - top * sy);
        // Engine angles turn counter-clockwise with y up; raylib's turn clockwise with y down.
        Raylib.DrawTexturePro(texture, source, size, origin, -rotationDegrees, Premultiplied(tint));
    }

    /// <summary>
    /// An opaque picture drawn as its exact copy: corners on whole window pixels, each texel one pixel, so it is
    /// drawn without filtering and, as nothing shows through it, without blending.
    /// </summary>
    private bool TryDrawCopy(Sprite sprite, in RectF dest, bool flipX, bool flipY)
    {
        if (_output is not { } o || !_sprites.IsOpaque(sprite)) return false;
        float left = MathF.Round(o.Left + dest.X * o.ScaleX), top = MathF.Round(o.Top + dest.Y * o.ScaleY);
        int w = (int)MathF.Round(dest.Width * o.ScaleX), h = (int)MathF.Round(dest.Height * o.ScaleY);
        if (!_sprites.TryGetCopy(sprite, w, h, (long)o.Width * o.Height, _time, out var texture)) return false;
        var source = new Rectangle(0, 0, flipX ? -w : w, flipY ? -h : h);
        var place = new Rectangle((left - o.Left) / o.ScaleX, (top - o.Top) / o.ScaleY, w / o.ScaleX, h / o.ScaleY);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, source, place, Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>The colour a frame starts from where nothing opaque covers the whole screen.</summary>
    public Engine.Color Background { get; set; } = Engine.Color.Black;

    public bool IsOpaque(Sprite? sprite) => sprite is null || _sprites.IsOpaque(sprite);

    public void BeginScene(bool covered)
    {
        if (!covered) Raylib.ClearBackground(Premultiplied(Background.WithAlpha(1)));
    }

    public void DrawRect(in RectF dest, Engine.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Premultiplied(color));

    public void DrawText(TextRun run, float x, float y, float sizePx, Engine.Color color, Engine.Color outline, float outlinePx)
    {
        if (sizePx < 1) return;
        var data = _font.RunData(run);
        if (data.Count == 0) return;
        // An outline is many copies of the glyphs: drawn once into a texture, then one quad a frame.
        bool outlined = outlinePx > 0 && outline.A > 0;
        if (outlined && _texts.TryDraw(run, x, y, sizePx, color, outline, outlinePx, _output)) return;
        DrawGlyphs(data, _font.AtlasFor(sizePx, out _), x, y, sizePx, color, outline, outlinePx);
    }

    /// <summary>The run's glyphs with their outline copies around them (eight directions, sixteen for thick outlines).</summary>
    internal static unsafe void DrawGlyphs(TextFont.TextRunData data, Font font, float x, float y, float sizePx, Engine.Color color, Engine.Color outline, float outlinePx)
    {
        fixed (int* codepoints = data.Codepoints)
        {
            if (outlinePx > 0 && outline.A > 0)
            {
                var ring = outlinePx > 2.5f ? OutlineThick : OutlineThin;
                var oc = Premultiplied(outline);
                foreach (var d in ring)
                    Raylib.DrawTextCodepoints(font, codepoints, data.Count, new Vector2(x + d.X * outlinePx, y + d.Y * outlinePx), sizePx, 0, oc);
            }
            Raylib.DrawTextCodepoints(font, codepoints, data.Count, new Vector2(x, y), sizePx, 0, Premultiplied(color));
        }
    }

    public float Measure(TextRun run, float sizePx)
    {
        if (sizePx <= 0) return 0;
        var data = _font.RunData(run);
        _font.AtlasFor(sizePx, out int atlas);
        return data.Widths[atlas] * sizePx;
    }

    public static RlColor Premultiplied(Engine.Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new RlColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    private static Vector2[] Ring(int n)
    {
        var ring = new Vector2[n];
        for (int i = 0; i < n; i++)
            ring[i] = new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n));
        return ring;
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _texts.Dispose();
        _font.Dispose();
    }
}
