/*
 * Checks how the advert settings singleton reads its "ads" node, waits five seconds of game time
 * and then initialises the advertising package with whatever it holds. RemoteGame builds the world
 * and begins the first scene in its constructor, so a test creates it before touching the static
 * instance. FakeDatabases holds each read until the test completes it by index, which lets a
 * result arrive before the wait ends, after it, or not at all. Outcomes are read from the recorded
 * log lines and advert calls.
 */
using Rokabi.Engine;
using Rokabi.Engine.Remote;
using Rokabi.Engine.Tests.Remote;
using Rokabi.Game.Remote;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Remote;

public class PASTEBINSERVERTests
{
    private const string AllFour = """{"AppId":"app-1","banner":"banner-1","inter":"inter-1","reward":"reward-1"}""";

    private static (string? AppId, string? Banner, string? Inter, string? Reward) Fields(PASTEBINSERVER server) =>
        (server.AppId, server.Banner, server.Inter, server.Reward);

    /// <summary>
    /// The reward field is set to "earlier" before the read completes, so the second and third
    /// rows, whose nodes lack that child, expect it to survive. The other fields start out null,
    /// which is why a missing or non-text AppId or banner is expected as null.
    /// </summary>
    [Theory]
    [InlineData(AllFour, "app-1", "banner-1", "inter-1", "reward-1")]
    [InlineData("""{"banner":"banner-2","inter":"inter-2"}""", null, "banner-2", "inter-2", "earlier")]
    // A child with no text value leaves its field as it was and keeps its siblings.
    [InlineData("""{"AppId":[],"banner":{"id":"banner-1"},"inter":"inter-1"}""", null, null, "inter-1", "earlier")]
    public void The_ads_node_fills_the_fields_and_five_seconds_later_the_package_initialises_with_them(
        string node, string? appId, string? banner, string inter, string reward)
    {
        var databases = new FakeDatabases();
        var game = new RemoteGame(databases);
        var server = PASTEBINSERVER.instance!;

        var read = Assert.Single(databases.Reads);
        Assert.Equal((RemoteGame.Address, "ads"), (read.Address, read.Path));
        // A child that is missing leaves its field as it was.
        server.Reward = "earlier";
        databases.Complete(0, node);
        Assert.Equal((appId, banner, inter, reward), Fields(server));

        // With frames of 0.125 seconds, five seconds is 40 frames. This runs 39 of them, and the
        // single frame below must be the one that triggers the initialisation.
        game.Run(5 - RemoteGame.Frame);
        Assert.Empty(game.Initialisations);
        Assert.Empty(game.Log.Lines);

        game.Run(RemoteGame.Frame);
        // AppId is neither logged nor passed on here: the log and the call carry just banner,
        // inter and reward. A null banner is logged as "(unset)" but reaches the package as null.
        Assert.Equal([banner ?? "(unset)", inter, reward], game.Log.Lines);
        Assert.Equal([new AdCall(AdCallKind.Initialize, banner, inter, reward)], game.Initialisations);
    }

    /// <summary>
    /// The three rows cover a read that never completes, text that is not JSON, and valid JSON
    /// whose root is an array and so has no named children.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "bad json")]
    [InlineData(false, """["banner-1"]""")]
    public void A_failed_or_unfinished_read_leaves_the_fields_unset_and_the_package_still_initialises(bool unfinished, string? badNode)
    {
        var databases = new FakeDatabases();
        var game = new RemoteGame(databases);
        if (!unfinished)
            databases.Complete(0, badNode!);

        game.Run(5);

        Assert.Equal((null, null, null, null), Fields(PASTEBINSERVER.instance!));
        Assert.Equal(["(unset)", "(unset)", "(unset)"], game.Log.Lines);
        Assert.Equal([new AdCall(AdCallKind.Initialize)], game.Initialisations);
    }

    [Fact]
    public void No_network_at_all_leaves_the_fields_unset_and_the_package_still_initialises()
    {
        var client = new WatchedClient(new JsonTreeClient());
        var game = new RemoteGame(client, $"http://127.0.0.1:{LocalHttpServer.FreePort()}");
        // Blocks until the failed read's completion has run. Without it the fields could be null
        // merely because the read was still in progress.
        client.WaitForCompletion();

        game.Run(5);

        Assert.Equal((null, null, null, null), Fields(PASTEBINSERVER.instance!));
        Assert.Equal([new AdCall(AdCallKind.Initialize)], game.Initialisations);
    }

    [Fact]
    public void The_wait_is_in_scaled_game_time()
    {
        var game = new RemoteGame(new FakeDatabases());
        // At half speed each 0.125 second frame adds 0.0625 seconds of game time, so the five
        // second wait takes 80 frames, or ten real seconds. The first run stops one frame short of
        // that.
        game.World.Time.TimeScale = 0.5f;

        game.Run(10 - RemoteGame.Frame);
        Assert.Empty(game.Initialisations);

        game.Run(RemoteGame.Frame);
        Assert.Single(game.Initialisations);
    }

    [Fact]
    public void A_read_finishing_after_the_wait_fills_the_fields_but_does_not_initialise_again()
    {
        var databases = new FakeDatabases();
        var game = new RemoteGame(databases);
        game.Run(6);

        databases.Complete(0, AllFour);
        game.Run(20);

        Assert.Equal(("app-1", "banner-1", "inter-1", "reward-1"), Fields(PASTEBINSERVER.instance!));
        // The one call carries no identifiers, since it was made at five seconds and the values
        // arrived after six.
        Assert.Equal([new AdCall(AdCallKind.Initialize)], game.Initialisations);
    }

    [Fact]
    public void A_second_instance_removes_itself_reads_for_itself_only_and_never_initialises()
    {
        var databases = new FakeDatabases();
        var game = new RemoteGame(databases);
        var first = PASTEBINSERVER.instance!;
        // The second scene creates no settings object, so finding the first instance there shows
        // that it outlives a scene change.
        game.World.LoadScene(1);
        game.Run(1);
        Assert.Same(first, game.World.Find("RemoteSettings")?.Get<PASTEBINSERVER>());

        game.World.LoadScene(0);
        // Returning to the first scene creates a second settings object. Two frames give it time
        // to start its own read and to be removed.
        game.Run(2 * RemoteGame.Frame);
        var copy = game.World.AllObjects().Where(o => o.Name == "RemoteSettings").Select(o => o.Require<PASTEBINSERVER>()).ToList();
        Assert.Equal([first], copy);
        Assert.Same(first, PASTEBINSERVER.instance);
        Assert.Equal(2, databases.Reads.Count);

        // Index 1 is the copy's read; the first instance's read at index 0 is never completed. The
        // first instance's fields must therefore stay null even though the copy's data arrives.
        databases.Complete(1, AllFour);
        game.Run(20);

        Assert.Equal((null, null, null, null), Fields(first));
        Assert.Equal([new AdCall(AdCallKind.Initialize)], game.Initialisations);
        Assert.Equal(3, game.Log.Lines.Count);
    }

    [Fact]
    public void A_value_with_line_breaks_is_logged_as_one_line()
    {
        var databases = new FakeDatabases();
        var game = new RemoteGame(databases);
        databases.Complete(0, """{"banner":"first\nforged line","inter":"inter\r\n1","reward":"reward\u20281"}""");

        game.Run(5);

        // The JSON escapes decode to real line breaks, and the log must show them as visible
        // escapes. In the last value the separator is U+2028 and the final 1 is ordinary text,
        // hence a backslash, u2028 and then 1.
        Assert.Equal(["first\\nforged line", "inter\\r\\n1", "reward\\u20281"], game.Log.Lines);
    }

    [Theory]
    [InlineData(nameof(PASTEBINSERVER.showBanner), "banner is showed now...", AdCallKind.ShowBanner)]
    [InlineData(nameof(PASTEBINSERVER.hideBanner), "banner is hided now...", AdCallKind.HideBanner)]
    [InlineData(nameof(PASTEBINSERVER.showInterstitial), "interstitial is showed now...", AdCallKind.ShowInterstitial)]
    [InlineData(nameof(PASTEBINSERVER.showRewardedVideo), "video showed...", AdCallKind.ShowRewardedVideo)]
    public void Each_advert_entry_point_logs_its_line_then_calls_the_package(string entryPoint, string line, AdCallKind call)
    {
        var game = new RemoteGame(new FakeDatabases());
        var server = PASTEBINSERVER.instance!;
        // Attribute arguments must be constants, so the rows carry method names and this switch
        // turns each into a delegate on the live instance.
        Action show = entryPoint switch
        {
            nameof(PASTEBINSERVER.showBanner) => server.showBanner,
            nameof(PASTEBINSERVER.hideBanner) => server.hideBanner,
            nameof(PASTEBINSERVER.showInterstitial) => server.showInterstitial,
            _ => server.showRewardedVideo,
        };

        show();

        Assert.Equal([line], game.Log.Lines);
        // A banner goes to the top as a standard banner, the record's defaults.
        Assert.Equal([new AdCall(call, Position: BannerPosition.Top, Type: BannerType.Standard)], game.Ads.Calls);
    }

    [Fact]
    public void The_menu_hook_shows_an_interstitial_through_the_live_instance()
    {
        var game = new RemoteGame(new FakeDatabases());
        // The menu component sits on its own object with no reference to the settings object, so
        // the call has to go through the static instance.
        var menu = game.World.Create("MainMenuController").Add<MainMenu>();

        menu.showinters();

        Assert.Equal(["interstitial is showed now..."], game.Log.Lines);
        Assert.Equal([new AdCall(AdCallKind.ShowInterstitial)], game.Ads.Calls);
    }

    [Theory]
    [InlineData(true, "Network A", "Closed rewarded from: Network A -> Completed True")]
    [InlineData(false, "Network B", "Closed rewarded from: Network B -> Completed False")]
    public void The_rewarded_video_end_logs_the_advertiser_and_the_flag(bool completed, string advertiser, string line)
    {
        var game = new RemoteGame(new FakeDatabases());
        PASTEBINSERVER.instance!.showRewardedVideo();

        game.Ads.CompleteRewardedVideo(completed, advertiser);

        Assert.Equal(["video showed...", line], game.Log.Lines);
        // The advert calls are compared by kind alone, and the list must still hold just the show
        // request: the end of the video adds a log line but no further call.
        Assert.Equal([AdCallKind.ShowRewardedVideo], game.Ads.Calls.Select(c => c.Kind));
    }
}
