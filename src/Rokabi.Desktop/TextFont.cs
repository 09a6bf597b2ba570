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
    private readonly SortedSet<int> _codepoints = new();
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

    public TextFont(string path, ILog log)
    {
        _path = path;
        for (int c = 0x20; c <= 0x7E; c++) _codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) _codepoints.Add(c);
        foreach (char c in "‘’“”–—…•€™←↑→↓◀▼▲▶★") _codepoints.Add(c);
        if (!File.Exists(path)) log.Write($"font {path} missing; text uses raylib's built-in font");
        LoadAtlases();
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

    private unsafe void LoadAtlases()
    {
        Unload();
        var list = _codepoints.ToArray();
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            var font = Raylib.LoadFontEx(_path, AtlasSizes[i], list, list.Length);
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Premultiply(ref font);
            _atlases[i] = font;
        }
        _generation++;
    }

    /// <summary>The atlas comes as white with coverage in alpha; premultiplied drawing wants coverage in every channel.</summary>
    private static void Premultiply(ref Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    private void Unload()
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i].Texture.Id != 0) Raylib.UnloadFont(_atlases[i]);
            _atlases[i] = default;
        }
    }

    public void Dispose() => Unload();
}
