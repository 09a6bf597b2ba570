using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;
using Mono.Unix;
using Mono.Unix.Native;

namespace Rokabi.Engine.Platform;

/// <summary>
/// The engine's only native calls, on Linux and macOS, where the runtime's public file API can neither open a
/// file without waiting (a named pipe's open waits for a writer) nor tell a regular file from a pipe or a
/// device. Mono.Unix's <c>open</c> and <c>fstat</c> do both, each platform's flags and status record
/// translated by its own small native library; <c>flock</c>, the lock the runtime itself takes for an
/// unshared open, comes from the C library, as its signature and flags are the same on both systems.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal static class UnixFiles
{
    /// <summary>
    /// Opens without waiting and keeps the handle only when it is a regular file (links followed), locked
    /// for <see cref="FileUse.Lock"/>. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the file cannot be opened for another reason.
    /// </summary>
    public static Opened Open(string path, FileUse use, out SafeFileHandle? handle)
    {
        handle = null;
        var access = use switch
        {
            FileUse.Read => OpenFlags.O_RDONLY,
            FileUse.Append => OpenFlags.O_WRONLY | OpenFlags.O_APPEND | OpenFlags.O_CREAT,
            _ => OpenFlags.O_RDONLY | OpenFlags.O_CREAT,
        };
        // O_NONBLOCK makes a pipe's open return at once; on a regular file it changes nothing.
        int fd = Syscall.open(path, access | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC, FilePermissions.DEFFILEMODE);
        if (fd < 0)
        {
            var error = Stdlib.GetLastError();
            return error switch
            {
                Errno.ENOENT or Errno.ENOTDIR when use == FileUse.Read => Opened.Missing,
                // A pipe with no reader, a device with nothing behind it, a directory opened to write.
                Errno.ENXIO or Errno.EISDIR or Errno.ENODEV => Opened.NotRegular,
                _ => throw Failure(path, error),
            };
        }
        var opened = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var status) != 0) throw Failure(path, Stdlib.GetLastError());
            if ((status.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG) return Opened.NotRegular;
            if (use == FileUse.Lock && flock(fd, LockExclusive | LockNoWait) != 0)
            {
                var error = Stdlib.GetLastError();
                if (error is Errno.EWOULDBLOCK or Errno.EAGAIN) return Opened.Locked;
                throw Failure(path, error);
            }
            handle = opened;
            return Opened.File;
        }
        finally
        {
            if (handle is null) opened.Dispose();
        }
    }

    /// <summary>What a path names, links followed, without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        if (Syscall.stat(path, out var status) == 0)
            return (status.st_mode & FilePermissions.S_IFMT) == FilePermissions.S_IFREG ? FileKind.Regular : FileKind.Other;
        return Stdlib.GetLastError() is Errno.ENOENT or Errno.ENOTDIR ? FileKind.Missing : FileKind.Unknown;
    }

    private static Exception Failure(string path, Errno error)
    {
        var message = $"{path}: {UnixMarshal.GetErrorDescription(error)}";
        return error switch
        {
            Errno.EACCES or Errno.EPERM or Errno.EROFS => new UnauthorizedAccessException(message),
            Errno.ENOENT or Errno.ENOTDIR => new DirectoryNotFoundException(message),
            _ => new IOException(message),
        };
    }

    private const int LockExclusive = 2, LockNoWait = 4;

#pragma warning disable RS0030 // the engine's one direct native import, explained above
    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
#pragma warning restore RS0030
}
