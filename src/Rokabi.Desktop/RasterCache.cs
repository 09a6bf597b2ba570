using Rokabi.Engine.Platform;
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
        if (FileFor(source, w, h) is not { } file) return null;
        SKBitmap? bitmap = null;
        try
        {
            // A regular file only, opened without waiting: a pipe under the name is drawn again instead.
            if (RegularFile.Open(file, FileUse.Read, out var opened) != Opened.File) return null;
            using var stream = opened!;
            var handle = stream.SafeFileHandle;
            long expected = HeaderBytes + (long)w * h * 4;
            if (RandomAccess.GetLength(handle) != expected) return null;
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (RandomAccess.Read(handle, header, 0) != HeaderBytes
                || BitConverter.ToUInt32(header) != Magic || BitConverter.ToInt32(header[4..]) != w || BitConverter.ToInt32(header[8..]) != h)
                return null;
            bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (ReadAll(handle, Pixels(bitmap), HeaderBytes))
            {
                CacheBound.Touch(file);
                return bitmap;
            }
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
            // Never opens what is already there: a pipe under the name would wait for a reader.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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

    /// <summary>
    /// Removes the pictures of art files that have changed since (another hash of a known art file) and the temporary
    /// files of other runs; anything else in the folder stays. Returns how many went; a file that cannot be removed
    /// stays for next time.
    /// </summary>
    public int Sweep(IEnumerable<string> artFiles)
    {
        if (!Directory.Exists(folder)) return 0;
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var art in artFiles)
            if (hashOf(art) is { } hash) current[Path.GetFileNameWithoutExtension(art)] = hash;
        string ours = $".rgba.{Environment.ProcessId}-";
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(file);
            bool stale = name.EndsWith(".tmp", StringComparison.Ordinal) ? !name.Contains(ours, StringComparison.Ordinal) : Outdated(name, current);
            if (!stale) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>A picture file, <c>&lt;art&gt;-&lt;hash&gt;-&lt;w&gt;x&lt;h&gt;.rgba</c>, of a known art file whose hash is now another.</summary>
    private static bool Outdated(string name, Dictionary<string, string> current)
    {
        if (!name.EndsWith(".rgba", StringComparison.Ordinal)) return false;
        var parts = name[..^".rgba".Length].Split('-');
        return parts.Length >= 3 && current.TryGetValue(string.Join('-', parts[..^2]), out var hash) && hash != parts[^2];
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
