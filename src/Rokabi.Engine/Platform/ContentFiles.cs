namespace Rokabi.Engine;

/// <summary>
/// The read-only files shipped beside the game's binaries (art, fonts, scores, recordings, bundled data).
/// The content layer reads them only through here: the layers above the engine never open files themselves.
/// Paths are relative to <see cref="Root"/>, with '/' between folders; a path <see cref="Find"/> gave is kept as it is.
/// </summary>
public sealed class ContentFiles(string root)
{
    /// <summary>The files beside the running program.</summary>
    public static ContentFiles BesideBinaries { get; } = new(AppContext.BaseDirectory);

    public string Root { get; } = root;

    /// <summary>The full path of a shipped file.</summary>
    public string PathOf(string path) => Path.Combine(Root, path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(PathOf(path));

    public string[] ReadAllLines(string path) => File.ReadAllLines(PathOf(path));

    /// <summary>Up to <paramref name="maxChars"/> characters from the start of a text file.</summary>
    public string ReadHead(string path, int maxChars)
    {
        using var reader = new StreamReader(PathOf(path));
        var buffer = new char[maxChars];
        int n = reader.ReadBlock(buffer, 0, buffer.Length);
        return new string(buffer, 0, n);
    }

    /// <summary>Every file under <paramref name="folder"/> (and its subfolders) ending in <paramref name="extension"/>:
    /// its name without the extension and its full path. A missing folder has none.</summary>
    public IEnumerable<(string Name, string Path)> Find(string folder, string extension)
    {
        var full = PathOf(folder);
        if (!Directory.Exists(full)) yield break;
        foreach (var file in Directory.EnumerateFiles(full, "*" + extension, SearchOption.AllDirectories))
            yield return (Path.GetFileNameWithoutExtension(file), file);
    }

    /// <summary>The <c>file:</c> address of a shipped folder, ending in a separator.</summary>
    public string FolderAddress(string folder) => new Uri(Path.TrimEndingDirectorySeparator(PathOf(folder)) + Path.DirectorySeparatorChar).AbsoluteUri;
}
