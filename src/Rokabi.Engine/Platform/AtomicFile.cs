using System.Text.RegularExpressions;
using Rokabi.Engine.Platform;

namespace Rokabi.Engine;

/// <summary>
/// Files replaced whole: the new content goes to a temporary file of a name no other writer uses
/// (<c>&lt;name&gt;.&lt;pid&gt;-&lt;guid&gt;.tmp</c>), is synced and renamed over the old file. A crash leaves the
/// old file intact and at most a stray temporary file, which <see cref="RemoveStaleTemporaries"/> clears.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>A temporary file name next to <paramref name="path"/>, unique to this writer.</summary>
    public static string TemporaryPath(string path) => $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";

    /// <summary>
    /// Writes <paramref name="path"/> through a temporary file. The temporary file is held exclusively while
    /// it is written (other processes' sweeps leave it alone) and deleted if anything fails; the exception is
    /// passed on.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        var temp = TemporaryPath(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files in <paramref name="directory"/> left by writers that died, for the target
    /// names <paramref name="owns"/> accepts (a temporary file of a temporary file counts for its final
    /// target). A file some live writer holds open exclusively is left alone. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string directory, Func<string, bool> owns)
    {
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(directory, "*.tmp"))
            {
                if (TemporaryName().Match(Path.GetFileName(file)) is not { Success: true } m || !owns(m.Groups[1].Value)) continue;
                if (InUse(file)) continue;
                if (TryDelete(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    [GeneratedRegex(@"^(.+?)(?:\.[0-9]+-[0-9a-f]{32}\.tmp)+$")]
    private static partial Regex TemporaryName();

    // A live writer holds its temporary file locked; anything but a regular file is not one of ours.
    private static bool InUse(string file)
    {
        try
        {
            var found = RegularFile.Open(file, FileUse.Lock, out var probe);
            probe?.Dispose();
            return found != Opened.File;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static bool TryDelete(string file)
    {
        try { File.Delete(file); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
