using Raylib_cs;
using Rokabi.Engine;
using SkiaSharp;

namespace Rokabi.Desktop;

// Exact copies: an opaque picture (a stage backdrop) as a texture of exactly the window pixels it covers, drawn at
// whole pixels without filtering or blending. The same picture, a little sharper, for a fraction of what a software
// rasteriser spends sampling and blending a scaled texture over the whole screen. A copy is made on a pool thread
// once a picture has been drawn at one size for a while, one at a time, at most a few per picture between two
// scene loads, so a picture whose size keeps changing (a zoom, a resized window) is drawn scaled; the copies used
// last are kept, and pictures over a few screens get none. Making and keeping copies allocates nothing on the
// game thread.
internal sealed partial class SpriteTextures
{
    private const int CopiesKept = 3;
    private const int MaxCopyScreens = 3;
    /// <summary>How long a picture must keep its size (run time, seconds) before it gets a copy at that size.</summary>
    public const double CopyAfterSeconds = 0.2;

    private struct Copy
    {
        public SpriteArt Art;
        public int W, H;
        public Texture2D Texture;
        public long Used;
    }

    private readonly List<Copy> _copies = new(CopiesKept + 1);
    private long _copyClock;
    private CopyWork? _work;

    /// <summary>Makes one copy on a pool thread; reused for every copy, so queueing one allocates nothing.</summary>
    private sealed class CopyWork(SpriteTextures owner) : IThreadPoolWorkItem
    {
        public SpriteArt? Art;
        public int W, H;
        public SKBitmap? Result;
        /// <summary>Set while a copy is being made.</summary>
        public readonly ManualResetEventSlim Idle = new(true);

        public void Execute()
        {
            try { Result = owner.Scaled(Art!, W, H); }
            catch (Exception) { Result = null; }
            finally { Idle.Set(); }
        }
    }

    /// <summary>The sprite's exact copies kept, and whether one is being made.</summary>
    public (int Kept, bool Making) CopiesOf(Sprite sprite) =>
        (_copies.Count(c => c.Art.Sprite == sprite), _work is { Idle.IsSet: false } w && w.Art?.Sprite == sprite);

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
        _work ??= new CopyWork(this);
        if (!_work.Idle.IsSet) return;
        art.CopyBudget--;
        (_work.Art, _work.W, _work.H, _work.Result) = (art, w, h, null);
        _work.Idle.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(_work, preferLocal: false);
    }

    /// <summary>
    /// The picture at its size step for w x h, scaled to exactly w x h (any thread). An opaque bitmap stays opaque
    /// when scaled, where drawing the art itself at an odd size leaves seams where shapes meet between pixels.
    /// </summary>
    private SKBitmap? Scaled(SpriteArt art, int w, int h)
    {
        if (Rasterise(art, Bucket(art.Sprite, w, h)) is not { } raster) return null;
        using var source = raster.Bitmap;
        var copy = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        source.ScalePixels(copy, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        return copy;
    }

    private void CollectCopy()
    {
        if (_work is not { Idle.IsSet: true, Art: { } art } work) return;
        var bitmap = work.Result;
        (work.Art, work.Result) = (null, null);
        if (bitmap is null) return;
        // A copy that let anything through would draw wrongly without blending.
        if (!AllOpaque(bitmap))
        {
            bitmap.Dispose();
            art.CopyBudget = 0;
            return;
        }
        _copies.Add(new Copy { Art = art, W = work.W, H = work.H, Texture = ToTexture(bitmap, TextureFilter.Point), Used = ++_copyClock });
        if (_copies.Count <= CopiesKept) return;
        int oldest = 0;
        for (int i = 1; i < _copies.Count; i++)
            if (_copies[i].Used < _copies[oldest].Used) oldest = i;
        Raylib.UnloadTexture(_copies[oldest].Texture);
        _copies.RemoveAt(oldest);
    }

    private void DisposeCopies()
    {
        if (_work is { } work)
        {
            work.Idle.Wait();
            work.Result?.Dispose();
            work.Idle.Dispose();
            _work = null;
        }
        foreach (var copy in _copies) Raylib.UnloadTexture(copy.Texture);
        _copies.Clear();
    }
}
