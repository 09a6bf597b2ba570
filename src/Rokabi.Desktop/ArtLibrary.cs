using System.Security.Cryptography;
using System.Collections.Concurrent;
using Rokabi.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Rokabi.Desktop;

/// <summary>
/// SVG files parsed into pictures, once per file, on any thread. Needs no window, so parsing can start before it
/// opens. Only the drawing commands are kept: the parsed document and its models would take several times their
/// memory for as long as the game runs.
/// </summary>
public sealed class ArtLibrary(ILog log) : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<SKPicture?>> _pictures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string?> _hashes = new(StringComparer.Ordinal);

    /// <summary>The SVG files found by <see cref="Preload"/>.</summary>
    public IReadOnlyList<string> Files { get; private set; } = [];

    /// <summary>
    /// Finds every SVG under <paramref name="folder"/> and hashes them on pool threads (the raster cache's keys).
    /// Files are parsed when a picture is first rasterised: with the cache warm, most never are.
    /// </summary>
    public void Preload(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories);
        Files = files;
        Task.Run(() => Parallel.ForEach(files, file => _ = Hash(file)));
    }

    /// <summary>A short hash of the file's bytes (made once per file, with the preload), or null when it cannot be read.</summary>
    public string? Hash(string path) => _hashes.GetOrAdd(path, HashOf);

    private static string? HashOf(string path)
    {
        try
        {
            return Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)).AsSpan(0, 8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file's picture, or null (logged once) when it cannot be read.</summary>
    public SKPicture? Picture(string path) => _pictures.GetOrAdd(path, p => new Lazy<SKPicture?>(() => Parse(p))).Value;

    private SKPicture? Parse(string path)
    {
        try
        {
            using var svg = new SKSvg();
            if (svg.Load(path) is { } parsed)
            {
                // Recorded anew, the picture holds its own reference to the drawing commands and outlives the document.
                using var recorder = new SKPictureRecorder();
                recorder.BeginRecording(parsed.CullRect).DrawPicture(parsed);
                return recorder.EndRecording();
            }
            log.Write($"art {path} could not be read");
        }
        catch (Exception e)
        {
            // A broken file must not stop the game: its sprite is simply not drawn.
            log.Write($"art {path} could not be read: {e.Message}");
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values)
            if (picture.IsValueCreated) picture.Value?.Dispose();
        _pictures.Clear();
    }
}
