/*
 * Exercises RasterCache, which keeps rasterised pictures as files in a folder so that a later run
 * can read them instead of drawing them again. Each test writes an SVG into its own TempDir,
 * stores a small one-colour bitmap for it through Write, and then checks what TryRead returns or
 * which files remain. Hash is handed to the cache as a delegate, so rewriting the SVG text is
 * enough to make the art count as changed. A second RasterCache over the same folder plays the
 * part of a later process.
 */
using SkiaSharp;

namespace Rokabi.Desktop.Tests;

public class RasterCacheTests
{
    /// <summary>The art library's hash, read afresh each time (as a new process would).</summary>
    private static string? Hash(string path) => new ArtLibrary(new Rokabi.Engine.MemoryLog()).Hash(path);

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Picture(int w, int h, SKColor color)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(color);
        return bitmap;
    }

    [Fact]
    public void A_picture_reads_back_as_written_at_its_own_size_only()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("star.svg"), "<svg/>");
        var cache = new RasterCache(dir.File("cache"), Hash);
        // The bitmap is disposed before the read, so the pixels below can only come from the
        // cache.
        using (var picture = Picture(30, 20, new SKColor(10, 20, 30, 255))) cache.Write(dir.File("star.svg"), picture);

        using var back = new RasterCache(dir.File("cache"), Hash).TryRead(dir.File("star.svg"), 30, 20);
        Assert.NotNull(back);
        // (29, 19) is the last pixel of a 30 x 20 picture, so a short read or a wrong row length
        // would show here.
        Assert.Equal(new SKColor(10, 20, 30, 255), back.GetPixel(29, 19));
        Assert.Null(cache.TryRead(dir.File("star.svg"), 31, 20));
        Assert.Empty(Directory.GetFiles(dir.File("cache"), "*.tmp"));
    }

    [Fact]
    public void Changed_art_and_damaged_files_are_not_read()
    {
        using var dir = new TempDir();
        string art = dir.File("star.svg");
        File.WriteAllText(art, "<svg/>");
        using var picture = Picture(8, 8, SKColors.Red);
        new RasterCache(dir.File("cache"), Hash).Write(art, picture);
        var file = Assert.Single(Directory.GetFiles(dir.File("cache")));

        // A process that sees the art changed looks under another name.
        File.WriteAllText(art, "<svg width='1'/>");
        Assert.Null(new RasterCache(dir.File("cache"), Hash).TryRead(art, 8, 8));

        // Cut short, or with a header of another size: ignored, and a fresh write replaces it.
        File.WriteAllText(art, "<svg/>");
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..^4]);
        Assert.Null(new RasterCache(dir.File("cache"), Hash).TryRead(art, 8, 8));
        // The array still holds the uncut contents, so this time the length is right and only a
        // header byte differs.
        bytes[4] = 9;
        File.WriteAllBytes(file, bytes);
        Assert.Null(new RasterCache(dir.File("cache"), Hash).TryRead(art, 8, 8));
        new RasterCache(dir.File("cache"), Hash).Write(art, picture);
        using var back = new RasterCache(dir.File("cache"), Hash).TryRead(art, 8, 8);
        Assert.Equal(SKColors.Red, back!.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(Engine.Tests.SpecialFiles.Pipe)]
    [InlineData(Engine.Tests.SpecialFiles.Device)]
    public void Something_other_than_a_file_under_a_pictures_name_is_not_waited_on_and_a_write_replaces_it(string kind)
    {
        using var dir = new TempDir();
        string art = dir.File("star.svg");
        File.WriteAllText(art, "<svg/>");
        using var picture = Picture(8, 8, SKColors.Red);
        var cache = new RasterCache(dir.File("cache"), Hash);
        cache.Write(art, picture);
        var file = Assert.Single(Directory.GetFiles(dir.File("cache")));
        // The art is unchanged, so the next read looks for this same name and meets the special
        // file there.
        File.Delete(file);
        Engine.Tests.SpecialFiles.Make(kind, file);

        // Opening a pipe that has no writer can block forever, so the read runs under a limit.
        Assert.Null(Engine.Tests.SpecialFiles.Within(10, () => cache.TryRead(art, 8, 8)));

        cache.Write(art, picture);
        using var back = cache.TryRead(art, 8, 8);
        Assert.Equal(SKColors.Red, back!.GetPixel(0, 0));
    }

    [Fact]
    public void A_sweep_removes_pictures_of_changed_art_and_other_runs_temporary_files_only()
    {
        using var dir = new TempDir();
        // The dash in moon-2 is also the character that separates name from hash in cache files,
        // so the sweep must still match this name.
        string star = dir.File("star.svg"), moon = dir.File("moon-2.svg");
        File.WriteAllText(star, "<svg/>");
        File.WriteAllText(moon, "<svg/>");
        var cache = new RasterCache(dir.File("cache"), Hash);
        using var picture = Picture(4, 4, SKColors.Red);
        cache.Write(star, picture);
        cache.Write(moon, picture);
        // Taken before the art changes: after the second write two files match star-* and Single
        // would fail.
        string oldStar = Assert.Single(Directory.GetFiles(dir.File("cache"), "star-*"));
        File.WriteAllText(star, "<svg width='1'/>");
        cache.Write(star, picture);
        string crashed = dir.File("cache/star-0123456789abcdef-4x4.rgba.999999-1.tmp");
        string ours = dir.File($"cache/star-0123456789abcdef-8x8.rgba.{Environment.ProcessId}-1.tmp");
        string unknown = dir.File("cache/comet-0123456789abcdef-4x4.rgba");
        foreach (var f in new[] { crashed, ours, unknown }) File.WriteAllText(f, "");

        // Six files are present; the two removed are the old star picture and the temporary file
        // carrying another process id.
        Assert.Equal(2, cache.Sweep([star, moon]));
        Assert.False(File.Exists(oldStar));
        Assert.False(File.Exists(crashed));
        Assert.True(File.Exists(ours) && File.Exists(unknown));
        Assert.NotNull(cache.TryRead(star, 4, 4));
        Assert.NotNull(cache.TryRead(moon, 4, 4));
    }
}
