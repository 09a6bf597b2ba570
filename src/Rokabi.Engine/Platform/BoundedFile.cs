// Its own namespace: the store and the remote client both read through it, and the remote client must not
// depend on the engine's core namespace, which composes it.
namespace Rokabi.Engine.Platform;

/// <summary>What <see cref="BoundedFile.TryReadRegular"/> found.</summary>
public enum BoundedRead { Read, Missing, NotRegular, TooLarge }

/// <summary>
/// Reads files whose content comes from outside the game with a size limit, so a huge file or a link to a
/// device can neither exhaust memory nor block the game.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole of <paramref name="path"/> when it is a regular file (links followed) of at most
    /// <paramref name="maxBytes"/>. A device, pipe, socket or directory is <see cref="BoundedRead.NotRegular"/>:
    /// its open does not wait and nothing is read from it (<see cref="RegularFile"/>). Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file is there but cannot be read.
    /// </summary>
    public static BoundedRead TryReadRegular(string path, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        var found = RegularFile.Open(path, FileUse.Read, out var stream);
        if (stream is null) return found == Opened.Missing ? BoundedRead.Missing : BoundedRead.NotRegular;
        using (stream)
        {
            var read = ReadAtMost(stream, maxBytes);
            if (read is null) return BoundedRead.TooLarge;
            bytes = read;
            return BoundedRead.Read;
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
}
