namespace Quenda.Ads;

/// <summary>The ad networks the settings can name; only <see cref="Admob"/> and <see cref="Applovin"/> have adapters.</summary>
public enum AdProvider
{
    Admob = 0,
    Other = 1,
    FacebookAudienceNetwork = 2,
    IronSource = 3,
    Applovin = 4,
}

public enum ShowInterstitialStates
{
    None = 0,
    CallShowing = 1,
    ShowSuccess = 2,
    ShowFailed = 3,
    Clicked = 4,
    Closed = 5,
}

public enum WatchRewardedVideoState
{
    NONE = 0,
    SKIP = 1,
    SUCCEED = 2,
}

/// <summary>The ad manager's authored settings: which networks are asked for each format, first first, and the daily video limit.</summary>
public sealed class AdSetting
{
    public List<AdProvider> BannerAdPriority { get; init; } = new();
    public List<AdProvider> InterstitialAdPriority { get; init; } = new();
    public List<AdProvider> RewardedVideoAdPriority { get; init; } = new();

    /// <summary>Only networks with app-open ads (the second mediation network has none).</summary>
    public List<AdProvider> AppOpenAdPriority { get; init; } = new();

    public int RewardedVideoPerDay { get; init; }
}

/// <summary>One network's authored ad unit ids.</summary>
public class BaseAdUnitSetting
{
    public bool UsingThisNetwork { get; set; } = true;
    public AdProvider Provider { get; init; }
    public string GameId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string RewardedVideoId { get; init; } = "";
    public string AppOpenAdId { get; init; } = "";

    /// <summary>The network's name at the front of every adapter log line.</summary>
    public string ProviderToString() => Provider switch
    {
        AdProvider.Admob => "Admob",
        AdProvider.Other => "Other",
        AdProvider.FacebookAudienceNetwork => "Fan",
        AdProvider.IronSource => "IronSource",
        AdProvider.Applovin => "Applovin",
        _ => "Unknown",
    };

    // Build tooling: switching a network's code on and off. Nothing calls these while the game runs.
    public void EnableNetwork() => UsingThisNetwork = true;
    public void DisableNetwork() => UsingThisNetwork = false;

    public string GetDefineSymbolByProvider() => Provider switch
    {
        AdProvider.Admob => "USING_ADMOB",
        AdProvider.Other => "USING_OTHER",
        AdProvider.FacebookAudienceNetwork => "USING_FAN",
        AdProvider.IronSource => "USING_IRONSOURCE",
        AdProvider.Applovin => "USING_APPLOVIN",
        _ => "",
    };
}

public sealed class AdmobAdUnitSetting : BaseAdUnitSetting
{
}

/// <summary>A network behind the ad manager. The manager holds adapters only through this.</summary>
public interface IAdController
{
    bool pIsInitialized { get; }
    void RequestBanner(Action<bool> onLoaded);
    bool IsBannerLoaded();
    void ShowBanner();
    void HideBanner();
    void RequestInterstitial(Action<bool> onLoaded);
    bool IsInterstitialLoaded();
    void ShowInterstitial();
    void RequestRewardedVideo(Action<bool> onLoaded);
    bool IsRewardedVideoLoaded();
    void ShowRewardedVideo();
    void RequestAppOpenAd(Action<bool> onLoaded);
    bool IsAppOpenAdLoaded();
    void ShowAppOpenAd();
    void OnApplicationPause(bool isPaused);
    void Dispose();
}

/// <summary>What the adapters report into the ad manager (on the main thread: the adapters hand every network event over first).</summary>
public interface IAdReports
{
    void HandleOnAdsClicked();
    void HandleOnClosedInterstitial();
    void HandleOnShowInterstitialFailed();
    void HandleOnWatchVideoReward(bool succeed);
    void HandleInterstitialLoaded();
    void HandleInterstitialDisplayed();
    void HandleRewardedVideoLoaded();
    void HandleRewardedVideoDisplayed();
    void HandleBannerLoaded(bool succeed);
    void HandleAppOpenAdLoaded();
    void HandleAppOpenAdDisplayed();
}

/// <summary>The authored ad data of the game: priorities, the daily limit, unit ids and the bidding identifiers.</summary>
public static class KadroAdData
{
    /// <summary>The first network serves app-open ads, so it leads every list; the second fills in behind it.</summary>
    public static AdSetting Settings() => new()
    {
        BannerAdPriority = new() { AdProvider.Applovin, AdProvider.Admob },
        InterstitialAdPriority = new() { AdProvider.Applovin, AdProvider.Admob },
        RewardedVideoAdPriority = new() { AdProvider.Admob, AdProvider.Applovin },
        AppOpenAdPriority = new() { AdProvider.Admob },
        RewardedVideoPerDay = 20,
    };

    public static BaseAdUnitSetting[] UnitSettings() => new BaseAdUnitSetting[]
    {
        new AdmobAdUnitSetting
        {
            Provider = AdProvider.Admob,
            GameId = "kadro-admob-app",
            BannerId = "kadro-admob-banner",
            InterstitialId = "kadro-admob-interstitial",
            RewardedVideoId = "kadro-admob-rewarded",
            AppOpenAdId = "kadro-admob-app-open",
        },
        new BaseAdUnitSetting
        {
            Provider = AdProvider.Applovin,
            GameId = "kadro-max-sdk",
            BannerId = "kadro-max-banner",
            InterstitialId = "kadro-max-interstitial",
            RewardedVideoId = "kadro-max-rewarded",
        },
    };

    public const string ApsAppKey = "7a1c3e52-0b6d-4f8e-9a21-5c4d3b2a1f00";
    public const string ApsInterstitialSlotId = "3e9b1f07-5a2c-4d6e-8b13-9f0a7c6d5e41";
    public const string ApsBannerSlotId = "c5d4e3f2-1a0b-4c9d-8e7f-6a5b4c3d2e1f";
}
