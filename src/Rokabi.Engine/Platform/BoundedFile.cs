using System.Runtime.InteropServices;

// Its own namespace: the store and the remote client both read through it, and the remote client must not
// depend on the engine's core namespace, which composes it.
namespace Rokabi.Engine.Platform;

/// <summary>What <see cref="BoundedFile.TryReadRegular"/> found.</summary>
public enum BoundedRead { Read, Missing, NotRegular, TooLarge }

/// <summary>What a path names, links followed: nothing, a regular file, or anything else (directory, device, pipe, socket).</summary>
public enum FileKind { Missing, Regular, Other, Unknown }

/// <summary>
/// Reads files whose content comes from outside the game with a size limit, so a huge file or a link to a
/// device can neither exhaust memory nor block the game.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole of <paramref name="path"/> when it is a regular file (links followed) of at most
    /// <paramref name="maxBytes"/>. A device, pipe, socket or directory is <see cref="BoundedRead.NotRegular"/>
    /// and is never opened, so a pipe cannot block. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file is there but cannot be read.
    /// </summary>
    public static BoundedRead TryReadRegular(string path, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        switch (KindOf(path))
        {
            case FileKind.Missing: return BoundedRead.Missing;
            case FileKind.Other: return BoundedRead.NotRegular;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var read = ReadAtMost(stream, maxBytes);
            if (read is null) return BoundedRead.TooLarge;
            bytes = read;
            return BoundedRead.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return BoundedRead.Missing;
        }
    }

    /// <summary>The rest of the stream, or null as soon as it runs past <paramref name="maxBytes"/>.</summary>
    public static byte[]? ReadAtMost(Stream stream, int maxBytes)
    {
        using var body = new MemoryStream();
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (body.Length + read > maxBytes) return null;
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    /// <summary>What the path names; <see cref="FileKind.Unknown"/> when it cannot be looked at (a dangling link, no permission).</summary>
    public static FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Other;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows()) return FileKind.Regular;
        // The runtime's own native layer (shipped with every .NET on Unix) gives stat's file type; its
        // status record starts with two 32-bit fields, flags and mode. A failed stat (a dangling link, no
        // permission to look) leaves it to the caller's open to say what is wrong.
        var status = new byte[256];
        if (Stat(path, status) != 0) return FileKind.Unknown;
        const int typeMask = 0xF000, regular = 0x8000;
        return (BitConverter.ToInt32(status, 4) & typeMask) == regular ? FileKind.Regular : FileKind.Other;
    }

    // The one native call the engine makes: into the .NET runtime's own shim, which every Unix runtime
    // carries, so the engine still runs anywhere .NET does without a platform library of its own.
#pragma warning disable RS0030
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Stat(string path, byte[] status);
#pragma warning restore RS0030
}
