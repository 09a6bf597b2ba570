using System.Runtime.InteropServices;
using Raylib_cs;
using Rokabi.Engine;
using SkiaSharp;

namespace Rokabi.Desktop;

/// <summary>
/// SVG sprites as textures of the size they are drawn at, from the pictures of the art library. Textures are
/// rasterised per size bucket (quarter-octave steps, rounded up so
/// they are only scaled down a little) and kept in the sprite's renderer slot.
/// <para>
/// A scene load rasterises everything its first frame shows, in parallel, before that frame. Later, a sprite
/// seen for the first time is rasterised at once; a sprite that grows or shrinks into a new bucket is drawn
/// from its nearest texture while the new one is made on a pool thread.
/// </para>
/// </summary>
internal sealed partial class SpriteTextures : IDisposable
{
    private const int BucketsPerOctave = 4;
    private const int MaxSide = 4096;
    private readonly ArtLibrary _art;
    private readonly RasterCache? _cache;
    private readonly List<SpriteArt> _all = new();

    /// <param name="cacheFolder">Where rasterised pictures are kept across runs; null keeps none.</param>
    public SpriteTextures(ArtLibrary art, string? cacheFolder = null)
    {
        _art = art;
        if (cacheFolder is null) return;
        _cache = new RasterCache(cacheFolder, art.Hash);
        var cache = _cache;
        Task.Run(() => cache.Sweep(art.Files));
    }

    public int TextureCount => _all.Sum(a => a.Textures.Count);

    private sealed class SpriteArt(SpriteTextures owner, Sprite sprite)
    {
        public readonly SpriteTextures Owner = owner;
        public readonly Sprite Sprite = sprite;
        public readonly List<(int Bucket, Texture2D Texture, Rectangle Visible)> Textures = new();
        public readonly List<(int Bucket, Task<Raster?> Job)> Jobs = new();
        /// <summary>Every pixel of the picture is opaque (known once a texture has been rasterised).</summary>
        public volatile bool Opaque;
        /// <summary>The window-pixel size an exact copy was last asked for at, and since when (run time).</summary>
        public int CopyW, CopyH;
        public double CopySince;
        /// <summary>Exact copies that may still be made of it until the next scene load.</summary>
        public int CopyBudget = CopiesKept;
    }

    /// <summary>True once the sprite has been rasterised and none of its pixels lets anything through.</summary>
    public bool IsOpaque(Sprite sprite) => sprite.RendererData is SpriteArt art && art.Owner == this && art.Opaque;

    /// <summary>Makes, in parallel, every texture of these draws that does not exist yet; other sprites get theirs in the background.</summary>
    public void Warm(IEnumerable<(Sprite Sprite, float W, float H)> draws, IEnumerable<Sprite> others)
    {
        RenewCopyBudgets();
        var wanted = new List<(SpriteArt Art, int Bucket)>();
        foreach (var (sprite, w, h) in draws)
        {
            var art = ArtOf(sprite);
            int bucket = Bucket(sprite, w, h);
            if (sprite.Source is not null && Find(art.Textures, bucket) < 0 && !wanted.Contains((art, bucket))) wanted.Add((art, bucket));
        }
        var bitmaps = new Raster?[wanted.Count];
        Parallel.For(0, wanted.Count, i => bitmaps[i] = Rasterise(wanted[i].Art, wanted[i].Bucket));
        for (int i = 0; i < wanted.Count; i++) Upload(wanted[i].Art, wanted[i].Bucket, bitmaps[i]);

        foreach (var sprite in others)
        {
            var art = ArtOf(sprite);
            if (sprite.Source is null || art.Textures.Count > 0 || art.Jobs.Count > 0) continue;
            StartJob(art, 0);
        }
    }

    /// <summary>
    /// The texture for drawing the sprite at <paramref name="w"/> x <paramref name="h"/> pixels (unrotated), and
    /// the part of it, in texels, outside which every texel is fully transparent.
    /// </summary>
    public bool TryGet(Sprite sprite, float w, float h, out Texture2D texture, out Rectangle visible)
    {
        texture = default;
        visible = default;
        if (sprite.Source is null) return false;
        var art = ArtOf(sprite);
        int bucket = Bucket(sprite, w, h);
        if (art.Jobs.Count > 0) CollectJobs(art);
        int i = Find(art.Textures, bucket);
        if (i < 0 && art.Textures.Count == 0)
        {
            Upload(art, bucket, Rasterise(art, bucket));
            i = Find(art.Textures, bucket);
            if (i < 0) return false;
        }
        else if (i < 0)
        {
            if (!HasJob(art, bucket)) StartJob(art, bucket);
            i = Nearest(art.Textures, bucket);
        }
        (_, texture, visible) = art.Textures[i];
        return true;
    }

    /// <summary>The size step for drawing at w x h: 0 is the picture's own size, each step a quarter octave.</summary>
    private static int Bucket(Sprite sprite, float w, float h)
    {
        float scale = MathF.Max(w / sprite.Width, h / sprite.Height);
        return (int)MathF.Ceiling(MathF.Log2(MathF.Max(scale, 1e-3f)) * BucketsPerOctave - 0.01f);
    }

    private static int Find(List<(int Bucket, Texture2D Texture, Rectangle Visible)> list, int bucket)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Bucket == bucket) return i;
        return -1;
    }

    private static bool HasJob(SpriteArt art, int bucket)
    {
        foreach (var job in art.Jobs)
            if (job.Bucket == bucket) return true;
        return false;
    }

    private static int Nearest(List<(int Bucket, Texture2D Texture, Rectangle Visible)> list, int bucket)
    {
        int best = 0;
        for (int i = 1; i < list.Count; i++)
            if (Math.Abs(list[i].Bucket - bucket) < Math.Abs(list[best].Bucket - bucket)) best = i;
        return best;
    }

    private SpriteArt ArtOf(Sprite sprite)
    {
        // Sprites are shared by every world; a slot filled by another renderer is taken over.
        if (sprite.RendererData is SpriteArt known && known.Owner == this) return known;
        var art = new SpriteArt(this, sprite);
        sprite.RendererData = art;
        _all.Add(art);
        return art;
    }

    private void StartJob(SpriteArt art, int bucket)
    {
        art.Jobs.Add((bucket, Task.Run(() => Rasterise(art, bucket))));
    }

    private void CollectJobs(SpriteArt art)
    {
        for (int i = art.Jobs.Count - 1; i >= 0; i--)
        {
            var (bucket, job) = art.Jobs[i];
            if (!job.IsCompleted) continue;
            art.Jobs.RemoveAt(i);
            Upload(art, bucket, job.Status == TaskStatus.RanToCompletion ? job.Result : null);
        }
    }

    /// <summary>A rasterised picture and the part of it that is not fully transparent.</summary>
    private sealed record Raster(SKBitmap Bitmap, Rectangle Visible);

    /// <summary>
    /// Draws the picture into a premultiplied bitmap of the bucket's size (any thread), noting whether it is
    /// opaque and which part of it is visible.
    /// </summary>
    private Raster? Rasterise(SpriteArt art, int bucket)
    {
        var sprite = art.Sprite;
        float scale = MathF.Pow(2, bucket / (float)BucketsPerOctave);
        int w = Math.Clamp((int)MathF.Ceiling(sprite.Width * scale), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(sprite.Height * scale), 1, MaxSide);
        if (_cache?.TryRead(sprite.Source!, w, h) is { } cached) return Measured(art, cached);
        if (_art.Picture(sprite.Source!)?.Picture is not { } picture) return null;
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var bounds = picture.CullRect;
        canvas.Scale(w / bounds.Width, h / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        _cache?.Write(sprite.Source!, bitmap);
        return Measured(art, bitmap);
    }

    private static Raster Measured(SpriteArt art, SKBitmap bitmap)
    {
        art.Opaque = MadeOpaque(bitmap);
        return new Raster(bitmap, art.Opaque ? new Rectangle(0, 0, bitmap.Width, bitmap.Height) : VisibleTexels(bitmap));
    }

    /// <summary>
    /// Whether the picture is opaque. Drawn at a size of its own, two shapes that meet between pixels each cover only
    /// part of the pixel and leave a thin seam that lets up to a quarter through; a picture whose only such pixels
    /// are a few thin seams is an opaque picture, and its seams are made opaque in the colour of the shapes on
    /// either side.
    /// </summary>
    private static bool MadeOpaque(SKBitmap bitmap)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        // RGBA in memory: alpha is the high byte of each little-endian pixel.
        const uint SeamAlpha = 0x80;
        int seams = 0, mostSeams = pixels.Length / 100;
        foreach (uint p in pixels)
        {
            if (p >= 0xFF000000) continue;
            if (p >> 24 < SeamAlpha || ++seams > mostSeams) return false;
        }
        if (seams == 0) return true;
        foreach (ref uint p in pixels)
        {
            uint a = p >> 24;
            if (a == 0xFF) continue;
            // Premultiplied: the seam's own colour is each channel over its alpha.
            uint r = Math.Min(255, (p & 0xFF) * 255 / a), g = Math.Min(255, (p >> 8 & 0xFF) * 255 / a), b = Math.Min(255, (p >> 16 & 0xFF) * 255 / a);
            p = 0xFF000000 | b << 16 | g << 8 | r;
        }
        return true;
    }

    private static bool AllOpaque(SKBitmap bitmap)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        // RGBA in memory: alpha is the high byte of each little-endian pixel.
        foreach (uint p in pixels)
            if (p < 0xFF000000) return false;
        return true;
    }

    /// <summary>
    /// The bounding box of the texels that are not fully transparent, widened by the reach of bilinear filtering,
    /// so a quad cut to it draws exactly what the whole quad would: the rest only adds nothing to the screen.
    /// </summary>
    private static Rectangle VisibleTexels(SKBitmap bitmap)
    {
        const int Margin = 2;
        int w = bitmap.Width, h = bitmap.Height;
        var pixels = MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        int top = 0, bottom = h - 1, left = w, right = -1;
        // Premultiplied: a fully transparent texel is all zero.
        while (top < h && pixels.Slice(top * w, w).IndexOfAnyExcept(0u) < 0) top++;
        if (top == h) return new Rectangle(0, 0, 0, 0);
        while (pixels.Slice(bottom * w, w).IndexOfAnyExcept(0u) < 0) bottom--;
        for (int y = top; y <= bottom; y++)
        {
            var row = pixels.Slice(y * w, w);
            left = Math.Min(left, row.IndexOfAnyExcept(0u));
            right = Math.Max(right, row.LastIndexOfAnyExcept(0u));
        }
        left = Math.Max(0, left - Margin);
        top = Math.Max(0, top - Margin);
        right = Math.Min(w - 1, right + Margin);
        bottom = Math.Min(h - 1, bottom + Margin);
        return new Rectangle(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>Turns a bitmap into a texture (game thread: it needs the GL context) and files it under its bucket.</summary>
    private static void Upload(SpriteArt art, int bucket, Raster? raster)
    {
        if (raster is null || Find(art.Textures, bucket) >= 0)
        {
            raster?.Bitmap.Dispose();
            return;
        }
        art.Textures.Add((bucket, ToTexture(raster.Bitmap, TextureFilter.Bilinear), raster.Visible));
    }

    /// <summary>A texture of the bitmap, which it disposes (game thread: it needs the GL context).</summary>
    private static unsafe Texture2D ToTexture(SKBitmap bitmap, TextureFilter filter)
    {
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        bitmap.Dispose();
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var art in _all)
        {
            foreach (var (_, job) in art.Jobs)
            {
                job.Wait();
                if (job.Status == TaskStatus.RanToCompletion) job.Result?.Bitmap.Dispose();
            }
            foreach (var (_, texture, _) in art.Textures) Raylib.UnloadTexture(texture);
        }
        _all.Clear();
        DisposeCopies();
    }
}
