using Raylib_cs;
using Rokabi.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Rokabi.Desktop;

/// <summary>
/// SVG sprites as textures of the size they are drawn at. Each sprite's picture is parsed once; textures are
/// rasterised per size bucket (steps of a quarter octave, rounded up so they are only ever scaled down a little)
/// and kept in the sprite's renderer slot.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int BucketsPerOctave = 4;
    private const int MaxSide = 4096;
    private readonly ILog _log;
    private readonly List<SpriteArt> _all = new();

    public SpriteTextures(ILog log) => _log = log;

    public int TextureCount => _all.Sum(a => a.Textures.Count);

    private sealed class SpriteArt(SpriteTextures owner)
    {
        public readonly SpriteTextures Owner = owner;
        public SKSvg? Svg;
        public SKPicture? Picture;
        public readonly List<(int Bucket, Texture2D Texture)> Textures = new();
    }

    /// <summary>Parses the sprite's SVG if that has not been done yet.</summary>
    public void Prepare(Sprite sprite) => ArtOf(sprite);

    /// <summary>The texture for drawing the sprite at <paramref name="w"/> x <paramref name="h"/> pixels (unrotated).</summary>
    public bool TryGet(Sprite sprite, float w, float h, out Texture2D texture)
    {
        texture = default;
        var art = ArtOf(sprite);
        if (art.Picture is null) return false;
        float scale = MathF.Max(w / sprite.Width, h / sprite.Height);
        int bucket = (int)MathF.Ceiling(MathF.Log2(scale) * BucketsPerOctave - 0.01f);
        var list = art.Textures;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Bucket != bucket) continue;
            texture = list[i].Texture;
            return true;
        }
        texture = Rasterise(art.Picture, sprite, MathF.Pow(2, bucket / (float)BucketsPerOctave));
        list.Add((bucket, texture));
        return true;
    }

    private SpriteArt ArtOf(Sprite sprite)
    {
        // Sprites are shared by every world; a slot filled by another renderer is taken over.
        if (sprite.RendererData is SpriteArt known && known.Owner == this) return known;
        var art = new SpriteArt(this);
        sprite.RendererData = art;
        _all.Add(art);
        if (sprite.Source is not { } path) return art;
        try
        {
            art.Svg = new SKSvg();
            art.Picture = art.Svg.Load(path);
            if (art.Picture is null) _log.Write($"art {path} could not be read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Xml.XmlException or InvalidOperationException)
        {
            _log.Write($"art {path} could not be read: {e.Message}");
        }
        return art;
    }

    private static unsafe Texture2D Rasterise(SKPicture picture, Sprite sprite, float scale)
    {
        int w = Math.Clamp((int)MathF.Ceiling(sprite.Width * scale), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(sprite.Height * scale), 1, MaxSide);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            canvas.Scale(w / bounds.Width, h / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var art in _all)
        {
            foreach (var (_, texture) in art.Textures) Raylib.UnloadTexture(texture);
            art.Textures.Clear();
            art.Svg?.Dispose();
        }
        _all.Clear();
    }
}
