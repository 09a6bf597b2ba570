using System.Reflection;
using System.Runtime.InteropServices;

namespace Rokabi.Desktop;

/// <summary>The game's name and the version the build stamped on it (the one number in Directory.Build.props).</summary>
public static class GameVersion
{
    public const string Name = "Velmor Tunda Rokabi";

    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>What --version prints, e.g. "Velmor Tunda Rokabi 1.0.0".</summary>
    public static string Banner => $"{Name} {Number}";

    /// <summary>The log's first line of a run: the banner, the platform and the .NET runtime, for bug reports.</summary>
    public static string LogLine => $"{Banner} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";
}
