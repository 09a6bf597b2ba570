namespace Rokabi.Engine.Platform;

/// <summary>
/// One file of the songs folder as the game lists it: its name (no folder), the path it is read from, and its size
/// and last change as listed (a file that keeps both is taken to hold what it held).
/// </summary>
public readonly record struct SongFile(string Name, string Path, long Length = 0, long ChangedTicks = 0);

/// <summary>
/// The player's songs folder. The game lists its files and reads each through <see cref="BoundedFile"/>, as a
/// stream of at most the size limit: a file that is too large, not a regular file (a pipe or a device cannot
/// block the game) or unreadable is a reason, never a fault. Nothing here ever writes a song file.
/// </summary>
public sealed class SongFolder(string? folder, int maxBytes, IReadOnlyCollection<string> extensions)
{
    /// <summary>A folder that holds no songs (tests, and hosts without one).</summary>
    public static SongFolder None { get; } = new(null, 0, []);

    public string? Folder { get; } = folder;
    public int MaxBytes { get; } = maxBytes;

    /// <summary>At most this many files are listed (the first by name), so a folder of thousands cannot stall the menu.</summary>
    public const int MaxFiles = 100;

    /// <summary>The guide the game leaves in the folder for the player: never listed, though it ends as a score does.</summary>
    public const string ReadmeName = "README.txt";

    /// <summary>The files with a song's extension but the folder's guide, sorted by name (ordinal, so the order is the same everywhere).</summary>
    public IReadOnlyList<SongFile> List()
    {
        if (Folder is null) return [];
        try
        {
            if (!Directory.Exists(Folder)) return [];
            return [.. new DirectoryInfo(Folder).EnumerateFiles()
                .Where(f => extensions.Any(e => f.Name.EndsWith(e, StringComparison.OrdinalIgnoreCase))
                    && !f.Name.Equals(ReadmeName, StringComparison.OrdinalIgnoreCase))
                .Select(f => new SongFile(f.Name, f.FullName, f.Length, f.LastWriteTimeUtc.Ticks))
                .OrderBy(f => f.Name, StringComparer.Ordinal)
                .Take(MaxFiles)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The file's bytes as a stream, or why it cannot be read.</summary>
    public static bool TryOpen(string path, int maxBytes, out Stream stream, out string reason)
    {
        stream = Stream.Null;
        try
        {
            switch (BoundedFile.TryReadRegular(path, maxBytes, out byte[] bytes))
            {
                case BoundedRead.Read:
                    stream = new MemoryStream(bytes, writable: false);
                    reason = "";
                    return true;
                case BoundedRead.Missing: reason = "the file is gone"; return false;
                case BoundedRead.NotRegular: reason = "not a regular file"; return false;
                default: reason = $"it is larger than {maxBytes / (1024 * 1024)} MiB"; return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"it cannot be read ({e.Message})";
            return false;
        }
    }
}
