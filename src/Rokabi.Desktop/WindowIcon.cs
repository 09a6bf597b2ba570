using Raylib_cs;
using SkiaSharp;

namespace Rokabi.Desktop;

/// <summary>
/// The game's logo as the window's icon, drawn from its SVG at the sizes desktops show it at: on a pool thread
/// while the first frames are drawn (parsing and drawing it would delay the first), then given to the window.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The art the icon is drawn from, under the art folder (the download's icon files come from it too).</summary>
    public static readonly string ArtFile = Path.Combine("front", "Logo.svg");

    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Draws the icon at every size on a pool thread; null without the art (already logged by the library).</summary>
    public static Task<SKBitmap[]?> Draw(ArtLibrary art, string artFolder) => Task.Run(() =>
        art.Picture(Path.Combine(artFolder, ArtFile)) is { } picture ? Array.ConvertAll(Sizes, size => Rasterise(picture, size)) : null);

    /// <summary>Gives the open window the drawn icon (game thread), and frees the pictures; without them it keeps the default one.</summary>
    public static unsafe void Apply(SKBitmap[]? bitmaps)
    {
        if (bitmaps is null) return;
        try
        {
            var images = stackalloc Image[bitmaps.Length];
            for (int i = 0; i < bitmaps.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)bitmaps[i].GetPixels(),
                    Width = bitmaps[i].Width,
                    Height = bitmaps[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels before this returns.
            Raylib.SetWindowIcons(images, bitmaps.Length);
        }
        finally
        {
            foreach (var bitmap in bitmaps) bitmap.Dispose();
        }
    }

    /// <summary>The picture fitted into a square, as straight (not premultiplied) RGBA, which window icons use.</summary>
    private static SKBitmap Rasterise(SKPicture picture, int size)
    {
        using var drawn = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(drawn))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            float scale = size / MathF.Max(bounds.Width, bounds.Height);
            canvas.Translate((size - bounds.Width * scale) / 2, (size - bounds.Height * scale) / 2);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        var straight = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        drawn.PeekPixels().ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        return straight;
    }
}
