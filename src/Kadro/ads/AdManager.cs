using Kadro.Engine;

namespace Kadro;

public enum InterstitialTypes
{
    GENERAL = 0,
    RESUME = 1,
    AD_BREAK = 2,
}

/// <summary>
/// The ad manager as the game reaches it. NOT-AVAILABLE STAND-IN until the ad issue lands: it
/// initialises at once, never has an ad loaded, and every show request ends without showing
/// anything (callers wait for an interstitial only while one is loaded, so none waits here).
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    public event Action? onClosedInterstitial;
    public event Action<bool>? onWatchVideoReward;
    public event Action? onAdsClicked;

    public bool HasInitialized { get; private set; }

    /// <summary>False on frames in which the player presses or drags; gates the ad break.</summary>
    public bool pCanInteractWithAds { get; set; } = true;

    public bool pAllowingBanner { get; set; }

    /// <summary>Keeps the screen type (the game manager); set by the scene builder.</summary>
    public IScreenTypeHolder? m_ScreenTypeHolder;

    public void Init()
    {
        HasInitialized = true;
        Logger.d("Ads are not available in this build");
    }

    public bool IsAppOpenAdLoaded() => false;
    public void ShowAppOpenAd() { }
    public void RequestBanner(float delayTime) { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool IsBannerLoaded() => false;
    public bool IsInterstitialLoaded() => false;
    public bool IsRewardedVideoLoaded() => false;

    /// <summary>Nothing can be shown; no close callback fires because nothing opened.</summary>
    public void ShowInterstitial(InterstitialTypes interstitialType) { }

    /// <summary>No video can be shown: the outcome is reported at once as not rewarded.</summary>
    public void ShowRewardedVideo() => onWatchVideoReward?.Invoke(false);

    /// <summary>Back from whatever took the player away (store page, leaderboard): the game screen is in front again.</summary>
    protected override void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus && m_ScreenTypeHolder != null) m_ScreenTypeHolder.screenType = ScreenType.NORMAL;
    }

    protected override void OnDestroyed()
    {
        onClosedInterstitial = null;
        onWatchVideoReward = null;
        onAdsClicked = null;
    }

    // Keeps the compiler quiet about the events the real manager raises.
    internal void RaiseAdsClicked() => onAdsClicked?.Invoke();
    internal void RaiseClosedInterstitial() => onClosedInterstitial?.Invoke();
}
