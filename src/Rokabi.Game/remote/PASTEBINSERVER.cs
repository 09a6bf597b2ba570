using System.Collections;
using Rokabi.Engine;

namespace Rokabi.Game.Remote;

/// <summary>
/// The persistent advert settings singleton: reads the advert unit identifiers from the hosted database
/// at wake-up, initialises the advertising package five seconds later, and offers the advert entry points
/// that scene controls may call.
/// </summary>
public sealed class PASTEBINSERVER : Behaviour, IAdUnitSource
{
    /// <summary>Address of the hosted database; given by the scene.</summary>
    public string? linkDataBase;

    // Written by the database read's completion, which may run on a pool thread; read on the game
    // thread five seconds later. Each is one reference write; volatile makes it visible without a lock.
    public volatile string? AppId;
    public volatile string? Banner;
    public volatile string? Inter;
    public volatile string? Reward;

    // What the log shows for an identifier the read did not fill.
    private const string Unset = "(unset)";

    // One instance per game thread, so that games running side by side (tests) keep their own.
    [ThreadStatic] private static PASTEBINSERVER? _instance;

    /// <summary>The live instance, or null before the first wake-up.</summary>
    public static PASTEBINSERVER? instance => _instance;

    string? IAdUnitSource.Banner => Banner;
    string? IAdUnitSource.Inter => Inter;
    string? IAdUnitSource.Reward => Reward;

    public override void Awake()
    {
        if (IsLive(_instance))
        {
            World.Destroy(GameObject);
        }
        else
        {
            _instance = this;
            World.DontDestroyOnLoad(GameObject);
            World.Ads.Units = this;
        }
        getdata("ads");
        // A removed copy's wait ends with its object, so only the first instance initialises.
        StartRoutine(InitialiseAdvertsLater());
    }

    // An instance left behind by an earlier game on this thread does not count.
    private bool IsLive(PASTEBINSERVER? other) => other is not null && other.World == World && !other.GameObject.IsDestroyed;

    /// <summary>Reads the database node at <paramref name="leader"/> once; only "ads" is handled.</summary>
    public void getdata(string leader)
    {
        World.Databases.Open(linkDataBase).Reference(leader).ReadOnce(read =>
        {
            if (read.IsFaulted || !read.IsCompleted || leader != "ads")
                return;
            var ads = read.Snapshot;
            AppId = ads.Child("AppId").Text ?? AppId;
            Banner = ads.Child("banner").Text ?? Banner;
            Inter = ads.Child("inter").Text ?? Inter;
            Reward = ads.Child("reward").Text ?? Reward;
        });
    }

    private IEnumerator InitialiseAdvertsLater()
    {
        yield return Wait.For(5);
        World.Log.Write(Banner ?? Unset);
        World.Log.Write(Inter ?? Unset);
        World.Log.Write(Reward ?? Unset);
        World.Ads.Initialize();
    }

    public void showBanner()
    {
        World.Log.Write("banner is showed now...");
        World.Ads.ShowBanner(BannerPosition.Top, BannerType.Standard);
    }

    public void hideBanner()
    {
        World.Log.Write("banner is hided now...");
        World.Ads.HideBanner();
    }

    public void showInterstitial()
    {
        World.Log.Write("interstitial is showed now...");
        World.Ads.ShowInterstitial();
    }

    public void showRewardedVideo()
    {
        World.Log.Write("video showed...");
        World.Ads.ShowRewardedVideo(CompleteMethod);
    }

    /// <summary>The rewarded video's end; nothing is granted.</summary>
    public void CompleteMethod(bool completed, string advertiser) =>
        World.Log.Write($"Closed rewarded from: {advertiser} -> Completed {(completed ? "True" : "False")}");
}
