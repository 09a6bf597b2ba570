namespace Rokabi.Engine;

public enum BannerPosition { Top, Bottom }
public enum BannerType { Standard, Smart }

/// <summary>Where the advertising layer reads its unit identifiers at each initialisation.</summary>
public interface IAdUnitSource
{
    string? Banner { get; }
    string? Inter { get; }
    string? Reward { get; }
}

/// <summary>The advertising package as the game uses it.</summary>
public interface IAdvertising
{
    IAdUnitSource? Units { get; set; }
    void Initialize();
    void ShowBanner(BannerPosition position, BannerType type);
    void HideBanner();
    void ShowInterstitial();
    /// <summary>Shows a rewarded video; the callback gets whether it was watched to the end and the advertiser's name.</summary>
    void ShowRewardedVideo(Action<bool, string> completed);
}

public enum AdCallKind { Initialize, ShowBanner, HideBanner, ShowInterstitial, ShowRewardedVideo }

/// <summary>One call to the advertising layer, with the unit identifiers it saw at that moment.</summary>
public sealed record AdCall(AdCallKind Kind, string? Banner = null, string? Inter = null, string? Reward = null,
    BannerPosition Position = BannerPosition.Top, BannerType Type = BannerType.Standard);

/// <summary>
/// The desktop's advertising layer: no advert network exists there, so it shows nothing and records its
/// calls. A rewarded video reports completion through <see cref="CompleteRewardedVideo"/>.
/// </summary>
public sealed class RecordingAdvertising : IAdvertising
{
    private readonly List<AdCall> _calls = new();
    private Action<bool, string>? _pendingReward;

    public IAdUnitSource? Units { get; set; }
    public IReadOnlyList<AdCall> Calls => _calls;

    public void Initialize() => _calls.Add(new AdCall(AdCallKind.Initialize, Units?.Banner, Units?.Inter, Units?.Reward));
    public void ShowBanner(BannerPosition position, BannerType type) => _calls.Add(new AdCall(AdCallKind.ShowBanner, Position: position, Type: type));
    public void HideBanner() => _calls.Add(new AdCall(AdCallKind.HideBanner));
    public void ShowInterstitial() => _calls.Add(new AdCall(AdCallKind.ShowInterstitial));

    public void ShowRewardedVideo(Action<bool, string> completed)
    {
        _calls.Add(new AdCall(AdCallKind.ShowRewardedVideo));
        _pendingReward = completed;
    }

    /// <summary>Ends the pending rewarded video as the network would.</summary>
    public void CompleteRewardedVideo(bool completed, string advertiser)
    {
        var callback = _pendingReward;
        _pendingReward = null;
        callback?.Invoke(completed, advertiser);
    }
}
