namespace Rokabi.Engine.Platform;

/// <summary>What a file is opened for.</summary>
public enum FileUse
{
    /// <summary>Reading an existing file.</summary>
    Read,
    /// <summary>Appending, the file made when missing.</summary>
    Append,
    /// <summary>Holding it exclusively (open for reading, which is all a lock needs), the file made when missing.</summary>
    Lock,
}

/// <summary>What a path names, links followed: nothing, a regular file, or anything else (directory, device, pipe, socket).</summary>
public enum FileKind { Missing, Regular, Other, Unknown }

/// <summary>What <see cref="RegularFile.Open"/> found.</summary>
public enum Opened
{
    /// <summary>A regular file, open (and, for a lock, locked).</summary>
    File,
    /// <summary>Nothing there (only when reading).</summary>
    Missing,
    /// <summary>A directory, pipe, socket or device: never used, and the open never waited on it.</summary>
    NotRegular,
    /// <summary>Another open holds the lock.</summary>
    Locked,
}

/// <summary>
/// Opens files that come from outside the game (saves, logs, caches, the lock, input scripts) so that no
/// file can hang it: the open never waits, and the handle is used only when the opened file is a regular one,
/// a check made on the handle itself, so the file cannot change between the check and the use.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The opened regular file, or why there is none. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it is there but cannot be opened.
    /// </summary>
    public static Opened Open(string path, FileUse use, out FileStream? stream)
    {
        stream = null;
        if (OperatingSystem.IsWindows()) return OpenOnWindows(path, use, out stream);
        var found = UnixFiles.Open(path, use, out var handle);
        if (handle is null) return found;
        stream = new FileStream(handle, use == FileUse.Append ? FileAccess.Write : FileAccess.Read, bufferSize: 0);
        // The stream writes at its own position: start it at the end, as the append mode does.
        if (use == FileUse.Append) stream.Seek(0, SeekOrigin.End);
        return found;
    }

    /// <summary>
    /// What the path names (links followed), without opening it, for choosing how to write to a target the
    /// player named; <see cref="FileKind.Unknown"/> when it cannot be looked at (no permission).
    /// </summary>
    public static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows()) return UnixFiles.KindOf(path);
        if (Directory.Exists(path)) return FileKind.Other;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    // Windows has no pipes among its files (named pipes live under \\.\pipe\, and opening one never waits for
    // a writer), and the runtime itself refuses to open a device or pipe path as a file, judging by the
    // opened handle's type. A directory cannot be opened as a file. Only a disk file can seek, so CanSeek
    // tells the rest, on the handle, for paths the runtime does not check (\\?\ ones).
    private static Opened OpenOnWindows(string path, FileUse use, out FileStream? stream)
    {
        stream = null;
        var (mode, access, share) = use switch
        {
            FileUse.Read => (FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete),
            FileUse.Append => (FileMode.Append, FileAccess.Write, FileShare.Read),
            _ => (FileMode.OpenOrCreate, FileAccess.Read, FileShare.None),
        };
        FileStream opened;
        try
        {
            opened = new FileStream(path, mode, access, share, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException && use == FileUse.Read) { return Opened.Missing; }
        catch (NotSupportedException) { return Opened.NotRegular; }
        catch (UnauthorizedAccessException) when (Directory.Exists(path)) { return Opened.NotRegular; }
        // The sharing violation: another open holds it.
        catch (IOException e) when (use == FileUse.Lock && e.HResult == unchecked((int)0x80070020)) { return Opened.Locked; }
        if (!opened.CanSeek)
        {
            opened.Dispose();
            return Opened.NotRegular;
        }
        stream = opened;
        return Opened.File;
    }
}
