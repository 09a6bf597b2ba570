using Raylib_cs;
using Rokabi.Engine;
using SkiaSharp;

namespace Rokabi.Desktop;

// Exact copies: an opaque picture (a stage backdrop) as a texture of exactly the window pixels it covers, drawn at
// whole pixels without filtering or blending. The same picture, a little sharper, for a fraction of what a software
// rasteriser spends sampling and blending a scaled texture over the whole screen. A copy is made on a pool thread
// once a picture has been drawn at one size for a while, one at a time, at most a few per picture between two
// scene loads, so a picture whose size keeps changing (a zoom, a resized window) is drawn scaled; the copies used
// last are kept, and pictures over a few screens get none. Copies are made by the raster jobs' queue, so making
// and keeping them allocates nothing on the game thread.
internal sealed partial class SpriteTextures
{
    private const int CopiesKept = 3;
    /// <summary>A copy may be this many screens of pixels, and all copies together too.</summary>
    private const int MaxCopyScreens = 3;
    /// <summary>How long a picture must keep its size (run time, seconds) before it gets a copy at that size.</summary>
    private const double CopyAfterSeconds = 0.2;

    private struct Copy
    {
        public SpriteArt Art;
        public int W, H;
        public Texture2D Texture;
        public long Used;
    }

    private readonly List<Copy> _copies = new(CopiesKept + 1);
    private long _copyClock;
    /// <summary>The window's area in pixels when a copy was last asked for.</summary>
    private long _screenPixels;
    /// <summary>The copy being made (one at a time), a raster job of the shared queue.</summary>
    private RasterJob? _copyJob;

    /// <summary>The sprite's exact copies kept, and whether one is being made.</summary>
    public (int Kept, bool Making) CopiesOf(Sprite sprite) =>
        (_copies.Count(c => c.Art.Sprite == sprite), _copyJob is { } job && job.Art.Sprite == sprite);

    /// <summary>
    /// The exact copy of an opaque sprite at <paramref name="w"/> x <paramref name="h"/> window pixels, if it has
    /// been made; otherwise false (and the copy may be started for a later frame).
    /// </summary>
    /// <param name="screenPixels">The window's area in pixels, which bounds the copies worth making.</param>
    /// <param name="time">The frame's run time in seconds.</param>
    public bool TryGetCopy(Sprite sprite, int w, int h, long screenPixels, double time, out Texture2D texture)
    {
        texture = default;
        if (sprite.RendererData is not SpriteArt art || art.Owner != this || !art.Opaque) return false;
        _screenPixels = screenPixels;
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide || (long)w * h > MaxCopyScreens * screenPixels) return false;
        CollectCopy();
        for (int i = 0; i < _copies.Count; i++)
        {
            var copy = _copies[i];
            if (copy.Art != art || copy.W != w || copy.H != h) continue;
            copy.Used = ++_copyClock;
            _copies[i] = copy;
            texture = copy.Texture;
            return true;
        }
        if (art.CopyW != w || art.CopyH != h) (art.CopyW, art.CopyH, art.CopySince) = (w, h, time);
        else if (time - art.CopySince >= CopyAfterSeconds && art.CopyBudget > 0) StartCopy(art, w, h);
        return false;
    }

    /// <summary>A scene load: every picture may have a few copies made again.</summary>
    private void RenewCopyBudgets()
    {
        foreach (var art in _all) art.CopyBudget = CopiesKept;
    }

    private void StartCopy(SpriteArt art, int w, int h)
    {
        if (_copyJob is not null) return;
        art.CopyBudget--;
        if (!_idleJobs.TryPop(out var job)) job = MakeJob();
        job.StartCopy(art, w, h);
        _copyJob = job;
    }

    /// <summary>
    /// The picture at its size step for w x h, scaled to exactly w x h (a pool thread), or null when it lets
    /// anything through (it would draw wrongly without blending). An opaque bitmap stays opaque when scaled, where
    /// drawing the art itself at an odd size leaves seams where shapes meet between pixels.
    /// </summary>
    private Raster? Copied(SpriteArt art, int w, int h)
    {
        if (Rasterise(art, Bucket(art.Sprite, w, h)) is not { } raster) return null;
        using var source = raster.Bitmap;
        var copy = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        source.ScalePixels(copy, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        if (AllOpaque(copy)) return new Raster(copy, new Rectangle(0, 0, w, h));
        copy.Dispose();
        return null;
    }

    private void CollectCopy()
    {
        if (_copyJob is not { IsFinished: true } job) return;
        _copyJob = null;
        var (art, w, h, raster) = (job.Art, job.CopyW, job.CopyH, job.Result);
        job.Clear();
        _idleJobs.Push(job);
        // A picture that cannot be copied gets no more tries until the next scene load.
        if (raster is null)
        {
            art.CopyBudget = 0;
            return;
        }
        _copies.Add(new Copy { Art = art, W = w, H = h, Texture = ToTexture(raster.Bitmap, TextureFilter.Point), Used = ++_copyClock });
        // At most a few copies, and together no more than a few screens of pixels: the least recently used go.
        while (_copies.Count > CopiesKept || (_copies.Count > 1 && CopyPixels() > MaxCopyScreens * _screenPixels))
        {
            int oldest = 0;
            for (int i = 1; i < _copies.Count; i++)
                if (_copies[i].Used < _copies[oldest].Used) oldest = i;
            Raylib.UnloadTexture(_copies[oldest].Texture);
            _copies.RemoveAt(oldest);
        }
    }

    private long CopyPixels()
    {
        long pixels = 0;
        foreach (var copy in _copies) pixels += (long)copy.W * copy.H;
        return pixels;
    }

    private void DisposeCopies()
    {
        if (_copyJob is { } job)
        {
            job.Finish();
            job.Result?.Bitmap.Dispose();
            _copyJob = null;
        }
        foreach (var copy in _copies) Raylib.UnloadTexture(copy.Texture);
        _copies.Clear();
    }
}
