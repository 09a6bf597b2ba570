/*
 * Checks what RegularFile.Open reports, and whether it hands out a stream, for each kind of thing
 * at a path and each FileUse. The constructor makes a temporary directory, each test puts what it
 * needs there, and Dispose removes it all. Two further tests cover a file that is already locked
 * and a path that exists but cannot be resolved.
 */
using Rokabi.Engine.Platform;

namespace Rokabi.Engine.Tests;

public sealed class RegularFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rokabi-files-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>What is at the path, for each use: only a regular file is ever handed out, and no open waits.</summary>
    [Theory]
    [InlineData("a regular file", FileUse.Read, Opened.File)]
    [InlineData("a regular file", FileUse.Append, Opened.File)]
    [InlineData("a regular file", FileUse.Lock, Opened.File)]
    [InlineData("nothing", FileUse.Read, Opened.Missing)]
    [InlineData("nothing", FileUse.Append, Opened.File)]
    [InlineData("nothing", FileUse.Lock, Opened.File)]
    [InlineData(SpecialFiles.Pipe, FileUse.Read, Opened.NotRegular)]
    [InlineData(SpecialFiles.Pipe, FileUse.Append, Opened.NotRegular)]
    [InlineData(SpecialFiles.Pipe, FileUse.Lock, Opened.NotRegular)]
    [InlineData(SpecialFiles.Directory, FileUse.Read, Opened.NotRegular)]
    [InlineData(SpecialFiles.Directory, FileUse.Append, Opened.NotRegular)]
    [InlineData(SpecialFiles.Directory, FileUse.Lock, Opened.NotRegular)]
    [InlineData(SpecialFiles.Device, FileUse.Read, Opened.NotRegular)]
    [InlineData(SpecialFiles.Device, FileUse.Append, Opened.NotRegular)]
    [InlineData(SpecialFiles.Device, FileUse.Lock, Opened.NotRegular)]
    public void Only_a_regular_file_is_opened_and_nothing_else_is_waited_on(string kind, FileUse use, Opened expected)
    {
        var path = Path.Combine(_dir, "file");
        if (kind == "a regular file") File.WriteAllText(path, "kept");
        else if (kind != "nothing") SpecialFiles.Make(kind, path);

        // The tuple carries the stream out of the lambda; its parts are evaluated left to right,
        // so s is set by the time it is read.
        var (found, stream) = SpecialFiles.Within(10, () => (RegularFile.Open(path, use, out var s), s));

        // A using statement accepts null, so the refused cases pass through it as well.
        using (stream)
        {
            Assert.Equal(expected, found);
            Assert.Equal(expected == Opened.File, stream is not null);
            if (stream is null) return;
            if (use == FileUse.Append) stream.Write("d"u8);
        }
        // Runs after the stream is closed, so the appended byte is on disk. Read and Lock must
        // leave the old content whole: opening for a lock does not truncate.
        if (kind == "a regular file") Assert.Equal(use == FileUse.Append ? "keptd" : "kept", File.ReadAllText(path));
    }

    [Fact]
    public void A_locked_file_is_refused_to_every_other_open_until_it_is_closed()
    {
        var path = Path.Combine(_dir, "lock");
        var first = RegularFile.Open(path, FileUse.Lock, out var held);
        Assert.Equal(Opened.File, first);

        // Refusal is a result and not an exception, and it holds within the same process too.
        Assert.Equal(Opened.Locked, RegularFile.Open(path, FileUse.Lock, out var second));
        Assert.Null(second);
        held!.Dispose();
        Assert.Equal(Opened.File, RegularFile.Open(path, FileUse.Lock, out second));
        second!.Dispose();
    }

    [Fact]
    public void A_file_that_is_there_but_cannot_be_opened_throws()
    {
        var path = Path.Combine(_dir, "loop");
        // The link points to itself, so it can never be resolved. That must surface as an error
        // and not as Missing, which would tell the caller that nothing is there.
        File.CreateSymbolicLink(path, "loop");
        Assert.ThrowsAny<IOException>(() => RegularFile.Open(path, FileUse.Read, out _));
    }
}
