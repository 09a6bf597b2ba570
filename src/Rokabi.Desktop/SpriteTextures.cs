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
/// A scene load rasterises everything its first frame shows, in parallel, before that frame, and asks pool
/// threads for the pictures the scene may switch to. A sprite that grows or shrinks into a new bucket is drawn
/// from its nearest texture while the new one is made on a pool thread; one with no texture at all waits for
/// its job (or takes it over if no pool thread has started it), or is rasterised at once if it has none.
/// Jobs are reused and textures filed in lists made with room, so none of this allocates in play.
/// </para>
/// </summary>
internal sealed partial class SpriteTextures : IDisposable
{
    private const int BucketsPerOctave = 4;
    private const int MaxSide = 4096;
    private const int SpareJobs = 16;
    /// <summary>Pool threads rasterising at once: the rest of the machine draws the frames (the software GL driver's threads).</summary>
    private const int Rasterisers = 2;
    private readonly ArtLibrary _art;
    private readonly RasterCache? _cache;
    private readonly List<SpriteArt> _all = new();
    private readonly Stack<RasterJob> _idleJobs = new();
    /// <summary>Jobs waiting for a rasteriser, first asked first made; guarded by its own lock.</summary>
    private readonly Queue<RasterJob> _queue = new();
    private int _rasterisers;
    private int _jobCount;
    private readonly Rasteriser _rasteriser;

    /// <param name="cacheFolder">Where rasterised pictures are kept across runs; null keeps none.</param>
    public SpriteTextures(ArtLibrary art, string? cacheFolder = null)
    {
        _art = art;
        _rasteriser = new Rasteriser(this);
        if (cacheFolder is null) return;
        _cache = new RasterCache(cacheFolder, art.Hash);
        var cache = _cache;
        Task.Run(() => cache.Sweep(art.Files));
    }

    public int TextureCount => _all.Sum(a => a.Textures.Count);

    /// <summary>Bytes of the sprites' textures held (RGBA) and of their exact copies.</summary>
    public (long Sprites, long Copies) Bytes =>
        (_all.Sum(a => a.Textures.Sum(t => (long)t.Texture.Width * t.Texture.Height * 4)), _copies.Sum(c => (long)c.W * c.H * 4));

    private sealed class SpriteArt(SpriteTextures owner, Sprite sprite)
    {
        public readonly SpriteTextures Owner = owner;
        public readonly Sprite Sprite = sprite;
        // Room for the sizes a sprite usually takes (a popup that pops and shrinks), so filing them allocates nothing.
        public readonly List<(int Bucket, Texture2D Texture, Rectangle Visible)> Textures = new(8);
        public readonly List<RasterJob> Jobs = new(4);
        /// <summary>Every pixel of the picture is opaque (known once a texture has been rasterised).</summary>
        public volatile bool Opaque;
        /// <summary>The window-pixel size an exact copy was last asked for at, and since when (run time).</summary>
        public int CopyW, CopyH;
        public double CopySince;
        /// <summary>Its first picture is being made by the scene load's batch.</summary>
        public bool Loading;
        /// <summary>Exact copies that may still be made of it until the next scene load.</summary>
        public int CopyBudget = CopiesKept;
    }

    /// <summary>True once the sprite has been rasterised and none of its pixels lets anything through.</summary>
    public bool IsOpaque(Sprite sprite) => sprite.RendererData is SpriteArt art && art.Owner == this && art.Opaque;

    /// <summary>
    /// Makes, in parallel, every texture of <paramref name="draws"/> that does not exist yet; then asks pool threads
    /// for those of <paramref name="later"/> (draws the scene may switch to) and, for <paramref name="others"/>
    /// that have none, one at the picture's own size.
    /// </summary>
    public void Warm(IEnumerable<(Sprite Sprite, float W, float H)> draws, IEnumerable<(Sprite Sprite, float W, float H)> later, IEnumerable<Sprite> others)
    {
        RenewCopyBudgets();
        // The last scene's copies and the textures of pictures this scene never shows are freed: they would stay
        // for as long as the game runs, and the raster cache makes any that are wanted again quickly.
        DisposeCopies();
        FreeUnused(draws.Select(d => d.Sprite).Concat(later.Select(d => d.Sprite)).Concat(others));
        var wanted = new List<(SpriteArt Art, int Bucket)>();
        foreach (var (sprite, w, h) in draws)
        {
            var art = ArtOf(sprite);
            int bucket = Bucket(sprite, w, h);
            if (sprite.Source is not null && Find(art.Textures, bucket) < 0 && !wanted.Contains((art, bucket))) wanted.Add((art, bucket));
        }
        CollectLoad(Timeout.InfiniteTimeSpan);
        var bitmaps = new Raster?[wanted.Count];
        FreedMemory.RasterBegins();
        var load = Task.Run(() => Parallel.For(0, wanted.Count, i => bitmaps[i] = Rasterise(wanted[i].Art, wanted[i].Bucket)));
        _load = (load, wanted, bitmaps);
        foreach (var (art, _) in wanted) art.Loading = true;
        CollectLoad(LoadWait ?? Timeout.InfiniteTimeSpan);

        foreach (var (sprite, w, h) in later)
        {
            if (sprite.Source is null) continue;
            var art = ArtOf(sprite);
            int bucket = Bucket(sprite, w, h);
            if (Find(art.Textures, bucket) < 0 && JobIndex(art, bucket) < 0) StartJob(art, bucket);
        }
        foreach (var sprite in others)
        {
            var art = ArtOf(sprite);
            if (sprite.Source is null || art.Textures.Count > 0 || art.Jobs.Count > 0) continue;
            StartJob(art, 0);
        }
        // Jobs come back when their sprite is next drawn, so some are kept spare for sizes asked for in play.
        while (_idleJobs.Count < SpareJobs) _idleJobs.Push(MakeJob());
    }

    /// <summary>Unloads the textures of every picture not in <paramref name="kept"/> that has no job in flight.</summary>
    private void FreeUnused(IEnumerable<Sprite> kept)
    {
        var keep = new HashSet<Sprite>(kept);
        foreach (var art in _all)
        {
            if (keep.Contains(art.Sprite) || art.Jobs.Count > 0 || art.Loading) continue;
            foreach (var (_, texture, _) in art.Textures) Raylib.UnloadTexture(texture);
            art.Textures.Clear();
        }
    }

    /// <summary>
    /// How long a scene load waits for the pictures its first frame shows; null waits for all of them (screenshots
    /// must be the same on every run). What is not ready by then is drawn from the frame it is ready in, so a
    /// load on a new cache (every picture drawn from its SVG) does not hold the window still.
    /// </summary>
    public TimeSpan? LoadWait { get; set; }

    /// <summary>The scene load's first pictures being rasterised on all cores, with what they are for.</summary>
    private (Task Task, List<(SpriteArt Art, int Bucket)> Wanted, Raster?[] Bitmaps)? _load;

    /// <summary>Uploads the load's pictures once they are all made, waiting up to <paramref name="limit"/> for them.</summary>
    private void CollectLoad(TimeSpan limit)
    {
        if (_load is not { } load || !load.Task.Wait(limit)) return;
        _load = null;
        for (int i = 0; i < load.Wanted.Count; i++)
        {
            load.Wanted[i].Art.Loading = false;
            Upload(load.Wanted[i].Art, load.Wanted[i].Bucket, load.Bitmaps[i]);
        }
        FreedMemory.RasterEnds();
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
        if (art.Loading) CollectLoad(TimeSpan.Zero);
        // A picture of the scene load still being made is left out until it is ready.
        if (art.Textures.Count == 0 && art.Loading) return false;
        if (art.Textures.Count == 0) MakeFirst(art, bucket);
        if (art.Textures.Count == 0) return false;
        int i = Find(art.Textures, bucket);
        if (i < 0)
        {
            if (JobIndex(art, bucket) < 0) StartJob(art, bucket);
            i = Nearest(art.Textures, bucket);
        }
        (_, texture, visible) = art.Textures[i];
        return true;
    }

    /// <summary>True when the texture for drawing the sprite at w x h exists or a pool thread has been asked for it.</summary>
    public bool HasOrMakes(Sprite sprite, float w, float h)
    {
        if (sprite.RendererData is not SpriteArt art || art.Owner != this) return false;
        int bucket = Bucket(sprite, w, h);
        return Find(art.Textures, bucket) >= 0 || JobIndex(art, bucket) >= 0;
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

    private static int JobIndex(SpriteArt art, int bucket)
    {
        for (int i = 0; i < art.Jobs.Count; i++)
            if (art.Jobs[i].Bucket == bucket) return i;
        return -1;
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
        if (!_idleJobs.TryPop(out var job)) job = MakeJob();
        art.Jobs.Add(job);
        job.Start(art, bucket);
    }

    private RasterJob MakeJob()
    {
        // Room in the idle stack for every job there is, so handing one back never grows it.
        _idleJobs.EnsureCapacity(++_jobCount);
        return new RasterJob(this);
    }

    private void CollectJobs(SpriteArt art)
    {
        for (int i = art.Jobs.Count - 1; i >= 0; i--)
        {
            var job = art.Jobs[i];
            if (!job.IsFinished) continue;
            art.Jobs.RemoveAt(i);
            Upload(art, job.Bucket, job.Result);
            job.Clear();
            _idleJobs.Push(job);
        }
    }

    /// <summary>
    /// A sprite with nothing to draw from yet: finishes a job already asked for (the one of this size if there is
    /// one), or rasterises at once.
    /// </summary>
    private void MakeFirst(SpriteArt art, int bucket)
    {
        if (art.Jobs.Count > 0)
        {
            art.Jobs[Math.Max(0, JobIndex(art, bucket))].Finish();
            CollectJobs(art);
            if (art.Textures.Count > 0) return;
        }
        Upload(art, bucket, Rasterise(art, bucket));
    }

    private void Enqueue(RasterJob job)
    {
        lock (_queue)
        {
            _queue.Enqueue(job);
            if (_rasterisers == Rasterisers) return;
            _rasterisers++;
        }
        FreedMemory.RasterBegins();
        ThreadPool.UnsafeQueueUserWorkItem(_rasteriser, preferLocal: false);
    }

    /// <summary>A pool thread's turn: runs queued jobs until none is left.</summary>
    private sealed class Rasteriser(SpriteTextures owner) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            while (true)
            {
                RasterJob job;
                lock (owner._queue)
                {
                    if (!owner._queue.TryDequeue(out job!))
                    {
                        owner._rasterisers--;
                        FreedMemory.RasterEnds();
                        return;
                    }
                }
                job.TryRun();
            }
        }
    }

    /// <summary>
    /// One picture to rasterise (a size step, or an exact copy when <see cref="CopyW"/> is set) on a pool thread,
    /// queued without a delegate or a task so that asking for it in play allocates nothing; the owner reuses
    /// finished jobs. Whichever thread moves it from queued to running does the work, so the game thread can take
    /// over a job that is still waiting for a pool thread.
    /// </summary>
    private sealed class RasterJob(SpriteTextures owner)
    {
        private const int Queued = 0, Running = 1, Finished = 2, Idle = 3;
        private int _state = Idle;
        public SpriteArt Art = null!;
        public int Bucket;
        /// <summary>The size of the exact copy to make, or 0 for the size step's picture.</summary>
        public int CopyW, CopyH;
        public Raster? Result;

        public bool IsFinished => Volatile.Read(ref _state) == Finished;

        public void Start(SpriteArt art, int bucket)
        {
            Art = art;
            Bucket = bucket;
            Volatile.Write(ref _state, Queued);
            owner.Enqueue(this);
        }

        public void StartCopy(SpriteArt art, int w, int h)
        {
            (CopyW, CopyH) = (w, h);
            Start(art, -1);
        }

        /// <summary>Waits for the result, doing the work on this thread if no pool thread has started it.</summary>
        public void Finish()
        {
            if (TryRun()) return;
            var spin = new SpinWait();
            while (!IsFinished) spin.SpinOnce();
        }

        public bool TryRun()
        {
            // A job taken over by the game thread stays in the queue; when its turn comes it finds the job
            // running, finished or queued again for another picture, and only in that last case does the work.
            if (Interlocked.CompareExchange(ref _state, Running, Queued) != Queued) return false;
            try
            {
                Result = CopyW > 0 ? owner.Copied(Art, CopyW, CopyH) : owner.Rasterise(Art, Bucket);
            }
            catch (Exception)
            {
                // A picture that cannot be drawn is left out, as a missing one is.
                Result = null;
            }
            Volatile.Write(ref _state, Finished);
            return true;
        }

        public void Clear()
        {
            Art = null!;
            Result = null;
            (CopyW, CopyH) = (0, 0);
            Volatile.Write(ref _state, Idle);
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
        if (_art.Picture(sprite.Source!) is not { } picture) return null;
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
        FreedMemory.Note(bitmap.ByteCount);
        bitmap.Dispose();
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        CollectLoad(Timeout.InfiniteTimeSpan);
        foreach (var art in _all)
        {
            foreach (var job in art.Jobs)
            {
                job.Finish();
                job.Result?.Bitmap.Dispose();
            }
            foreach (var (_, texture, _) in art.Textures) Raylib.UnloadTexture(texture);
        }
        _all.Clear();
        DisposeCopies();
    }
}
