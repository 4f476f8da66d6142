/*
 * Adapts one ad SDK to the ad manager for banners, interstitials, rewarded videos and app-open
 * ads. Init must come first, since it supplies the SDK, the settings and the main-thread queue
 * that the rest uses. Each format then follows one path: a request stores the callback and answers
 * at once if an ad is ready, otherwise it loads one; the queued result fills the format's single
 * slot, answers the callback and attaches the ad's events. Rewarded videos also track the video on
 * screen apart from the slot, so that the next can load while one plays.
 */
using System.Globalization;
using Kadro;
using Kadro.Engine;
using Kadro.Services;
using Kadro.Services.Ads;
using Kadro.Services.Analytics;
using Kadro.Services.Attribution;
using Quenda.Analytics;

namespace Quenda.Ads;

/// <summary>
/// The first mediation network behind <see cref="IAdController"/>. Every network event is handed to the
/// main thread before its handler runs; the handlers only keep state, answer the manager's load callbacks,
/// call the manager's reports and send revenue.
/// </summary>
public sealed class Admob : IAdController
{
    private AdmobBannerView? m_BannerView;
    private AdmobFullScreenAd? m_Interstitial;
    private AdmobFullScreenAd? m_RewardedAd;
    /// <summary>
    /// Follows the current view's latest load event, so a failure after an earlier success clears
    /// it and the next request builds a new view.
    /// </summary>
    private bool m_BannerLoaded;
    /// <summary>
    /// Whether the video on screen has already earned its reward. It is read at close, to decide if
    /// a skip must be reported.
    /// </summary>
    private bool m_HasRewarded;
    private Action<bool>? m_OnBannerLoaded;
    private Action<bool>? m_OnInterstitialLoaded;
    private Action<bool>? m_OnVideoRewardedLoaded;
    private IAdReports m_Manager = null!;
    private BaseAdUnitSetting m_Settings = null!;
    private Action<bool>? m_OnAppOpenAdLoaded;
    private AdmobFullScreenAd? m_AppOpenAd;

    /// <summary>
    /// The video being played, from the call to show it until it closes or fails to show. It may
    /// differ from m_RewardedAd, which can already hold the next one.
    /// </summary>
    private AdmobFullScreenAd? _rewardedOnScreen;
    private AdmobSdkStandIn _sdk = null!;
    private MainThreadQueue _mainThread = null!;
    private ILogSink _platformLog = null!;

    public bool pIsInitialized { get; private set; }

    /// <summary>
    /// Fills the fields declared with null!. A request made before this fails on its first log
    /// line, which reads m_Settings; for the same reason the settings are assigned before the first
    /// log line here.
    /// </summary>
    public void Init(IAdReports manager, BaseAdUnitSetting settings)
    {
        var context = GameContext.Current;
        m_Manager = manager;
        m_Settings = settings;
        _sdk = AdServices.For(context).Admob;
        _mainThread = context.MainThread;
        _platformLog = context.Log;
        D("Is Initializing!");
        // The flag turns true only when the SDK's answer has passed through the queue, so
        // pIsInitialized is still false in the code that follows a call to Init, unless the queue
        // has run.
        _sdk.Initialize(() => OnMain(() => pIsInitialized = true));
    }

    public void RequestBanner(Action<bool> onLoaded)
    {
        D("requesting banner!");
        // Only the newest callback is kept, and it is not cleared after use: each later load event
        // of the same view calls it again.
        m_OnBannerLoaded = onLoaded;
        if (m_BannerLoaded && m_BannerView != null)
        {
            onLoaded(true);
            return;
        }

        m_BannerLoaded = false;
        // A view that is not loaded is thrown away rather than loaded again, so there is one
        // banner view at a time.
        m_BannerView?.Destroy();
        var view = _sdk.CreateBannerView(m_Settings.BannerId);
        m_BannerView = view;
        view.OnBannerAdLoaded += () => OnMain(() =>
        {
            // Events wait in the queue, so one from a replaced view can run after its successor
            // was made. Without this check it would mark the new view as loaded.
            if (view != m_BannerView) return;
            D("Banner HandleAdLoaded event received");
            m_BannerLoaded = true;
            m_OnBannerLoaded?.Invoke(true);
        });
        view.OnBannerAdLoadFailed += error => OnMain(() =>
        {
            if (view != m_BannerView) return;
            D("Banner HandleFailedToReceiveAd event received with message: ", error.Message);
            m_BannerLoaded = false;
            m_OnBannerLoaded?.Invoke(false);
        });
        view.OnAdFullScreenContentOpened += () => OnMain(() => D("HandleAdOpened event received"));
        view.OnAdFullScreenContentClosed += () => OnMain(() => D("HandleAdClosed event received"));
        view.OnAdClicked += () => OnMain(() =>
        {
            D("HandleAdLeftApplication event received");
            m_Manager.HandleOnAdsClicked();
        });
        // Loading starts only after the handlers are attached, so no event of this load can be
        // missed.
        view.LoadAd();
    }

    public bool IsBannerLoaded() => m_BannerLoaded && m_BannerView != null;

    public void ShowBanner() => m_BannerView?.Show();

    public void HideBanner() => m_BannerView?.Hide();

    public void RequestInterstitial(Action<bool> onLoaded)
    {
        D("requesting interstitial!");
        m_OnInterstitialLoaded = onLoaded;
        // A ready ad answers inside the call itself, with no new load and no
        // HandleInterstitialLoaded report; callers must expect the callback before this method
        // returns.
        if (m_Interstitial != null && m_Interstitial.CanShowAd())
        {
            onLoaded(true);
            return;
        }

        // An ad that can no longer be shown, such as one already used, stays in the slot until the
        // next request destroys it here.
        m_Interstitial?.Destroy();
        m_Interstitial = null;
        _sdk.LoadInterstitial(m_Settings.InterstitialId, (ad, error) => OnMain(() => HandleInterstitialLoadResult(ad, error)));
    }

    /// <summary>
    /// Runs on the main thread with the result of one load. Success answers the callback first,
    /// then tells the manager, then attaches the events of this ad.
    /// </summary>
    private void HandleInterstitialLoadResult(AdmobFullScreenAd? ad, AdmobError? error)
    {
        // An error counts as failure even if an ad came with it; when both are null, a fixed
        // message is logged instead.
        if (ad == null || error != null)
        {
            D("Interstitial HandleFailedToReceiveAd event received with message: ",
                error?.Message ?? "Unexpected error: Interstitial load event fired with null ad and null error.");
            m_OnInterstitialLoaded?.Invoke(false);
            return;
        }

        // A second answer to one load (a network that answers twice) replaces nothing that is still good.
        if (m_Interstitial != null && m_Interstitial.CanShowAd())
        {
            ad.Destroy();
            m_OnInterstitialLoaded?.Invoke(true);
            return;
        }

        _platformLog.Debug("Interstitial ad loaded with response : " + ad.ResponseInfo);
        m_Interstitial = ad;
        D("Interstitial HandleAdLoaded event received");
        m_OnInterstitialLoaded?.Invoke(true);
        m_Manager.HandleInterstitialLoaded();
        ad.OnAdFullScreenContentOpened += () => OnMain(() =>
        {
            D("Interstitial HandleAdOpened event received");
            m_Manager.HandleInterstitialDisplayed();
        });
        ad.OnAdFullScreenContentClosed += () => OnMain(() =>
        {
            D("Interstitial HandleAdClosed event received");
            m_Manager.HandleOnClosedInterstitial();
        });
        ad.OnAdFullScreenContentFailed += e => OnMain(() =>
        {
            D("Interstitial HandleAdFailedToShow event received with message: ", e.Message);
            m_Manager.HandleOnShowInterstitialFailed();
        });
        ad.OnAdClicked += () => OnMain(() =>
        {
            D("Interstitial HandleAdLeftApplication event received");
            m_Manager.HandleOnAdsClicked();
        });
    }

    /// <summary>
    /// A filled slot is not enough, since a used ad may still be sitting in it; the ad itself must
    /// say it can be shown.
    /// </summary>
    public bool IsInterstitialLoaded() => m_Interstitial != null && m_Interstitial.CanShowAd();

    public void ShowInterstitial()
    {
        D("Show Interstitial!");
        m_Interstitial?.Show();
    }

    /// <summary>
    /// Like the interstitial request, except that the slot may hold the video now playing, which
    /// must survive until its close has been handled.
    /// </summary>
    public void RequestRewardedVideo(Action<bool> onLoaded)
    {
        D("requesting rewarded video!");
        m_OnVideoRewardedLoaded = onLoaded;
        if (m_RewardedAd != null && m_RewardedAd.CanShowAd())
        {
            onLoaded(true);
            return;
        }

        // A video still on screen keeps its handlers, so its reward and close still count; one that was
        // never shown and cannot be is dropped.
        if (m_RewardedAd != null && m_RewardedAd != _rewardedOnScreen) m_RewardedAd.Destroy();
        m_RewardedAd = null;
        // Left alone while a video plays. If it had already earned its reward, clearing the flag
        // would make its close report a skip after the success.
        if (_rewardedOnScreen == null) m_HasRewarded = false;
        _sdk.LoadRewarded(m_Settings.RewardedVideoId, (ad, error) => OnMain(() => HandleRewardedLoadResult(ad, error)));
    }

    /// <summary>
    /// Same order as for interstitials, but the reward itself arrives through the callback given to
    /// Show, not through an event attached here.
    /// </summary>
    private void HandleRewardedLoadResult(AdmobFullScreenAd? ad, AdmobError? error)
    {
        if (ad == null || error != null)
        {
            D("HandleRewardedAdFailedToLoad event received with message: ",
                error?.Message ?? "Unexpected error: Rewarded load event fired with null ad and null error.");
            m_OnVideoRewardedLoaded?.Invoke(false);
            return;
        }

        if (m_RewardedAd != null && m_RewardedAd.CanShowAd())
        {
            // A second answer to one load must not replace the ready video.
            ad.Destroy();
            m_OnVideoRewardedLoaded?.Invoke(true);
            return;
        }

        _platformLog.Debug("Rewarded ad loaded with response : " + ad.ResponseInfo);
        m_RewardedAd = ad;
        D("HandleRewardedAdLoaded event received");
        m_OnVideoRewardedLoaded?.Invoke(true);
        m_Manager.HandleRewardedVideoLoaded();
        ad.OnAdFullScreenContentOpened += () => OnMain(() =>
        {
            D("HandleRewardedAdOpening event received");
            m_Manager.HandleRewardedVideoDisplayed();
        });
        ad.OnAdFullScreenContentFailed += e => OnMain(() =>
        {
            D("HandleRewardedAdFailedToShow event received with message: ", e.Message);
            // Forgets the failed video; otherwise later requests would go on sparing it as if it
            // were playing.
            if (_rewardedOnScreen == ad) _rewardedOnScreen = null;
        });
        ad.OnAdFullScreenContentClosed += () => OnMain(() =>
        {
            D("HandleRewardedAdClosed event received");
            // The outcome is this video's own: a request made while it played must not turn its reward into a skip.
            bool rewarded = m_HasRewarded && _rewardedOnScreen == ad;
            if (_rewardedOnScreen == ad) _rewardedOnScreen = null;
            // Empties the slot only if it still holds this video. If A plays while B loads, the
            // slot holds B when A closes, and B stays ready.
            if (m_RewardedAd == ad) m_RewardedAd = null;
            ad.Destroy();
            // The success was already reported when the reward came, so closing reports only the
            // other case: a video left without a reward.
            if (!rewarded) m_Manager.HandleOnWatchVideoReward(false);
        });
    }

    public bool IsRewardedVideoLoaded() => m_RewardedAd != null && m_RewardedAd.CanShowAd();

    public void ShowRewardedVideo()
    {
        D("Show Rewarded Video!");
        var ad = m_RewardedAd;
        if (ad == null || !ad.CanShowAd()) return;
        // Set before Show, so that the reward, close and failure handlers find this video as the
        // one on screen.
        _rewardedOnScreen = ad;
        m_HasRewarded = false;
        ad.Show(reward => OnMain(() =>
        {
            // Allows one reward per video. A repeat is dropped, and so is a reward handled after
            // the close, which has by then reported a skip and cleared _rewardedOnScreen.
            if (ad != _rewardedOnScreen || m_HasRewarded) return;
            D("HandleRewardedAdRewarded event received for ", reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
            m_HasRewarded = true;
            m_Manager.HandleOnWatchVideoReward(true);
        }));
    }

    public void RequestAppOpenAd(Action<bool> onLoaded)
    {
        D("requesting AppOpenAd!");
        m_OnAppOpenAdLoaded = onLoaded;
        if (m_AppOpenAd != null && m_AppOpenAd.CanShowAd())
        {
            onLoaded(true);
            return;
        }

        m_AppOpenAd?.Destroy();
        m_AppOpenAd = null;
        _sdk.LoadAppOpen(m_Settings.AppOpenAdId, (ad, error) => OnMain(() => HandleAppOpenLoadResult(ad, error)));
    }

    /// <summary>
    /// Follows the interstitial result handler, with one more event: the paid event, which leads to
    /// the revenue reports.
    /// </summary>
    private void HandleAppOpenLoadResult(AdmobFullScreenAd? ad, AdmobError? error)
    {
        if (ad == null || error != null)
        {
            D("AppOpenAd HandleFailedToReceiveAd event received with message: ",
                error?.Message ?? "Unexpected error: AppOpenAd load event fired with null ad and null error.");
            m_OnAppOpenAdLoaded?.Invoke(false);
            return;
        }

        if (m_AppOpenAd != null && m_AppOpenAd.CanShowAd())
        {
            ad.Destroy();
            m_OnAppOpenAdLoaded?.Invoke(true);
            return;
        }

        _platformLog.Debug("AppOpenAd ad loaded with response : " + ad.ResponseInfo);
        m_AppOpenAd = ad;
        D("AppOpenAd HandleAdLoaded event received");
        m_OnAppOpenAdLoaded?.Invoke(true);
        m_Manager.HandleAppOpenAdLoaded();
        ad.OnAdFullScreenContentOpened += () => OnMain(() =>
        {
            D("AppOpenAd HandleAdOpened event received");
            m_Manager.HandleAppOpenAdDisplayed();
        });
        // Closing is only logged; the manager hears about app-open ads when they load, open or are
        // clicked.
        ad.OnAdFullScreenContentClosed += () => OnMain(() => D("AppOpenAd HandleAdClosed event received"));
        ad.OnAdClicked += () => OnMain(() =>
        {
            D("AppOpenAd HandleAdLeftApplication event received");
            m_Manager.HandleOnAdsClicked();
        });
        ad.OnAdPaid += value => OnMain(() => HandleOnAppOpenAdPaid(ad, value));
    }

    public bool IsAppOpenAdLoaded() => m_AppOpenAd != null && m_AppOpenAd.CanShowAd();

    public void ShowAppOpenAd()
    {
        D("Show AppOpenAd!");
        m_AppOpenAd?.Show();
    }

    /// <summary>
    /// Required by the interface; this adapter does nothing on pause or resume.
    /// </summary>
    public void OnApplicationPause(bool isPaused)
    {
    }

    /// <summary>
    /// Drops the rewarded ad and three load callbacks. A load result still in the queue then finds
    /// a null callback and calls nobody back.
    /// </summary>
    public void Dispose()
    {
        m_RewardedAd?.Destroy();
        m_RewardedAd = null;
        m_OnBannerLoaded = null;
        m_OnInterstitialLoaded = null;
        m_OnVideoRewardedLoaded = null;
    }

    /// <summary>App-open revenue: the analytics impression (queued until analytics is ready) and the attribution report.</summary>
    private void HandleOnAppOpenAdPaid(AdmobFullScreenAd ad, AdmobAdValue adValue)
    {
        D(string.Format(CultureInfo.InvariantCulture, "AppOpenAd HandleOnAppOpenAdPaid paid {0} {1}.", adValue.ValueMicros, adValue.CurrencyCode));
        // The SDK gives millionths of the currency unit: 12,500 micros become 0.0125. Dividing by
        // a double keeps the fraction.
        double value = adValue.ValueMicros / 1_000_000.0;
        string source = ad.ResponseInfo.AdSourceName;
        string unitName = ad.ResponseInfo.AdSourceInstanceName;
        AnalyticsHelper.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", "admob"),
            new AnalyticsParameter("ad_source", source),
            new AnalyticsParameter("ad_unit_name", unitName),
            new AnalyticsParameter("ad_format", "aoa"),
            new AnalyticsParameter("currency", adValue.CurrencyCode),
            new AnalyticsParameter("value", value));
        D("AppOpenAd revenue value: ", value);
        // The attribution report takes the value as a number and again as text among its extras,
        // written with the invariant culture so the decimal sign does not follow the device.
        ReportingServices.Attribution(GameContext.Current).LogAdRevenue(new AdRevenueData("admob", MediationNetwork.GoogleAdMob, value, adValue.CurrencyCode,
            new Dictionary<string, string>
            {
                ["ad_platform"] = "admob",
                ["ad_source"] = source,
                ["ad_unit_name"] = unitName,
                ["ad_format"] = "aoa",
                ["currency"] = adValue.CurrencyCode,
                ["value"] = value.ToString(CultureInfo.InvariantCulture),
            }));
    }

    /// <summary>
    /// Queues the handler instead of running it, so state may change between an event and its
    /// handling; that is why several handlers compare their ad or view with the current one.
    /// </summary>
    private void OnMain(Action handler) => _mainThread.Enqueue(handler);

    /// <summary>
    /// Puts the network's name in front of the items, which are copied one place along: two items
    /// make an array of three.
    /// </summary>
    private void D(params object?[] items)
    {
        var parts = new object?[items.Length + 1];
        parts[0] = m_Settings.ProviderToString();
        items.CopyTo(parts, 1);
        global::Logger.d(parts);
    }
}
