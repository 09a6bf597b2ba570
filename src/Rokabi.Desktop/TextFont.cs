using System.Text;
using Raylib_cs;
using Rokabi.Engine;

namespace Rokabi.Desktop;

/// <summary>
/// The bundled TTF as raylib font atlases at a few sizes, holding the code points the game's text uses
/// (Latin-1 from the start, more added when a text needs them). Each text run keeps its code points and its
/// width per atlas in its renderer slot, so drawing and measuring allocate nothing.
/// </summary>
internal sealed class TextFont : IDisposable
{
    /// <summary>Atlas sizes in pixels; text uses the smallest that is at least its size, so glyphs are scaled down.</summary>
    private static readonly int[] AtlasSizes = [32, 64, 128];
    private readonly string _path;
    private readonly SortedSet<int> _codepoints;
    private readonly Font[] _atlases = new Font[AtlasSizes.Length];
    private int _generation;
    /// <summary>Run data made at scene load for runs that appear later (a label's first text), so that allocates nothing.</summary>
    private readonly Stack<TextRunData> _spare = new();

    /// <summary>A run's code points and widths for one version of its text and one set of atlases; refilled in place when either changes.</summary>
    internal sealed class TextRunData(TextFont owner)
    {
        public readonly TextFont Owner = owner;
        public int Generation = -1, Version = -1;
        public int[] Codepoints = new int[16];
        public int Count;
        /// <summary>Width of the run at 1 px font size, per atlas.</summary>
        public readonly float[] Widths = new float[AtlasSizes.Length];
    }

    /// <summary>The code points every atlas starts with: Latin-1 and the punctuation and symbols the texts use.</summary>
    private static SortedSet<int> FirstCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (char c in "‘’“”–—…•€™←↑→↓◀▼▲▶★") set.Add(c);
        return set;
    }

    /// <summary>
    /// Lays out the first atlases on a pool thread (glyph rendering and packing need no window), so they are made
    /// while the window opens; the constructor then only uploads them.
    /// </summary>
    public static Task<AtlasData[]> Prepare(string path) => Task.Run(() => MakeAtlases(path, FirstCodepoints().ToArray()));

    /// <summary>The atlases of every size for those code points (any thread); empty ones without the font file.</summary>
    private static AtlasData[] MakeAtlases(string path, int[] codepoints)
    {
        var file = File.Exists(path) ? File.ReadAllBytes(path) : null;
        return Array.ConvertAll(AtlasSizes, size => AtlasData.Make(file, size, codepoints));
    }

    /// <param name="prepared">The first atlases from <see cref="Prepare"/> for this path.</param>
    public TextFont(string path, Task<AtlasData[]> prepared, ILog log)
    {
        _path = path;
        _codepoints = FirstCodepoints();
        if (!File.Exists(path)) log.Write($"font {path} missing; text uses raylib's built-in font");
        Upload(prepared.Result);
    }

    /// <summary>
    /// An atlas laid out but not yet a texture: its glyphs' metrics and the packed image (any thread). Coverage goes
    /// into both channels of the grey-and-alpha image, which then samples as premultiplied white, in half the memory
    /// of RGBA; the glyph images raylib keeps beside it are never drawn from and are freed.
    /// </summary>
    internal readonly unsafe struct AtlasData(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public readonly int Size = size, Count = count;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;

        /// <summary>raylib's own padding around each glyph.</summary>
        private const int Padding = 4;

        /// <summary>The atlas of the font file's bytes at that size, or an empty one (raylib's built-in font is drawn) without the file.</summary>
        public static AtlasData Make(byte[]? file, int size, int[] codepoints)
        {
            if (file is null) return default;
            GlyphInfo* glyphs;
            fixed (byte* bytes = file)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(bytes, file.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            for (int g = 0; g < codepoints.Length; g++)
            {
                Raylib.UnloadImage(glyphs[g].Image);
                glyphs[g].Image = default;
            }
            // raylib packs white with the coverage in alpha.
            var pixels = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
            for (int i = 0; i < pixels.Length; i += 2) pixels[i] = pixels[i + 1];
            return new AtlasData(size, codepoints.Length, glyphs, recs, atlas);
        }

        /// <summary>The font with its atlas as a texture (game thread: it needs the GL context); raylib's built-in font when empty.</summary>
        public Font ToFont()
        {
            if (Glyphs == null) return Raylib.GetFontDefault();
            var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Glyphs = Glyphs, Recs = Recs, Texture = Raylib.LoadTextureFromImage(Atlas) };
            Raylib.UnloadImage(Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    public Font AtlasFor(float sizePx, out int index)
    {
        index = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= sizePx * 0.9f) { index = i; break; }
        }
        return _atlases[index];
    }

    /// <summary>The run's code points and widths, made on first use and again after the atlases grow.</summary>
    public TextRunData RunData(TextRun run)
    {
        if (run.RendererData is not TextRunData data || data.Owner != this)
        {
            if (!_spare.TryPop(out data!)) data = new TextRunData(this);
            run.RendererData = data;
        }
        if (data.Generation == _generation && data.Version == run.Version) return data;
        if (data.Version != run.Version) Fill(data, run.Chars);
        bool grown = false;
        for (int i = 0; i < data.Count; i++) grown |= _codepoints.Add(data.Codepoints[i]);
        if (grown) LoadAtlases();
        for (int i = 0; i < data.Widths.Length; i++) data.Widths[i] = UnitWidth(_atlases[i], data.Codepoints, data.Count);
        data.Generation = _generation;
        data.Version = run.Version;
        return data;
    }

    private static void Fill(TextRunData data, ReadOnlySpan<char> text)
    {
        // Composed forms draw as one glyph each. (With invariant globalization .NET has no normalisation
        // tables and leaves the text as it is; the game's texts are already composed.)
        if (!text.IsNormalized(NormalizationForm.FormC)) text = text.ToString().Normalize(NormalizationForm.FormC);
        if (data.Codepoints.Length < text.Length) data.Codepoints = new int[Math.Max(text.Length, data.Codepoints.Length * 2)];
        int n = 0;
        foreach (var rune in text.EnumerateRunes()) data.Codepoints[n++] = rune.Value;
        data.Count = n;
    }

    /// <summary>Keeps data ready for this many runs seen for the first time.</summary>
    public void Reserve(int runs)
    {
        while (_spare.Count < runs) _spare.Push(new TextRunData(this));
    }

    /// <summary>The advance sum at 1 px, by the same rule raylib uses to place the glyphs when drawing.</summary>
    private static unsafe float UnitWidth(Font font, int[] codepoints, int count)
    {
        float width = 0;
        for (int i = 0; i < count; i++)
        {
            int g = Raylib.GetGlyphIndex(font, codepoints[i]);
            int advance = font.Glyphs[g].AdvanceX;
            width += advance != 0 ? advance : font.Recs[g].Width;
        }
        return width / font.BaseSize;
    }

    /// <summary>Makes the atlases again with the code points now known (game thread).</summary>
    private void LoadAtlases() => Upload(MakeAtlases(_path, _codepoints.ToArray()));

    private void Upload(AtlasData[] atlases)
    {
        Unload();
        for (int i = 0; i < AtlasSizes.Length; i++) _atlases[i] = atlases[i].ToFont();
        _generation++;
    }

    private void Unload()
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i].Texture.Id != 0) Raylib.UnloadFont(_atlases[i]);
            _atlases[i] = default;
        }
    }

    /// <summary>Bytes of the atlases' textures (grey and alpha) and of any glyph images raylib keeps beside them (one byte a pixel).</summary>
    public unsafe long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var font in _atlases)
            {
                if (font.Texture.Id == 0) continue;
                bytes += (long)font.Texture.Width * font.Texture.Height * (font.Texture.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4);
                for (int g = 0; g < font.GlyphCount; g++) bytes += (long)font.Glyphs[g].Image.Width * font.Glyphs[g].Image.Height;
            }
            return bytes;
        }
    }

    public void Dispose() => Unload();
}
