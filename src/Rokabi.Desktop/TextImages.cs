using System.Numerics;
using Raylib_cs;
using Rokabi.Engine;
using RlColor = Raylib_cs.Color;

namespace Rokabi.Desktop;

/// <summary>
/// Outlined text drawn once: a run that keeps its look (size, colours, outline and the fraction of a pixel it
/// sits at) for two frames in a row is rendered, outline copies and fill, into a texture of its own between
/// frames; from then on each frame draws that texture as one quad at a whole-pixel offset, so the pixels are
/// the ones the glyphs would have given. A run whose look changes (an animated size or fade) is drawn from
/// the glyphs as before until it holds still again. Textures of runs not drawn for a while are freed.
/// </summary>
internal sealed class TextImages(TextFont font) : IDisposable
{
    /// <summary>Frames a texture outlives its last use (label changes leave their old runs behind).</summary>
    private const int KeepFrames = 120;
    private readonly Dictionary<TextRun, Entry> _entries = new();
    private readonly List<Entry> _pending = new();
    private readonly List<TextRun> _stale = new();
    /// <summary>Entries of freed texts, reused for new ones: a new label text or dialogue line allocates nothing.</summary>
    private readonly Stack<Entry> _spare = new();
    private int _frame;
    /// <summary>Where texts are drawn before their pixels are copied out.</summary>
    private RenderTexture2D _canvas;

    public readonly record struct Look(int Version, float SizePx, Engine.Color Color, Engine.Color Outline, float OutlinePx, float FracX, float FracY);

    private sealed class Entry
    {
        public TextRun Run = null!;
        public Look Look;
        public bool Baked, Pending;
        public Texture2D Texture;
        public int Pad, LastFrame;
    }

    public int Count => _entries.Count;

    /// <summary>Bytes of the text textures held, and of the target they are drawn in.</summary>
    public long Bytes
    {
        get
        {
            long bytes = (long)_canvas.Texture.Width * _canvas.Texture.Height * 4;
            foreach (var entry in _entries.Values) bytes += (long)entry.Texture.Width * entry.Texture.Height * 4;
            return bytes;
        }
    }

    /// <summary>The height in texels of the run's texture, or 0 while it has none.</summary>
    public int HeightOf(TextRun run) => _entries.TryGetValue(run, out var entry) && entry.Baked ? entry.Texture.Height : 0;

    /// <summary>Keeps entries ready for this many runs drawn for the first time.</summary>
    public void Reserve(int runs)
    {
        while (_spare.Count < runs) _spare.Push(new Entry());
        _spare.EnsureCapacity(_entries.Count + _spare.Count);
    }

    /// <summary>
    /// Draws the run from its texture when it has one for this look; otherwise returns false (the caller draws
    /// the glyphs) and, if the look was the same last frame, queues the texture for <see cref="Bake"/>.
    /// </summary>
    /// <param name="output">Where render pixels land in the window: the texture is made for window pixels, so text
    /// in a scaled window is as sharp as at the game's own size; null for a picture at the game's size.</param>
    public bool TryDraw(TextRun run, float x, float y, float sizePx, Engine.Color color, Engine.Color outline, float outlinePx, WindowOutput? output)
    {
        var o = output ?? new WindowOutput(1, 1, 0, 0, 0, 0);
        // The look and the quad in window pixels.
        float wx = o.Left + x * o.ScaleX, wy = o.Top + y * o.ScaleY, scale = o.Scale;
        float left = MathF.Floor(wx), top = MathF.Floor(wy);
        var look = new Look(run.Version, sizePx * scale, color, outline, outlinePx * scale, wx - left, wy - top);
        if (!_entries.TryGetValue(run, out var entry))
        {
            if (!_spare.TryPop(out entry))
            {
                entry = new Entry();
                // Room to keep every entry there is, so freeing one never grows the stack.
                _spare.EnsureCapacity(_entries.Count + 1);
            }
            entry.Run = run;
            _entries.Add(run, entry);
        }
        entry.LastFrame = _frame;
        if (entry.Look != look)
        {
            entry.Look = look;
            entry.Baked = false;
            return false;
        }
        if (!entry.Baked)
        {
            if (!entry.Pending) _pending.Add(entry);
            entry.Pending = true;
            return false;
        }
        var texture = entry.Texture;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle((left - entry.Pad - o.Left) / o.ScaleX, (top - entry.Pad - o.Top) / o.ScaleY, texture.Width / o.ScaleX, texture.Height / o.ScaleY),
            Vector2.Zero, 0, RlColor.White);
        return true;
    }

    /// <summary>Texts made into textures between two frames at most: each costs a wait for the driver.</summary>
    private const int BakesPerFrame = 3;

    /// <summary>
    /// Renders queued runs into their textures (all of them when <paramref name="all"/>, else a few, the rest
    /// after later frames) and frees the stale ones. Call between frames, outside any drawing.
    /// </summary>
    public void Bake(bool all = false)
    {
        int count = all ? _pending.Count : Math.Min(_pending.Count, BakesPerFrame);
        for (int i = 0; i < count; i++)
        {
            var entry = _pending[i];
            entry.Pending = false;
            var look = entry.Look;
            var data = font.RunData(entry.Run);
            var atlas = font.AtlasFor(look.SizePx, out int index);
            // Room for the outline, raylib's glyph padding (4 atlas pixels) and descenders.
            int pad = (int)MathF.Ceiling(look.OutlinePx + 4 * look.SizePx / atlas.BaseSize) + 2;
            int w = (int)MathF.Ceiling(data.Widths[index] * look.SizePx) + 2 * pad;
            int h = (int)MathF.Ceiling(look.SizePx * 1.25f) + 2 * pad;
            entry.Pad = pad;
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            entry.Texture = Render(data, atlas, look, pad, w, h);
            entry.Baked = true;
        }
        _pending.RemoveRange(0, count);

        foreach (var (run, entry) in _entries)
            if (_frame - entry.LastFrame > KeepFrames) _stale.Add(run);
        foreach (var run in _stale)
        {
            var entry = _entries[run];
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            _entries.Remove(run);
            entry.Run = null!;
            entry.Look = default;
            entry.Texture = default;
            entry.Baked = false;
            _spare.Push(entry);
        }
        _stale.Clear();
        _frame++;
    }

    /// <summary>
    /// Draws the glyphs into the offscreen target and keeps the pixels as a plain texture: a texture that was
    /// drawn into, even once its framebuffer is gone, is slow to draw from on the software driver.
    /// </summary>
    private Texture2D Render(TextFont.TextRunData data, Font atlas, in Look look, int pad, int w, int h)
    {
        if (_canvas.Id == 0 || _canvas.Texture.Width < w || _canvas.Texture.Height < h)
        {
            int cw = Math.Max(w, _canvas.Texture.Width), ch = Math.Max(h, _canvas.Texture.Height);
            if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
            _canvas = Raylib.LoadRenderTexture(cw, ch);
        }
        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        RaylibRenderer.DrawGlyphs(data, atlas, pad + look.FracX, pad + look.FracY, look.SizePx, look.Color, look.Outline, look.OutlinePx);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        // The target is stored bottom row first; its top-left w x h corner holds the text.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageCrop(ref image, new Rectangle(0, 0, w, h));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
        _entries.Clear();
        _pending.Clear();
    }
}
