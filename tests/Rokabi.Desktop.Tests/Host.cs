namespace Rokabi.Desktop.Tests;

/// <summary>Runs the host's command line in this process with captured output and a given environment.</summary>
internal static class Host
{
    public static (int Code, string Stdout, string Stderr) Run(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        int code = Program.Run(args, stdout, stderr, name => environment?.GetValueOrDefault(name));
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The version written in the repository's Directory.Build.props, found above the test's folder.</summary>
    public static string BuildPropertiesVersion { get; } = ReadBuildPropertiesVersion();

    private static string ReadBuildPropertiesVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props))
                return System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new FileNotFoundException("Directory.Build.props not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rokabi-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() => Directory.Delete(Path, recursive: true);
}
