using System.Diagnostics;
using Rokabi.Engine;

namespace Rokabi.Desktop;

/// <summary>
/// Keeps the cache folder (rendered songs, and the art's pictures in art/) under a size bound: each file's time is
/// when it was last used (the caches touch a file they read), and the files used longest ago go first. Nothing
/// this run has used is removed, so neither a song being played nor a picture the scene was just made from, and
/// only the caches' own finished files are counted (temporary files and folders belong to the renders writing them).
/// </summary>
internal sealed class CacheBound(string folder, long bytes, ILog log)
{
    /// <summary>Room for every level's songs and the pictures of two window sizes.</summary>
    public const long DefaultBytes = 512L << 20;

    /// <summary>The caches' own files: song renders (.wav) and pictures (.rgba).</summary>
    private static readonly string[] Kinds = ["*.wav", "*.rgba"];

    private readonly DateTime _runStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private int _trimming;

    /// <summary>Trims on a pool thread, unless a trim is running already.</summary>
    public void TrimInBackground()
    {
        if (Interlocked.Exchange(ref _trimming, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                var (removed, freed) = Trim(folder, bytes, _runStart);
                if (removed > 0) log.Write($"cache: removed {removed} files ({freed / (1 << 20)} MB) used longest ago, keeping {folder} under {bytes / (1 << 20)} MB");
            }
            finally
            {
                Volatile.Write(ref _trimming, 0);
            }
        });
    }

    /// <summary>
    /// Removes the cache files used longest ago until the folder's holds at most <paramref name="bound"/> bytes,
    /// leaving every file used since <paramref name="keepSince"/>; returns how many files went and their bytes.
    /// A file that cannot be removed stays.
    /// </summary>
    public static (int Removed, long Bytes) Trim(string folder, long bound, DateTime keepSince)
    {
        var files = Files(folder);
        long total = files.Sum(f => f.Length), freed = 0;
        int removed = 0;
        foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= bound) break;
            if (file.LastWriteTimeUtc >= keepSince) continue;
            long length = file.Length;
            try
            {
                file.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            total -= length;
            freed += length;
            removed++;
        }
        return (removed, freed);
    }

    /// <summary>
    /// The cache an earlier version kept in the default data directory: its files go, and its folders once empty.
    /// Returns how many files went.
    /// </summary>
    public static int RemoveAll(string folder)
    {
        var (removed, _) = Trim(folder, 0, DateTime.MaxValue);
        foreach (var empty in new[] { Path.Combine(folder, "art"), folder })
        {
            try { if (Directory.Exists(empty)) Directory.Delete(empty); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>Notes that a cache file was used now, so it is kept longer than those unused; best effort.</summary>
    public static void Touch(string file)
    {
        try
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The cache's own files in the folder and below it, never through a link.</summary>
    private static List<FileInfo> Files(string folder)
    {
        var found = new List<FileInfo>();
        if (!Directory.Exists(folder)) return found;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var kind in Kinds)
            found.AddRange(new DirectoryInfo(folder).EnumerateFiles(kind, options).Where(f => !f.DirectoryName!.EndsWith(".tmp", StringComparison.Ordinal)));
        return found;
    }
}
