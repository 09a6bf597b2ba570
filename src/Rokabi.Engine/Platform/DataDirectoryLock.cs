using Rokabi.Engine.Platform;

namespace Rokabi.Engine;

/// <summary>
/// An exclusive lock on a data directory, held for a whole run so two copies of the game never share one
/// store: the regular file <c>rokabi.lock</c> in it, open and locked (the operating system drops the lock
/// when the process ends, however it ends). Should that name hold something else (a directory, a pipe), every
/// copy locks <c>rokabi-2.lock</c> instead, so a second copy is still refused.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "rokabi.lock";
    public const string FallbackFileName = "rokabi-2.lock";
    private readonly FileStream? _file;

    private DataDirectoryLock(FileStream? file, string? notice)
    {
        _file = file;
        Notice = notice;
    }

    /// <summary>A line for the log: which file holds the lock when it is not the usual one, or why none is held; else null.</summary>
    public string? Notice { get; }

    /// <summary>
    /// The lock, or null with the reason the run must not go on: another run holds it, or neither lock file
    /// is a regular file. A directory where no lock file can be made (read-only) gives a lock that holds
    /// nothing: such a run cannot save, so it cannot lose another run's saves.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory, out string? refusal)
    {
        refusal = null;
        var usual = Path.Combine(directory, FileName);
        var fallback = Path.Combine(directory, FallbackFileName);
        try
        {
            Directory.CreateDirectory(directory);
            var found = RegularFile.Open(usual, FileUse.Lock, out var file);
            bool usualIsRegular = found != Opened.NotRegular;
            if (!usualIsRegular) found = RegularFile.Open(fallback, FileUse.Lock, out file);
            switch (found)
            {
                case Opened.File:
                    return new DataDirectoryLock(file, usualIsRegular ? null : $"{usual} is not a regular file; the data directory is locked with {fallback} instead");
                case Opened.Locked:
                    refusal = $"the game is already running with the data directory {directory}";
                    return null;
                default:
                    refusal = $"neither {usual} nor {fallback} is a regular file, so the data directory cannot be locked: remove one of them";
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null, $"data directory {directory} cannot be locked ({e.Message}); going on without the lock");
        }
    }

    public void Dispose() => _file?.Dispose();
}
