/*
 * Runs the life cycle of banner, interstitial and rewarded ads on one SDK. Init stores the report
 * target and settings that the other methods read, then starts the SDK; its start-up event
 * attaches the ad handlers, and Dispose takes them off again. A Request method keeps the caller's
 * callback and starts a load, and the load events later answer that callback and, for most
 * outcomes, the IAdReports manager too. Show methods only ask the SDK, so what happened on screen
 * comes back through events. Rewarded videos carry two flags from show to close, and paid
 * impressions go to analytics and attribution.
 */
using System.Globalization;
using Kadro;
using Kadro.Engine;
using Kadro.Services;
using Kadro.Services.Ads;
using Kadro.Services.Analytics;
using Kadro.Services.Attribution;

namespace Quenda.Ads;

/// <summary>
/// The second mediation network behind <see cref="IAdController"/>, which takes header bids from the
/// bidding SDK for its banners and its first interstitial. It has no app-open ads. Every network event is
/// handed to the main thread before its handler runs.
/// </summary>
public sealed class Applovin : IAdController
{
    /// <summary>
    /// Follows the latest banner load event. While it is true, RequestBanner answers at once and
    /// starts no new load.
    /// </summary>
    private bool m_BannerLoaded;
    /// <summary>
    /// Whether the current video has earned its reward. The reward event sets it and
    /// OnRewardedHidden reports it, so the manager learns the outcome only when the video closes.
    /// </summary>
    private bool m_HasRewarded;
    /// <summary>
    /// The callbacks of the latest request for each format. A new request replaces the one before,
    /// and a callback stays set after it is answered, so a later load event calls it again.
    /// </summary>
    private Action<bool>? m_OnBannerLoaded;
    private Action<bool>? m_OnInterstitialLoaded;
    private Action<bool>? m_OnVideoRewardedLoaded;
    private IAdReports m_Manager = null!;
    private BaseAdUnitSetting m_Settings = null!;
    /// <summary>
    /// True until the first interstitial load that goes through the bidding SDK; after that, loads
    /// go straight to the mediation SDK.
    /// </summary>
    private bool m_IsFirstLoadInterstitial = true;

    /// <summary>
    /// True from ShowRewardedVideo until the video is hidden or fails to display. Meanwhile
    /// requests and failed loads leave m_HasRewarded alone.
    /// </summary>
    private bool _rewardedOnScreen;
    /// <summary>
    /// Guards the event wiring: it stops a repeated start-up event from attaching the handlers
    /// twice, and tells Dispose whether there is anything to detach.
    /// </summary>
    private bool _subscribed;
    private MaxSdkStandIn _sdk = null!;
    private ApsSdkStandIn _aps = null!;
    private MainThreadQueue _mainThread = null!;

    public bool pIsInitialized { get; private set; }

    /// <summary>
    /// Must run before the other methods, because it sets the SDKs, the settings and the
    /// main-thread queue they use. It returns before the network is ready; pIsInitialized turns
    /// true later, from the start-up event.
    /// </summary>
    public void Init(IAdReports manager, BaseAdUnitSetting settings)
    {
        var context = GameContext.Current;
        m_Manager = manager;
        m_Settings = settings;
        var services = AdServices.For(context);
        _sdk = services.Max;
        _aps = services.Aps;
        _mainThread = context.MainThread;
        // Attached before InitializeSdk so that the start-up event cannot be missed. The settings
        // below are also passed before the SDK starts.
        _sdk.OnSdkInitializedEvent += OnSdkInitialized;
        _sdk.SetHasUserConsent(true);
        _sdk.SetDoNotSell(false);
        _sdk.SetExtraParameter("disable_all_logs", "true");
        _sdk.InitializeSdk();
    }

    private void OnSdkInitialized() => OnMain(() =>
    {
        // A second start-up event stops here. Without this check each ad event would run its
        // handler twice, which would also report revenue twice.
        if (_subscribed) return;
        pIsInitialized = true;
        _subscribed = true;
        var i = _sdk.Interstitial;
        i.OnAdLoadedEvent += OnInterstitialLoaded;
        i.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
        i.OnAdDisplayedEvent += OnInterstitialDisplayed;
        i.OnAdDisplayFailedEvent += OnInterstitialDisplayFailed;
        i.OnAdClickedEvent += OnInterstitialClicked;
        i.OnAdHiddenEvent += OnInterstitialHidden;
        // Interstitials and rewarded videos share this revenue handler directly; banners reach it
        // through OnBannerRevenuePaid, which adds a log line.
        i.OnAdRevenuePaidEvent += OnRevenuePaid;
        var b = _sdk.Banner;
        b.OnAdLoadedEvent += OnBannerLoaded;
        b.OnAdLoadFailedEvent += OnBannerLoadFailed;
        b.OnAdClickedEvent += OnBannerClicked;
        b.OnAdRevenuePaidEvent += OnBannerRevenuePaid;
        b.OnAdExpandedEvent += OnBannerExpanded;
        b.OnAdCollapsedEvent += OnBannerCollapsed;
        var r = _sdk.Rewarded;
        r.OnAdLoadedEvent += OnRewardedLoaded;
        r.OnAdLoadFailedEvent += OnRewardedLoadFailed;
        r.OnAdDisplayedEvent += OnRewardedDisplayed;
        r.OnAdDisplayFailedEvent += OnRewardedDisplayFailed;
        r.OnAdClickedEvent += OnRewardedClicked;
        r.OnAdReceivedRewardEvent += OnRewardedReceivedReward;
        r.OnAdHiddenEvent += OnRewardedHidden;
        r.OnAdRevenuePaidEvent += OnRevenuePaid;
    });

    /// <summary>
    /// Answers at once when a banner is already loaded. Otherwise it asks for a header bid first
    /// and creates the banner when the bid call returns, so the answer comes later from
    /// OnBannerLoaded or OnBannerLoadFailed.
    /// </summary>
    public void RequestBanner(Action<bool> onLoaded)
    {
        D("requesting banner!");
        m_OnBannerLoaded = onLoaded;
        if (m_BannerLoaded)
        {
            onLoaded(true);
            return;
        }

        m_BannerLoaded = false;
        // The bid has to be asked for in the size that will be shown: 728 x 90 on a tablet, 320 x
        // 50 elsewhere.
        var (w, h) = _sdk.IsTablet ? (728, 90) : (320, 50);
        string id = m_Settings.BannerId;
        _aps.LoadBid(new ApsBidRequest(KadroAdData.ApsBannerSlotId, ApsBidFormat.Banner, w, h),
            response => OnMain(() =>
            {
                // The bid is attached to the ad unit before the banner is created, so that the
                // load can take it into account. A failed bid is passed on in the same way below,
                // and the banner is still created, so a bidding failure alone never leaves the
                // request without a load.
                _sdk.SetBannerLocalExtraParameter(id, "amazon_ad_response", response);
                CreateMaxBanner(id);
            }),
            error => OnMain(() =>
            {
                _sdk.SetBannerLocalExtraParameter(id, "amazon_ad_error", error);
                CreateMaxBanner(id);
            }));
    }

    private void CreateMaxBanner(string id)
    {
        _sdk.CreateBanner(id, MaxBannerPosition.BottomCenter);
        _sdk.SetBannerExtraParameter(id, "adaptive_banner", "true");
        _sdk.SetBannerBackgroundColor(id, 1, 1, 1, 0);
    }

    public bool IsBannerLoaded() => m_BannerLoaded;

    public void ShowBanner() => _sdk.ShowBanner(m_Settings.BannerId);

    public void HideBanner() => _sdk.HideBanner(m_Settings.BannerId);

    /// <summary>
    /// A ready interstitial is answered at once through the callback only; the manager's
    /// HandleInterstitialLoaded is called just from the load event. Otherwise the answer comes
    /// later from OnInterstitialLoaded or OnInterstitialLoadFailed.
    /// </summary>
    public void RequestInterstitial(Action<bool> onLoaded)
    {
        D("requesting interstitial!");
        m_OnInterstitialLoaded = onLoaded;
        string id = m_Settings.InterstitialId;
        if (_sdk.IsInterstitialReady(id))
        {
            onLoaded(true);
            return;
        }

        if (!m_IsFirstLoadInterstitial)
        {
            _sdk.LoadInterstitial(id);
            return;
        }

        // Cleared before the bid is requested, not when it returns, so a second request made in
        // between loads directly instead of asking for another bid. Both outcomes of the bid below
        // go on to LoadInterstitial.
        m_IsFirstLoadInterstitial = false;
        _aps.LoadBid(new ApsBidRequest(KadroAdData.ApsInterstitialSlotId, ApsBidFormat.Interstitial, 0, 0),
            response => OnMain(() =>
            {
                _sdk.SetInterstitialLocalExtraParameter(id, "amazon_ad_response", response);
                _sdk.LoadInterstitial(id);
            }),
            error => OnMain(() =>
            {
                _sdk.SetInterstitialLocalExtraParameter(id, "amazon_ad_error", error);
                _sdk.LoadInterstitial(id);
            }));
    }

    public bool IsInterstitialLoaded() => _sdk.IsInterstitialReady(m_Settings.InterstitialId);

    public void ShowInterstitial()
    {
        D("Show Interstitial!");
        // Without a ready ad nothing is shown and the manager hears nothing, so callers should
        // check IsInterstitialLoaded first.
        if (_sdk.IsInterstitialReady(m_Settings.InterstitialId)) _sdk.ShowInterstitial(m_Settings.InterstitialId);
    }

    public void RequestRewardedVideo(Action<bool> onLoaded)
    {
        D("requesting rewarded video!");
        m_OnVideoRewardedLoaded = onLoaded;
        // A video on screen keeps its reward: a request made while it plays must not turn it into a skip.
        if (!_rewardedOnScreen) m_HasRewarded = false;
        if (_sdk.IsRewardedAdReady(m_Settings.RewardedVideoId))
        {
            onLoaded(true);
            return;
        }

        _sdk.LoadRewardedAd(m_Settings.RewardedVideoId);
    }

    public bool IsRewardedVideoLoaded() => _sdk.IsRewardedAdReady(m_Settings.RewardedVideoId);

    public void ShowRewardedVideo()
    {
        D("Show Rewarded Video!");
        // As with interstitials, a call without a ready video ends silently: no flag changes and
        // no event follows.
        if (!_sdk.IsRewardedAdReady(m_Settings.RewardedVideoId)) return;
        _sdk.ShowRewardedAd(m_Settings.RewardedVideoId);
        // OnRewardedHidden reports this flag without clearing it, so it is reset for each show.
        // Otherwise a reward earned in the last video would count for this one, even if the player
        // closes it early.
        m_HasRewarded = false;
        _rewardedOnScreen = true;
    }

    /// <summary>
    /// The three app-open methods throw instead of answering false, so a caller must not send
    /// app-open requests to this controller, not even to ask whether one is loaded.
    /// </summary>
    public void RequestAppOpenAd(Action<bool> onLoaded) => throw new NotImplementedException("This network has no app-open ads.");

    public bool IsAppOpenAdLoaded() => throw new NotImplementedException("This network has no app-open ads.");

    public void ShowAppOpenAd() => throw new NotImplementedException("This network has no app-open ads.");

    public void OnApplicationPause(bool isPaused)
    {
    }

    /// <summary>
    /// Takes off the start-up handler in any case and the ad handlers only if they were attached.
    /// The list must mirror the one in OnSdkInitialized: a handler added there and forgotten here
    /// would keep this object reachable from the SDK and go on reacting to events.
    /// </summary>
    public void Dispose()
    {
        _sdk.OnSdkInitializedEvent -= OnSdkInitialized;
        if (!_subscribed) return;
        _subscribed = false;
        var i = _sdk.Interstitial;
        i.OnAdLoadedEvent -= OnInterstitialLoaded;
        i.OnAdLoadFailedEvent -= OnInterstitialLoadFailed;
        i.OnAdDisplayedEvent -= OnInterstitialDisplayed;
        i.OnAdDisplayFailedEvent -= OnInterstitialDisplayFailed;
        i.OnAdClickedEvent -= OnInterstitialClicked;
        i.OnAdHiddenEvent -= OnInterstitialHidden;
        i.OnAdRevenuePaidEvent -= OnRevenuePaid;
        var b = _sdk.Banner;
        b.OnAdLoadedEvent -= OnBannerLoaded;
        b.OnAdLoadFailedEvent -= OnBannerLoadFailed;
        b.OnAdClickedEvent -= OnBannerClicked;
        b.OnAdRevenuePaidEvent -= OnBannerRevenuePaid;
        b.OnAdExpandedEvent -= OnBannerExpanded;
        b.OnAdCollapsedEvent -= OnBannerCollapsed;
        var r = _sdk.Rewarded;
        r.OnAdLoadedEvent -= OnRewardedLoaded;
        r.OnAdLoadFailedEvent -= OnRewardedLoadFailed;
        r.OnAdDisplayedEvent -= OnRewardedDisplayed;
        r.OnAdDisplayFailedEvent -= OnRewardedDisplayFailed;
        r.OnAdClickedEvent -= OnRewardedClicked;
        r.OnAdReceivedRewardEvent -= OnRewardedReceivedReward;
        r.OnAdHiddenEvent -= OnRewardedHidden;
        r.OnAdRevenuePaidEvent -= OnRevenuePaid;
    }

    // Interstitial events.

    private void OnInterstitialLoaded(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got InterstitialAdReadyEvent");
        m_OnInterstitialLoaded?.Invoke(true);
        m_Manager.HandleInterstitialLoaded();
    });

    private void OnInterstitialLoadFailed(string id, MaxErrorInfo error) => OnMain(() =>
    {
        E(" [Interstitial] ", "I got InterstitialAdLoadFailedEvent, code: ", error.Code, "-", error.WaterfallName, ", description : ", error.Message);
        m_OnInterstitialLoaded?.Invoke(false);
    });

    private void OnInterstitialDisplayed(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got InterstitialAdShowSucceededEvent");
        m_Manager.HandleInterstitialDisplayed();
    });

    private void OnInterstitialDisplayFailed(string id, MaxErrorInfo error, MaxAdInfo info) => OnMain(() =>
    {
        E("I got InterstitialAdShowFailedEvent, code :  ", error.Code, ", description : ", error.Message);
        // A failed display gives the manager its own call, separate from the closed one, so it
        // does not wait for a close event after an ad that never appeared.
        m_Manager.HandleOnShowInterstitialFailed();
    });

    private void OnInterstitialClicked(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got InterstitialAdClickedEvent");
        m_Manager.HandleOnAdsClicked();
    });

    private void OnInterstitialHidden(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got InterstitialAdClosedEvent");
        m_Manager.HandleOnClosedInterstitial();
    });

    // Banner events.

    private void OnBannerLoaded(string id, MaxAdInfo info) => OnMain(() =>
    {
        D(" [Banner loaded] ", info.NetworkResponses);
        D("Banner loaded!");
        m_OnBannerLoaded?.Invoke(true);
        m_BannerLoaded = true;
        m_Manager.HandleBannerLoaded(true);
    });

    private void OnBannerLoadFailed(string id, MaxErrorInfo error) => OnMain(() =>
    {
        E("Banner failed to load with code: ", error.Code, ", description: ", error.Message, " ", error.WaterfallName);
        m_OnBannerLoaded?.Invoke(false);
        m_BannerLoaded = false;
        m_Manager.HandleBannerLoaded(false);
    });

    private void OnBannerClicked(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("Banner clicked");
        m_Manager.HandleOnAdsClicked();
    });

    /// <summary>
    /// Runs outside OnMain itself, because both things it does queue their own work: the log line
    /// here and the report inside OnRevenuePaid.
    /// </summary>
    private void OnBannerRevenuePaid(string id, MaxAdInfo info)
    {
        OnMain(() => D("Banner AdRevenuePaidEvent"));
        OnRevenuePaid(id, info);
    }

    private void OnBannerExpanded(string id, MaxAdInfo info) => OnMain(() => D("Banner AdExpandedEvent"));

    private void OnBannerCollapsed(string id, MaxAdInfo info) => OnMain(() => D("Banner AdCollapsedEvent"));

    // Rewarded events.

    private void OnRewardedLoaded(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got OnRewardedAdLoadedEvent");
        m_OnVideoRewardedLoaded?.Invoke(true);
        m_Manager.HandleRewardedVideoLoaded();
    });

    private void OnRewardedLoadFailed(string id, MaxErrorInfo error) => OnMain(() =>
    {
        E("I got OnRewardedAdLoadFailedEvent, code :  ", error.Code, ", description : ", error.Message);
        m_OnVideoRewardedLoaded?.Invoke(false);
        // A failed load can arrive while another video is playing. The check keeps the reward that
        // video may already have earned, as in RequestRewardedVideo.
        if (!_rewardedOnScreen) m_HasRewarded = false;
    });

    private void OnRewardedDisplayed(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got OnRewardedAdDisplayedEvent");
        m_Manager.HandleRewardedVideoDisplayed();
    });

    private void OnRewardedDisplayFailed(string id, MaxErrorInfo error, MaxAdInfo info) => OnMain(() =>
    {
        D("I got OnRewardedAdFailedToDisplayEvent");
        // No video is on screen after all, so both flags go back and later requests may clear the
        // reward again.
        m_HasRewarded = false;
        _rewardedOnScreen = false;
    });

    private void OnRewardedClicked(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got OnRewardedAdClickedEvent, name = ", info.NetworkName);
        m_Manager.HandleOnAdsClicked();
    });

    /// <summary>
    /// Only remembers the reward. The manager hears of it when the video closes, so this handler
    /// has to run before OnRewardedHidden for the reward to count.
    /// </summary>
    private void OnRewardedReceivedReward(string id, MaxReward reward, MaxAdInfo info) => OnMain(() =>
    {
        D("I got OnRewardedAdReceivedRewardEvent, amount = ", reward.Amount, " name = ", reward.Label);
        m_HasRewarded = true;
    });

    private void OnRewardedHidden(string id, MaxAdInfo info) => OnMain(() =>
    {
        D("I got OnRewardedAdHiddenEvent");
        _rewardedOnScreen = false;
        // The one place where the outcome of a video is reported: true if the reward event came
        // since the video was shown, false if the player left before it.
        m_Manager.HandleOnWatchVideoReward(m_HasRewarded);
    });

    /// <summary>Revenue of every format: the impression straight to analytics, and the attribution report.</summary>
    private void OnRevenuePaid(string id, MaxAdInfo info) => OnMain(() =>
    {
        var context = GameContext.Current;
        // Analytics takes the revenue as a number, while the attribution report below carries it
        // both as a number and as text. The text uses the invariant culture, so 0.0125 stays
        // "0.0125" on a device whose language writes a decimal comma.
        ReportingServices.Analytics(context).LogEvent("ad_impression", new[]
        {
            new AnalyticsParameter("ad_platform", "AppLovin"),
            new AnalyticsParameter("ad_source", info.NetworkName),
            new AnalyticsParameter("ad_unit_name", info.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", info.AdFormat),
            new AnalyticsParameter("value", info.Revenue),
            new AnalyticsParameter("currency", "USD"),
        });
        global::Logger.d(string.Format(CultureInfo.InvariantCulture, "[AppLovin] ImpressionDataReadyEvent, value {0}", info.Revenue));
        ReportingServices.Attribution(context).LogAdRevenue(new AdRevenueData("AppLovin", MediationNetwork.ApplovinMax, info.Revenue, "USD",
            new Dictionary<string, string>
            {
                ["ad_platform"] = "AppLovin",
                ["ad_source"] = info.NetworkName,
                ["ad_unit_name"] = info.AdUnitIdentifier,
                ["ad_format"] = info.AdFormat,
                ["currency"] = "USD",
                ["value"] = info.Revenue.ToString(CultureInfo.InvariantCulture),
            }));
    });

    /// <summary>
    /// Network events and bid answers pass through here, so the flags and callbacks above are
    /// changed by handlers from the main-thread queue and need no locks.
    /// </summary>
    private void OnMain(Action handler) => _mainThread.Enqueue(handler);

    private void D(params object?[] items) => global::Logger.d(Prefixed(items));

    private void E(params object?[] items) => global::Logger.e(Prefixed(items));

    /// <summary>
    /// Puts the provider's name in front of the log items: three items become an array of four with
    /// the name at index 0. It reads m_Settings, so nothing can be logged through D or E before
    /// Init has stored it.
    /// </summary>
    private object?[] Prefixed(object?[] items)
    {
        var parts = new object?[items.Length + 1];
        parts[0] = m_Settings.ProviderToString();
        items.CopyTo(parts, 1);
        return parts;
    }
}
