namespace Rokabi.Engine;

/// <summary>
/// An exclusive lock on a data directory, held for a whole run so two copies of the game never share one
/// store: the file <c>rokabi.lock</c> in it, open with no sharing (the operating system drops the lock
/// when the process ends, however it ends).
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "rokabi.lock";
    private readonly FileStream? _file;

    private DataDirectoryLock(FileStream? file, string? failure = null)
    {
        _file = file;
        Failure = failure;
    }

    /// <summary>Why no lock is held, for a directory where no lock file can be made; null when it is held.</summary>
    public string? Failure { get; }

    /// <summary>
    /// The lock, or null when another run holds it. A directory where no lock file can be made (read-only)
    /// gives a lock that holds nothing: such a run cannot save, so it cannot lose another run's saves.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null, $"data directory {directory} cannot be locked ({e.Message}); going on without the lock");
        }
    }

    // The runtime reports a lock held by another open as Windows' sharing violation, or on Unix as
    // flock's EWOULDBLOCK (11 on Linux, 35 on the BSDs and macOS).
    private static bool HeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? e.HResult == unchecked((int)0x80070020)
        : e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);

    public void Dispose() => _file?.Dispose();
}
