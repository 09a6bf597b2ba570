using Raylib_cs;
using Rokabi.Engine;
using SkiaSharp;

namespace Rokabi.Desktop;

// Exact copies: an opaque picture (a stage background) as a texture of exactly the window pixels it covers, drawn
// at whole pixels without filtering or blending. The same picture, sharper, for a fraction of what a software
// rasteriser spends sampling and blending a scaled texture over the whole screen. A copy is made on a pool thread
// once a picture has been drawn at one size for a while, so sizes that keep changing (a zoom) are drawn scaled
// instead; the few copies used last are kept, and only pictures no larger than a few screens get one.
internal sealed partial class SpriteTextures
{
    private const int CopiesKept = 3;
    private const int MaxCopyScreens = 3;
    /// <summary>How long a picture must keep its size (run time, seconds) before it gets a copy at that size.</summary>
    public const double CopyAfterSeconds = 0.2;

    private sealed class Copy(SpriteArt art, int w, int h, Texture2D texture)
    {
        public readonly SpriteArt Art = art;
        public readonly int W = w, H = h;
        public readonly Texture2D Texture = texture;
        public long Used;
    }

    private readonly List<Copy> _copies = new(CopiesKept + 1);
    private (SpriteArt Art, int W, int H, Task<SKBitmap?> Job)? _copyJob;
    private long _copyClock;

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
        if (sprite.RendererData is not SpriteArt art || art.Owner != this || !art.Opaque || art.NoCopies) return false;
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide || (long)w * h > MaxCopyScreens * screenPixels) return false;
        CollectCopy();
        foreach (var copy in _copies)
        {
            if (copy.Art != art || copy.W != w || copy.H != h) continue;
            copy.Used = ++_copyClock;
            texture = copy.Texture;
            return true;
        }
        if (art.CopyW != w || art.CopyH != h) (art.CopyW, art.CopyH, art.CopySince) = (w, h, time);
        else if (time - art.CopySince >= CopyAfterSeconds && _copyJob is null) StartCopy(art, w, h);
        return false;
    }

    private void StartCopy(SpriteArt art, int w, int h) => _copyJob = (art, w, h, Task.Run(() => Scaled(art, w, h)));

    /// <summary>
    /// The picture at its size step for w x h, scaled to exactly w x h (any thread). An opaque bitmap stays opaque
    /// when scaled, where drawing the art itself at an odd size can leave faint seams where two shapes meet
    /// between pixels.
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
        if (_copyJob is not { Job.IsCompleted: true } job) return;
        _copyJob = null;
        var bitmap = job.Job.Status == TaskStatus.RanToCompletion ? job.Job.Result : null;
        if (bitmap is null) return;
        // A copy that lets anything through would draw wrongly without blending: that picture gets no copies.
        if (!AllOpaque(bitmap))
        {
            bitmap.Dispose();
            job.Art.NoCopies = true;
            return;
        }
        _copies.Add(new Copy(job.Art, job.W, job.H, ToTexture(bitmap, TextureFilter.Point)) { Used = ++_copyClock });
        if (_copies.Count <= CopiesKept) return;
        int oldest = 0;
        for (int i = 1; i < _copies.Count; i++)
            if (_copies[i].Used < _copies[oldest].Used) oldest = i;
        Raylib.UnloadTexture(_copies[oldest].Texture);
        _copies.RemoveAt(oldest);
    }

    private void DisposeCopies()
    {
        if (_copyJob is { } job)
        {
            ((IAsyncResult)job.Job).AsyncWaitHandle.WaitOne();
            if (job.Job.Status == TaskStatus.RanToCompletion) job.Job.Result?.Dispose();
            _copyJob = null;
        }
        foreach (var copy in _copies) Raylib.UnloadTexture(copy.Texture);
        _copies.Clear();
    }
}
