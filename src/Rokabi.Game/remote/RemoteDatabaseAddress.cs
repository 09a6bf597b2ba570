namespace Rokabi.Game.Remote;

/// <summary>Where the advert settings are read from when the scene names no database of its own.</summary>
public static class RemoteDatabaseAddress
{
    /// <summary>The host setting (filled from the environment variable of the same name) that names the database.</summary>
    public const string SettingName = "ROKABI_REMOTE_DB";

    /// <summary>The host setting that holds the <c>file:</c> address of the settings shipped with the game.</summary>
    public const string BundledSettingName = "bundled remote database";

    /// <summary>The database named by the host's settings, else the bundled settings the host names; null when neither is given.</summary>
    public static string? Resolve(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(SettingName, out var address) && !string.IsNullOrWhiteSpace(address)
            ? address
            : settings.GetValueOrDefault(BundledSettingName);
}
