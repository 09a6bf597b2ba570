/*
 * Checks which database address is chosen from the host's settings by following it through to the
 * values the game ends up with. A local HTTP server stands in for the configured database and a
 * folder beside the test binaries for the bundled one. xUnit builds a new instance of the class
 * for each case, so each row gets its own server, which Dispose shuts down.
 */
using Rokabi.Engine;
using Rokabi.Engine.Remote;
using Rokabi.Engine.Tests.Remote;
using Rokabi.Game.Remote;

namespace Rokabi.Game.Tests.Remote;

public sealed class RemoteDatabaseAddressTests : IDisposable
{
    private readonly LocalHttpServer _server = new();

    public RemoteDatabaseAddressTests() =>
        _server.Json("/db/ads.json", """{"AppId":"app-1","banner":"banner-1","inter":"inter-1","reward":"reward-1"}""");

    // The host names the settings shipped with the game; here they are the ones beside the test binaries.
    private static readonly string Bundled = ContentFiles.BesideBinaries.FolderAddress("data/remote");

    /// <summary>
    /// A blank setting counts as no setting, and a real one wins whether or not the bundled address
    /// is present.
    /// </summary>
    [Theory]
    [InlineData(null, true, "desktop-app", "desktop-banner", "desktop-interstitial", "desktop-rewarded")]
    [InlineData(" ", true, "desktop-app", "desktop-banner", "desktop-interstitial", "desktop-rewarded")]
    [InlineData("/db", true, "app-1", "banner-1", "inter-1", "reward-1")]
    [InlineData("/db", false, "app-1", "banner-1", "inter-1", "reward-1")]
    [InlineData(null, false, null, null, null, null)]
    public void The_host_setting_names_the_database_else_the_bundled_settings_are_read(
        string? setting, bool bundled, string? appId, string? banner, string? inter, string? reward)
    {
        var settings = new Dictionary<string, string>();
        // The server's address is known only at run time, so a row gives just the path and the
        // prefix is added here.
        if (setting is not null)
            settings[RemoteDatabaseAddress.SettingName] = setting.StartsWith('/') ? _server.Address + setting : setting;
        if (bundled) settings[RemoteDatabaseAddress.BundledSettingName] = Bundled;
        var client = new WatchedClient(new JsonTreeClient());

        var game = new RemoteGame(client, RemoteDatabaseAddress.Resolve(settings));
        // The read must complete even when neither setting exists, otherwise this wait fails
        // before the null fields are checked.
        client.WaitForCompletion();
        game.Run(5);

        var server = PASTEBINSERVER.instance!;
        Assert.Equal((appId, banner, inter, reward), (server.AppId, server.Banner, server.Inter, server.Reward));
        Assert.Equal([banner ?? "(unset)", inter ?? "(unset)", reward ?? "(unset)"], game.Log.Lines);
    }

    public void Dispose() => _server.Dispose();
}
