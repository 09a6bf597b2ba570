using Rokabi.Engine.Remote;
using Rokabi.Engine.Tests.Remote;
using Rokabi.Game.Remote;

namespace Rokabi.Game.Tests.Remote;

public sealed class RemoteDatabaseAddressTests : IDisposable
{
    private readonly LocalHttpServer _server = new();

    public RemoteDatabaseAddressTests() =>
        _server.Json("/db/ads.json", """{"AppId":"app-1","banner":"banner-1","inter":"inter-1","reward":"reward-1"}""");

    [Theory]
    [InlineData(null, "desktop-app", "desktop-banner", "desktop-interstitial", "desktop-rewarded")]
    [InlineData(" ", "desktop-app", "desktop-banner", "desktop-interstitial", "desktop-rewarded")]
    [InlineData("/db", "app-1", "banner-1", "inter-1", "reward-1")]
    public void The_host_setting_names_the_database_else_the_bundled_settings_are_read(
        string? setting, string appId, string banner, string inter, string reward)
    {
        var settings = new Dictionary<string, string>();
        if (setting is not null)
            settings[RemoteDatabaseAddress.SettingName] = setting.StartsWith('/') ? _server.Address + setting : setting;
        var client = new WatchedClient(new JsonTreeClient());

        var game = new RemoteGame(client, RemoteDatabaseAddress.Resolve(settings));
        client.WaitForCompletion();
        game.Run(5);

        var server = PASTEBINSERVER.instance!;
        Assert.Equal((appId, banner, inter, reward), (server.AppId, server.Banner, server.Inter, server.Reward));
        Assert.Equal([banner, inter, reward], game.Log.Lines);
    }

    public void Dispose() => _server.Dispose();
}
