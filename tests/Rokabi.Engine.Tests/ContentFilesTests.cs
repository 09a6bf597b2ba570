/*
 * Tests ContentFiles against a real folder tree on disk. The constructor fills a temporary folder
 * with two SVG files at different depths and one text file, then opens ContentFiles on it for the
 * tests to search, read and address. xUnit makes a new instance for each test case, so each case
 * has its own tree, which Dispose deletes.
 */
namespace Rokabi.Engine.Tests;

public sealed class ContentFilesTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time from sharing a folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rokabi-content-" + Guid.NewGuid().ToString("N"));
    private readonly ContentFiles _files;

    public ContentFilesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "art", "chars"));
        File.WriteAllText(Path.Combine(_root, "art", "Logo.svg"), "<svg width=\"10\" height=\"20\"/>");
        File.WriteAllText(Path.Combine(_root, "art", "chars", "Ghost.svg"), "<svg/>");
        File.WriteAllText(Path.Combine(_root, "art", "notes.txt"), "not art");
        _files = new ContentFiles(_root);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Find_lists_a_folder_and_its_subfolders_by_extension_and_a_missing_folder_as_empty()
    {
        // Sorted by ordinal name so that the assertions don't depend on the order in which Find
        // returns files.
        var found = _files.Find("art", ".svg").OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        Assert.Equal(["Ghost", "Logo"], found.Select(f => f.Name));
        Assert.Equal(Path.Combine(_root, "art", "chars", "Ghost.svg"), found[0].Path);
        Assert.Empty(_files.Find("fonts", ".ttf"));
    }

    [Theory]
    [InlineData(4, "<svg")]
    [InlineData(1000, "<svg width=\"10\" height=\"20\"/>")]
    public void ReadHead_reads_at_most_the_characters_asked_for(int maxChars, string head)
    {
        Assert.Equal(head, _files.ReadHead("art/Logo.svg", maxChars));
        // A path Find gave is read as it is.
        Assert.Equal(head, _files.ReadHead(_files.Find("art", ".svg").Single(f => f.Name == "Logo").Path, maxChars));
    }

    [Fact]
    public void A_folder_address_is_a_file_uri_that_ends_in_a_separator()
    {
        // The constructor makes no data/remote folder, so the address must not depend on the
        // folder existing.
        var address = _files.FolderAddress("data/remote");
        Assert.StartsWith("file://", address);
        Assert.EndsWith("/data/remote/", address);
        Assert.Equal(Path.Combine(_root, "data", "remote") + Path.DirectorySeparatorChar, new Uri(address).LocalPath);
    }
}
