using SkiaSharp;

namespace Rokabi.Desktop;

/// <summary>
/// Rasterised sprites kept across runs: <c>&lt;folder&gt;/&lt;art file&gt;-&lt;hash of its bytes&gt;-&lt;w&gt;x&lt;h&gt;.rgba</c>, premultiplied
/// RGBA after a short header, so a scene load reads its pictures instead of drawing them again. Changed art has
/// a new hash; a file that does not read back whole is ignored and written again. Any thread.
/// </summary>
/// <param name="hashOf">The hash of an art file's bytes, or null when it cannot be read.</param>
internal sealed class RasterCache(string folder, Func<string, string?> hashOf)
{
    private const uint Magic = 0x58544B52; // "RKTX"
    private const int HeaderBytes = 12;

    /// <summary>The cached picture of the art file at exactly w x h, or null.</summary>
    public SKBitmap? TryRead(string source, int w, int h)
    {
        if (FileFor(source, w, h) is not { } file || !File.Exists(file)) return null;
        SKBitmap? bitmap = null;
        try
        {
            using var handle = File.OpenHandle(file);
            long expected = HeaderBytes + (long)w * h * 4;
            if (RandomAccess.GetLength(handle) != expected) return null;
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (RandomAccess.Read(handle, header, 0) != HeaderBytes
                || BitConverter.ToUInt32(header) != Magic || BitConverter.ToInt32(header[4..]) != w || BitConverter.ToInt32(header[8..]) != h)
                return null;
            bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (ReadAll(handle, Pixels(bitmap), HeaderBytes)) return bitmap;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: drawn again and written anew.
        }
        bitmap?.Dispose();
        return null;
    }

    /// <summary>Keeps the picture (temp file, then renamed into place); failures only mean it is drawn again next time.</summary>
    public void Write(string source, SKBitmap bitmap)
    {
        if (FileFor(source, bitmap.Width, bitmap.Height) is not { } file) return;
        string temp = $"{file}.{Environment.ProcessId}-{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BitConverter.TryWriteBytes(header, Magic);
                BitConverter.TryWriteBytes(header[4..], bitmap.Width);
                BitConverter.TryWriteBytes(header[8..], bitmap.Height);
                stream.Write(header);
                stream.Write(bitmap.GetPixelSpan());
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    private string? FileFor(string source, int w, int h)
    {
        var key = hashOf(source);
        return key is null ? null : Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(source)}-{key}-{w}x{h}.rgba");
    }

    private static unsafe Span<byte> Pixels(SKBitmap bitmap) => new((void*)bitmap.GetPixels(), bitmap.ByteCount);

    private static bool ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(handle, into, offset);
            if (n <= 0) return false;
            into = into[n..];
            offset += n;
        }
        return true;
    }
}
