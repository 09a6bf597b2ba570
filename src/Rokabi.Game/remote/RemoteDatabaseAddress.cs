namespace Rokabi.Game.Remote;

/// <summary>Where the advert settings are read from when the scene names no database of its own.</summary>
public static class RemoteDatabaseAddress
{
    /// <summary>The host setting (filled from the environment variable of the same name) that names the database.</summary>
    public const string SettingName = "ROKABI_REMOTE_DB";

    /// <summary>The database named by the host's settings, else the bundled settings beside the game.</summary>
    public static string Resolve(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(SettingName, out var address) && !string.IsNullOrWhiteSpace(address) ? address : Bundled;

    /// <summary>The <c>file:</c> address of the settings shipped in the game's data/remote directory.</summary>
    public static string Bundled => new Uri(Path.Combine(AppContext.BaseDirectory, "data", "remote") + Path.DirectorySeparatorChar).AbsoluteUri;
}
