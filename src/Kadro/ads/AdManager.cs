using System.Collections;
using System.Globalization;
using Kadro.Engine;
using Kadro.Services;
using Kadro.Services.Ads;
using Kadro.Services.Analytics;
using Quenda.Ads;

namespace Kadro;

/// <summary>
/// The type decides how ShowInterstitial treats the pacing interval; whichever type was shown,
/// closing it restarts the interval.
/// </summary>
public enum InterstitialTypes
{
    /// <summary>
    /// Waits for the interval and restarts it as soon as the ad is called up.
    /// </summary>
    GENERAL = 0,
    /// <summary>
    /// Skips the interval test.
    /// </summary>
    RESUME = 1,
    /// <summary>
    /// Waits for the interval like GENERAL, but restarts it only when the ad closes or fails to
    /// show.
    /// </summary>
    AD_BREAK = 2,
}

/// <summary>
/// The one place that decides when ads are loaded and shown: the consent step, the two network adapters,
/// requests in the authored order of networks with a time-out per network, the banner, paced
/// interstitials, rewarded videos with their outcome, app-open ads, the return to the app, a status check
/// every 10 s of scene time, and the attribution funnel. Network reports only set state; the per-frame
/// steps turn it into effects, in this order: rewarded outcome, interstitial state, status check, banner.
/// After the remove-ads purchase no interstitial, banner or app-open ad is requested or shown; rewarded
/// videos stay. The daily video limit is set up when the manager starts (counters reset on a new day)
/// and a network that reached it is passed over when a video is looked for.
/// </summary>
public sealed class AdManager : Singleton<AdManager>, IAdReports
{
    public const string PREFS_WATCHED_VIDEO_TODAY = PrefsKeys.PREFS_WATCHED_VIDEO_TODAY;
    public const string PREFS_LAST_WATCHED_VIDEO_DATE = PrefsKeys.PREFS_LAST_WATCHED_VIDEO_DATE;
    public const string PREFS_SHOWN_INTERSTITIAL_COUNT = PrefsKeys.PREFS_SHOWN_INTERSTITIAL_COUNT;
    public const string PREFS_ENABLE_AD_BREAK = PrefsKeys.PREFS_ENABLE_AD_BREAK;
    public const string PREFS_AD_BREAK_INTERVAL = PrefsKeys.PREFS_AD_BREAK_INTERVAL;

    /// <summary>Seconds of real time a network is given to fill a request before the next one is asked.</summary>
    public const float REQUEST_TIMEOUT = 15f;

    /// <summary>Seconds of scene time between status checks.</summary>
    public const float STATUS_CHECK_INTERVAL = 10f;

    /// <summary>
    /// The slash stands for the culture's own date separator, so writing and parsing must both use
    /// the invariant culture or a stored date may not read back.
    /// </summary>
    private const string DateFormat = "dd/MM/yyyy";

    /// <summary>
    /// Raised from the per-frame step, not from inside the network's report; true for a completed
    /// video, false for a skipped one.
    /// </summary>
    public event Action<bool>? onWatchVideoReward;
    /// <summary>
    /// Raised inside the close report itself, before the per-frame step has restarted the interval
    /// and asked for the next ad. A failed show does not raise it.
    /// </summary>
    public event Action? onClosedInterstitial;
    public event Action? onAdsClicked;

    /// <summary>
    /// Holds the priority list of each format and the daily video limit; the order within a list is
    /// the order in which networks are asked and shown.
    /// </summary>
    public AdSetting m_AdSetting = KadroAdData.Settings();
    public BaseAdUnitSetting[] m_AdUnitSettings = KadroAdData.UnitSettings();

    /// <summary>The game, handed over by the scene builder.</summary>
    public IMonetizationHost? m_Host;

    private bool m_HasInitialized;
    /// <summary>
    /// Null until InitializeTask begins. Admob is missing when consent rules it out, so lookups go
    /// through TryGetValue and pass over absent networks.
    /// </summary>
    private Dictionary<AdProvider, IAdController>? m_AdControllers;
    /// <summary>
    /// True from the show call until HandleRewardedOutcome has taken the outcome; an outcome is
    /// delivered only while this is set.
    /// </summary>
    private bool m_ShowingRewardedVideo;
    private WatchRewardedVideoState m_WatchRewardedVideoState;
    /// <summary>
    /// Anything but None means an interstitial is being shown or its end is not yet handled; the
    /// focus and resume paths then neither request nor show another.
    /// </summary>
    private ShowInterstitialStates m_ShowInterstitialState;
    /// <summary>
    /// Also the wait condition of BannerTask: the adapter's answer clears it and so ends the wait.
    /// </summary>
    private bool m_RequestingBanner;
    private TaskHandle? m_BannerTask;
    private bool m_RequestingInterstitial;
    private TaskHandle? m_InterstitialTask;
    private bool m_RequestingRewardedVideo;
    private TaskHandle? m_RewardedVideoTask;
    private bool m_RequestingAppOpenAd;
    private TaskHandle? m_AppOpenAdTask;
    /// <summary>
    /// Real-clock seconds. It starts at 0 and is not saved, so the first interval of a run is
    /// counted from the zero of that clock.
    /// </summary>
    private double m_LastShownInterstitial;
    /// <summary>
    /// Running total of displayed interstitials, loaded in OnCreate and written back when an ad
    /// closes or fails, so it carries on from one session to the next.
    /// </summary>
    private int m_ShownInterstitialTime;

    private readonly string _eventInterstitialCallShowing = "af_inters_ad_eligible";
    private readonly string _eventInterstitialLoaded = "af_inters_api_called";
    private readonly string _eventInterstitialDisplayed = "af_inters_displayed";
    private readonly string _eventInterstitialDisplayedWithCount = "af_inters_displayed_";
    private readonly string _eventRewardedVideoCallShowing = "af_rewarded_ad_eligible";
    private readonly string _eventRewardedVideoLoaded = "af_rewarded_api_called";
    private readonly string _eventRewardedVideoDisplayed = "af_rewarded_ad_displayed";
    private readonly string _eventAppOpenAdCallShowing = "af_aoa_ad_eligible";
    private readonly string _eventAppOpenAdLoaded = "af_aoa_api_called";
    private readonly string _eventAppOpenAdDisplayed = "af_aoa_displayed";

    /// <summary>
    /// In scene time, unlike the request time-outs and the interstitial interval, which use real
    /// time.
    /// </summary>
    private double _checkedAdsStatusTime;
    private bool _showingBanner;
    private bool _initStarted;
    /// <summary>
    /// Kept so that OnDestroyed unsubscribes from the same notifier that OnCreate subscribed to.
    /// </summary>
    private AppStateNotifierStandIn? _appState;

    private static readonly IReadOnlyDictionary<string, string> s_noValues = new Dictionary<string, string>();

    public bool HasInitialized => m_HasInitialized;

    /// <summary>False on frames in which the player presses or drags; gates the banner display and the ad break.</summary>
    public bool pCanInteractWithAds { get; set; } = true;

    /// <summary>Banners may be requested (once the tutorial is done).</summary>
    public bool pAllowingBanner { get; set; }

    /// <summary>Today's date for the daily video counters (tests set a calendar of their own).</summary>
    public Func<DateTime> pToday { get; set; } = () => DateTime.Now;

    /// <summary>
    /// The wall clock that times a stay in the background: the game's clocks stand still while the
    /// window is minimised (tests set one of their own).
    /// </summary>
    public Func<DateTime> pUtcNow { get; set; } = () => DateTime.UtcNow;

    private DateTime? _wentAwayAt;
    private TimeSpan _lastAway;

    // Read access for screens, tests and the demo.
    public ShowInterstitialStates pShowInterstitialState => m_ShowInterstitialState;
    public bool pShowingRewardedVideo => m_ShowingRewardedVideo;
    public bool pShowingBanner => _showingBanner;
    public int pShownInterstitialTime => m_ShownInterstitialTime;
    public double pLastShownInterstitial => m_LastShownInterstitial;
    public bool pRequestingInterstitial => m_RequestingInterstitial;
    public bool pRequestingRewardedVideo => m_RequestingRewardedVideo;
    public bool pRequestingAppOpenAd => m_RequestingAppOpenAd;
    public bool pRequestingBanner => m_RequestingBanner;
    public IReadOnlyDictionary<AdProvider, IAdController> pAdControllers =>
        m_AdControllers ?? (IReadOnlyDictionary<AdProvider, IAdController>)new Dictionary<AdProvider, IAdController>();

    /// <summary>
    /// Read from the preferences at each use, so a purchase takes effect at the next test without
    /// any notification.
    /// </summary>
    private static bool DidRemoveAds => PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false);

    private double RealNow => Time.RealTimePrecise;

    /// <summary>
    /// Needs no adapters: the notifier, the saved count and the daily counters are ready before
    /// Init is called.
    /// </summary>
    protected override void OnCreate()
    {
        _appState = AdServices.For(Context).AppState;
        _appState.AppStateChanged += OnAppStateChanged;
        m_ShownInterstitialTime = PrefsUtils.GetInt(PREFS_SHOWN_INTERSTITIAL_COUNT, 0);
        SetupRewardedVideoLimitProperties();
    }

    protected override void OnDestroyed()
    {
        // The adapters exist only if Init ran. Clearing the dictionary makes later lookups find no
        // network.
        if (m_AdControllers != null)
        {
            foreach (var controller in m_AdControllers.Values) controller.Dispose();
            m_AdControllers.Clear();
        }

        if (_appState != null) _appState.AppStateChanged -= OnAppStateChanged;
        _appState = null;
        // Dropping the subscribers keeps this object from holding on to screens that did not
        // unsubscribe.
        onWatchVideoReward = null;
        onClosedInterstitial = null;
        onAdsClicked = null;
        m_Host = null;
    }

    /// <summary>Starts the consent step and the adapters; later calls do nothing.</summary>
    public void Init()
    {
        // The flag is set before the coroutine starts, so a second call during the consent step
        // cannot create a second set of adapters.
        if (_initStarted) return;
        _initStarted = true;
        StartTask(InitializeTask());
    }

    private IEnumerator InitializeTask()
    {
        m_AdControllers = new Dictionary<AdProvider, IAdController>();
        bool enableAdmob = true;
        // Scene time (and every wait on it, such as the start-up limit) stands still while consent is asked.
        Time.TimeScale = 0;

        var consent = AdServices.For(Context).Consent;
        var queue = Context.MainThread;
        ConsentError? updateError = null;
        yield return Wait.ForCallback<ConsentError?>(
            done => consent.Update(new ConsentRequestParameters(TagForUnderAgeOfConsent: false), e => queue.Enqueue(() => done(e))),
            e => updateError = e);

        if (updateError != null)
        {
            Logger.e("Ad Checking Consent", updateError.ErrorCode, " | ErrorMessage: ", updateError.Message);
        }
        else
        {
            ConsentError? formError = null;
            yield return Wait.ForCallback<ConsentError?>(
                done => consent.LoadAndShowConsentFormIfRequired(e => queue.Enqueue(() => done(e))),
                e => formError = e);
            if (formError != null)
            {
                Logger.e("Ad Loading Consent", formError.ErrorCode, " | ErrorMessage: ", formError.Message);
            }
            else
            {
                enableAdmob = consent.CanRequestAds;
                Logger.d("Did user consent information?? ", enableAdmob);
            }
        }

        Time.TimeScale = 1;

        if (enableAdmob)
        {
            var admob = new Admob();
            admob.Init(this, GetAdUnitSettingByProvider(AdProvider.Admob)!);
            m_AdControllers[AdProvider.Admob] = admob;
            yield return null;
        }

        var applovin = new Applovin();
        applovin.Init(this, GetAdUnitSettingByProvider(AdProvider.Applovin)!);
        m_AdControllers[AdProvider.Applovin] = applovin;

        yield return null;
        while (!AnyInitialized()) yield return null;

        m_RequestingBanner = false;
        m_RequestingInterstitial = false;
        m_RequestingRewardedVideo = false;
        m_HasInitialized = true;

        // The lazy requests.
        pAllowingBanner = m_Host?.DidShowTutorial() ?? false;
        if (pAllowingBanner) RequestAppOpenAd();
        yield return Wait.RealSeconds(3f);
        RequestInterstitial();
        yield return Wait.RealSeconds(5f);
        RequestRewardedVideo();
    }

    private bool AnyInitialized()
    {
        foreach (var c in m_AdControllers!.Values)
        {
            if (c.pIsInitialized) return true;
        }

        return false;
    }

    // The per-frame steps, in their fixed order.

    protected override void OnFrame()
    {
        HandleRewardedOutcome();
        HandleInterstitialState();
        CheckAdsStatus();
        DisplayBanner();
    }

    private void HandleRewardedOutcome()
    {
        // Both conditions are needed: a video was called up and its network has reported the
        // outcome.
        if (!m_ShowingRewardedVideo || m_WatchRewardedVideoState == WatchRewardedVideoState.NONE) return;
        bool succeed = m_WatchRewardedVideoState == WatchRewardedVideoState.SUCCEED;
        // Both states are cleared before the event, so a handler that shows another video at once
        // does not have its new state wiped afterwards.
        m_ShowingRewardedVideo = false;
        m_WatchRewardedVideoState = WatchRewardedVideoState.NONE;
        onWatchVideoReward?.Invoke(succeed);
        RequestRewardedVideo();
    }

    private void HandleInterstitialState()
    {
        // ShowSuccess is left alone here, since the ad is still on screen and its close report is
        // yet to come.
        if (m_ShowInterstitialState is not (ShowInterstitialStates.Closed or ShowInterstitialStates.ShowFailed)) return;
        m_ShowInterstitialState = ShowInterstitialStates.None;
        // The interval therefore runs from the end of the ad, not its start, and a failed show
        // restarts it too.
        m_LastShownInterstitial = RealNow;
        PrefsUtils.SetInt(PREFS_SHOWN_INTERSTITIAL_COUNT, m_ShownInterstitialTime);
        RequestInterstitial();
    }

    private void CheckAdsStatus()
    {
        // Returning before the time is stamped means that, after a spell offline, the check runs
        // on the first connected frame if 10 s have already passed.
        if (!m_HasInitialized || Context.Device.InternetReachability == NetworkReachability.NotReachable) return;
        double now = Time.TimePrecise;
        if (now - _checkedAdsStatusTime < STATUS_CHECK_INTERVAL) return;
        // The in-progress flags keep the check from starting a second request while a slow one is
        // still working through its networks.
        if (pAllowingBanner && !m_RequestingBanner && !IsBannerLoaded()) RequestBanner(0);
        if (!m_RequestingInterstitial && !IsInterstitialLoaded()) RequestInterstitial();
        if (!m_RequestingRewardedVideo && !IsRewardedVideoLoaded()) RequestRewardedVideo();
        _checkedAdsStatusTime = now;
    }

    private void DisplayBanner()
    {
        // Tried on each frame, so a banner held back by a press or drag appears once the player
        // lets go. HandleBannerLoaded clears _showingBanner, which brings a newly loaded banner
        // back through here.
        if (m_HasInitialized && !_showingBanner && IsBannerLoaded() && pCanInteractWithAds && !DidRemoveAds)
        {
            ShowBanner();
            _showingBanner = true;
        }
    }

    // Requests.

    private enum Format
    {
        Interstitial,
        RewardedVideo,
        AppOpenAd,
    }

    public void RequestInterstitial()
    {
        if (DidRemoveAds || m_RequestingInterstitial) return;
        // A new request starts from a clean state, since ResumeStep shows an interstitial only
        // when the state is None.
        m_ShowInterstitialState = ShowInterstitialStates.None;
        m_InterstitialTask = StartTask(RequestTask(Format.Interstitial));
    }

    public void RequestRewardedVideo()
    {
        if (m_RequestingRewardedVideo) return;
        m_RewardedVideoTask = StartTask(RequestTask(Format.RewardedVideo));
    }

    public void RequestAppOpenAd()
    {
        if (m_RequestingAppOpenAd || DidRemoveAds || !PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_APP_OPEN_AD, true)) return;
        // Only one app-open task is kept; any earlier one is stopped before its handle is
        // overwritten.
        StopTask(m_AppOpenAdTask);
        m_AppOpenAdTask = StartTask(RequestTask(Format.AppOpenAd));
    }

    /// <summary>
    /// The default branch stands for the app-open format, here as in Priority and RequestTask, so a
    /// new Format value needs a case in each of the three.
    /// </summary>
    private void SetRequesting(Format format, bool on)
    {
        switch (format)
        {
            case Format.Interstitial:
                m_RequestingInterstitial = on;
                break;
            case Format.RewardedVideo:
                m_RequestingRewardedVideo = on;
                break;
            default:
                m_RequestingAppOpenAd = on;
                break;
        }
    }

    private List<AdProvider> Priority(Format format) => format switch
    {
        Format.Interstitial => m_AdSetting.InterstitialAdPriority,
        Format.RewardedVideo => m_AdSetting.RewardedVideoAdPriority,
        _ => m_AdSetting.AppOpenAdPriority,
    };

    /// <summary>Asks each network of the format's list in turn; a network that has not filled after 15 s of real time is passed over.</summary>
    private IEnumerator RequestTask(Format format)
    {
        SetRequesting(format, true);
        // A copy, because the loop spans many frames and a change to the settings list in between
        // would make the enumeration throw.
        var providers = Priority(format).ToArray();
        foreach (var provider in providers)
        {
            if (m_AdControllers == null || !m_AdControllers.TryGetValue(provider, out var controller)) continue;
            // Each network gets its own one-element array, so a late answer from one already
            // passed over cannot be taken for the answer of the current one.
            var loaded = new bool[1];
            double start = RealNow;
            Action<bool> onLoaded = ok => loaded[0] = ok;
            try
            {
                switch (format)
                {
                    case Format.Interstitial:
                        controller.RequestInterstitial(onLoaded);
                        break;
                    case Format.RewardedVideo:
                        controller.RequestRewardedVideo(onLoaded);
                        break;
                    default:
                        controller.RequestAppOpenAd(onLoaded);
                        break;
                }
            }
            catch (NotImplementedException e)
            {
                // The adapter lacks this format, so the next network is asked at once instead of
                // after the time-out.
                Logger.e("Ad request skipped: ", provider, e.Message);
                continue;
            }

            // The wait stands outside the try block because C# does not allow yield return inside
            // a try that has a catch.
            while (true)
            {
                if (loaded[0])
                {
                    SetRequesting(format, false);
                    yield break;
                }

                // An answer of false looks the same as no answer and the wait goes on. With two
                // networks that do not fill, the request ends after about 15 + 15 = 30 s.
                if (RealNow - start >= REQUEST_TIMEOUT) break;
                yield return null;
            }
        }

        SetRequesting(format, false);
    }

    // Banner.

    public void RequestBanner(float delayTime)
    {
        if (!pAllowingBanner || m_RequestingBanner || DidRemoveAds) return;
        // The earlier task may still be in its delay or waiting for start-up to end; it is
        // replaced so that only one banner task acts.
        StopTask(m_BannerTask);
        m_BannerTask = StartTask(BannerTask(delayTime));
    }

    private IEnumerator BannerTask(float delayTime)
    {
        // Without a delay this still gives up one frame. The in-progress flag is set only after
        // the wait, so a call during the delay is accepted and takes the place of this task.
        yield return delayTime > 0 ? Wait.Seconds(delayTime) : null;
        Logger.d("Start requesting banner!");
        m_RequestingBanner = true;
        foreach (var provider in m_AdSetting.BannerAdPriority.ToArray())
        {
            if (m_AdControllers == null || !m_AdControllers.TryGetValue(provider, out var controller)) continue;
            bool loaded = false;
            controller.RequestBanner(ok =>
            {
                m_RequestingBanner = false;
                loaded = ok;
            });
            while (m_RequestingBanner) yield return null;
            m_RequestingBanner = false;
            if (!loaded) continue;
            // A loaded banner is held until a host exists and has left StartUp.
            do
            {
                yield return null;
            }
            while (m_Host == null || m_Host.pState == GameState.StartUp);

            // Clears _showingBanner, after which DisplayBanner puts the banner up on a frame that
            // meets its conditions.
            HideBanner();
            yield break;
        }
    }

    public void ShowBanner()
    {
        foreach (var provider in m_AdSetting.BannerAdPriority)
        {
            if (m_AdControllers == null || !m_AdControllers.TryGetValue(provider, out var c) || !c.IsBannerLoaded()) continue;
            Logger.d(provider.ToString(), " showing banner!");
            c.ShowBanner();
            _showingBanner = true;
            return;
        }
    }

    public void HideBanner()
    {
        // Every listed network is told to hide, since which one is showing is not recorded.
        if (m_AdControllers != null)
        {
            foreach (var provider in m_AdSetting.BannerAdPriority)
            {
                if (m_AdControllers.TryGetValue(provider, out var c)) c.HideBanner();
            }
        }

        _showingBanner = false;
    }

    public bool IsBannerLoaded() => FirstReady(m_AdSetting.BannerAdPriority, c => c.IsBannerLoaded()) != null;

    // Interstitials.

    public bool IsInterstitialLoaded() => FirstReady(m_AdSetting.InterstitialAdPriority, c => c.IsInterstitialLoaded()) != null;

    /// <summary>Shows an interstitial when one is ready and, unless it is a resume one, the interval since the last has passed.</summary>
    public void ShowInterstitial(InterstitialTypes interstitialType)
    {
        if (DidRemoveAds) return;
        if (interstitialType != InterstitialTypes.RESUME)
        {
            // The interval comes from the preferences, with 30 s as the default. If the last ad
            // ended at 100 s, a call at 129 s is refused and one at 130 s goes through.
            int interval = PrefsUtils.GetInt(PrefsKeys.PREFS_INTERSTITIAL_INTERVAL, 30);
            double now = RealNow;
            if (now - m_LastShownInterstitial < interval)
            {
                Logger.d(string.Format(CultureInfo.InvariantCulture,
                    "Not enough time for showing next interstitial! Last shown: {0}, current time: {1}, interval: {2}", m_LastShownInterstitial, now, interval));
                return;
            }
        }

        var controller = FirstReady(m_AdSetting.InterstitialAdPriority, c => c.IsInterstitialLoaded());
        if (controller == null) return;
        SetScreenType(ScreenType.SHOWING_ADS);
        // Set before the adapter is called, so a failure reported during the call overwrites
        // CallShowing and not the other way round.
        m_ShowInterstitialState = ShowInterstitialStates.CallShowing;
        controller.ShowInterstitial();
        // A GENERAL ad blocks further paced ones from the moment it is called up;
        // HandleInterstitialState moves the time on when it closes.
        if (interstitialType == InterstitialTypes.GENERAL) m_LastShownInterstitial = RealNow;
        SendFunnel(_eventInterstitialCallShowing);
    }

    // Rewarded videos.

    public bool IsRewardedVideoLoaded() => FirstRewarded() != null;

    /// <summary>Shows a video when one is ready; the outcome comes later through <see cref="onWatchVideoReward"/> (never when none was ready).</summary>
    public void ShowRewardedVideo()
    {
        // Sent before a video is looked for, so attempts with none ready are counted too; the
        // interstitial event is sent only once an ad has been called up.
        SendFunnel(_eventRewardedVideoCallShowing);
        var found = FirstRewarded();
        if (found == null) return;
        var (provider, controller) = found.Value;
        // The key must be built exactly as in DidReachRewardedVideoLimitPerDay and in the daily
        // reset, or the three would use different counters.
        string key = string.Format("{0}_{1}", PREFS_WATCHED_VIDEO_TODAY, GetPrefsKeyByProvider(provider));
        var store = Context.Preferences;
        // Counted when the video is called up, so a skipped one uses up the daily limit as well.
        store.SetInt(key, store.GetInt(key, 0) + 1);
        SetScreenType(ScreenType.SHOWING_ADS);
        // Set before the adapter is called, so an outcome reported straight away is still
        // delivered on the next frame step.
        m_ShowingRewardedVideo = true;
        controller.ShowRewardedVideo();
    }

    private (AdProvider, IAdController)? FirstRewarded()
    {
        if (m_AdControllers == null) return null;
        foreach (var provider in m_AdSetting.RewardedVideoAdPriority)
        {
            if (!m_AdControllers.TryGetValue(provider, out var c) || !c.IsRewardedVideoLoaded()) continue;
            // A network at its limit is passed over even with a video loaded, and the next in the
            // list gets its turn.
            if (DidReachRewardedVideoLimitPerDay(provider)) continue;
            return (provider, c);
        }

        return null;
    }

    /// <summary>True when the network's video counter for today has reached the daily limit (a limit of 0 or less: no limit).</summary>
    public bool DidReachRewardedVideoLimitPerDay(AdProvider provider)
    {
        int limit = m_AdSetting.RewardedVideoPerDay;
        if (limit <= 0) return false;
        string key = string.Format("{0}_{1}", PREFS_WATCHED_VIDEO_TODAY, GetPrefsKeyByProvider(provider));
        // With a limit of 5, a counter of 4 still allows a video and a counter of 5 does not.
        return Context.Preferences.GetInt(key, 0) >= limit;
    }

    /// <summary>
    /// Resets the daily video counters on the first call on a later calendar day. A stored date that does not
    /// read as "dd/MM/yyyy" never causes a reset.
    /// </summary>
    public void SetupRewardedVideoLimitProperties()
    {
        var now = pToday();
        string stored = PrefsUtils.GetString(PREFS_LAST_WATCHED_VIDEO_DATE, "");
        // A missing or unreadable date falls back to the current time, which makes the difference
        // below zero days.
        var reference = !string.IsNullOrEmpty(stored)
            && DateTime.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                ? day.Date
                : now;
        // The stored day counts from midnight: at 23:59 on that day the difference is under one
        // day and the counters stay, at 00:00 on the next it is exactly one day and they are
        // reset. An empty string goes on, so the first run writes its date.
        if (now - reference < TimeSpan.FromDays(1) && stored.Length > 0) return;
        var store = Context.Preferences;
        // Covers provider values 0 to 4; a provider with a higher value would keep its counter
        // from day to day.
        for (int p = 0; p <= 4; p++) store.SetInt(string.Format("{0}_{1}", PREFS_WATCHED_VIDEO_TODAY, GetPrefsKeyByProvider((AdProvider)p)), 0);
        PrefsUtils.SetString(PREFS_LAST_WATCHED_VIDEO_DATE, now.ToString(DateFormat, CultureInfo.InvariantCulture));
    }

    // App-open ads.

    public bool IsAppOpenAdLoaded() => FirstReady(m_AdSetting.AppOpenAdPriority, c => c.IsAppOpenAdLoaded()) != null;

    public void ShowAppOpenAd()
    {
        if (DidRemoveAds || !PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_APP_OPEN_AD, true)) return;
        // Sent even when no ad turns out to be ready, as with rewarded videos. App-open ads have
        // no interval test.
        SendFunnel(_eventAppOpenAdCallShowing);
        var controller = FirstReady(m_AdSetting.AppOpenAdPriority, c => c.IsAppOpenAdLoaded());
        if (controller == null) return;
        SetScreenType(ScreenType.SHOWING_ADS);
        controller.ShowAppOpenAd();
    }

    // Leaving and returning.

    protected override void OnFocusChanged(bool hasFocus)
    {
        Logger.d("AdManager OnApplicationFocus ", hasFocus);
        if (!hasFocus || m_AdControllers == null || m_AdControllers.Count == 0 || m_Host == null || m_Host.pState == GameState.StartUp) return;
        // Any other screen type means the player is coming back from an ad or an ad click, and
        // that return only sets the type back to NORMAL below.
        if (m_Host.screenType == ScreenType.NORMAL)
        {
            // The state must be None, so that a close not yet handled is left to
            // HandleInterstitialState, which makes the request itself.
            if (!IsInterstitialLoaded() && m_ShowInterstitialState == ShowInterstitialStates.None) RequestInterstitial();
            if (!IsRewardedVideoLoaded()) RequestRewardedVideo();
        }

        m_Host.screenType = ScreenType.NORMAL;
    }

    /// <summary>Paused and resumed: the adapters are told; on the desktop this is the window minimised and restored,
    /// which is also what the ad SDK's app-state notifier reports as background and foreground.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (paused) _wentAwayAt = pUtcNow();
        else
        {
            _lastAway = _wentAwayAt is { } since ? pUtcNow() - since : TimeSpan.Zero;
            _wentAwayAt = null;
        }

        if (m_AdControllers != null)
        {
            foreach (var c in m_AdControllers.Values) c.OnApplicationPause(paused);
        }

        _appState?.Report(paused ? AppState.Background : AppState.Foreground);
    }

    /// <summary>The notifier's thread hands the change to the main thread before anything reads game state.</summary>
    private void OnAppStateChanged(AppState state)
    {
        var queue = Context.MainThread;
        queue.Enqueue(() =>
        {
            // The manager may be destroyed between queueing this step and running it.
            if (IsDestroyed) return;
            Logger.d("App State changed to : " + state);
            if (state != AppState.Foreground || m_AdControllers == null || m_AdControllers.Count == 0 || m_Host == null) return;
            // Coming back from an ad or a click must not bring up another ad, so only a NORMAL
            // screen counts as a return to the game.
            if (m_Host.pState == GameState.StartUp || m_Host.screenType != ScreenType.NORMAL) return;
            StartTask(ResumeStep());
        });
    }

    private IEnumerator ResumeStep()
    {
        yield return Wait.EndOfFrame;
        // A player who minimised the window for a moment comes back to the game, not to an ad.
        int minAway = PrefsUtils.GetInt(PrefsKeys.PREFS_RESUME_ADS_MIN_AWAY_SECONDS, PrefsKeys.DEFAULT_RESUME_ADS_MIN_AWAY_SECONDS);
        if (_lastAway.TotalSeconds < minAway)
        {
            Logger.d("No resume interstitial: away ", (int)_lastAway.TotalSeconds, " s, less than ", minAway, " s");
            yield break;
        }

        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_RESUME_ADS, true) && IsInterstitialLoaded() && m_ShowInterstitialState == ShowInterstitialStates.None)
            ShowInterstitial(InterstitialTypes.GENERAL);
    }

    // Provider reports (on the main thread: the adapters hand every network event over first).

    public void HandleOnAdsClicked()
    {
        // Marks the coming absence as caused by an ad, so the next focus return skips its
        // requests.
        SetScreenType(ScreenType.CLICKED_ADS);
        onAdsClicked?.Invoke();
    }

    public void HandleOnClosedInterstitial()
    {
        // The state is stored before the event, so subscribers already see the ad as closed.
        m_ShowInterstitialState = ShowInterstitialStates.Closed;
        onClosedInterstitial?.Invoke();
    }

    public void HandleOnShowInterstitialFailed() => m_ShowInterstitialState = ShowInterstitialStates.ShowFailed;

    /// <summary>
    /// Only stored here; HandleRewardedOutcome passes it on from the frame step.
    /// </summary>
    public void HandleOnWatchVideoReward(bool succeed) =>
        m_WatchRewardedVideoState = succeed ? WatchRewardedVideoState.SUCCEED : WatchRewardedVideoState.SKIP;

    public void HandleInterstitialLoaded() => SendFunnel(_eventInterstitialLoaded);

    public void HandleInterstitialDisplayed()
    {
        m_ShownInterstitialTime += 1;
        SendFunnel(_eventInterstitialDisplayed);
        // The first twenty displays also send a numbered event: the 20th sends the name ending in
        // 20, the 21st only the plain one.
        if (m_ShownInterstitialTime <= 20) SendFunnel(_eventInterstitialDisplayedWithCount + m_ShownInterstitialTime.ToString(CultureInfo.InvariantCulture));
        m_ShowInterstitialState = ShowInterstitialStates.ShowSuccess;
    }

    public void HandleRewardedVideoLoaded() => SendFunnel(_eventRewardedVideoLoaded);

    public void HandleRewardedVideoDisplayed() => SendFunnel(_eventRewardedVideoDisplayed);

    /// <summary>
    /// A successful load hides what is on screen, and either result clears the flag, so
    /// DisplayBanner chooses again among the loaded banners.
    /// </summary>
    public void HandleBannerLoaded(bool succeed)
    {
        if (succeed) HideBanner();
        _showingBanner = false;
    }

    public void HandleAppOpenAdLoaded() => SendFunnel(_eventAppOpenAdLoaded);

    public void HandleAppOpenAdDisplayed() => SendFunnel(_eventAppOpenAdDisplayed);

    // Lookups.

    public string GetPrefsKeyByProvider(AdProvider provider) => provider switch
    {
        AdProvider.Admob => "admob",
        AdProvider.Other => "other",
        AdProvider.FacebookAudienceNetwork => "fan",
        AdProvider.IronSource => "iron",
        AdProvider.Applovin => "applovin",
        _ => "",
    };

    public BaseAdUnitSetting? GetAdUnitSettingByProvider(AdProvider provider)
    {
        foreach (var s in m_AdUnitSettings)
        {
            if (s.Provider == provider) return s;
        }

        return null;
    }

    /// <summary>
    /// Returns the first network in list order that reports ready, or null before initialisation or
    /// when none is; list order thus decides between several loaded ads.
    /// </summary>
    private IAdController? FirstReady(List<AdProvider> priority, Func<IAdController, bool> ready)
    {
        if (m_AdControllers == null) return null;
        foreach (var provider in priority)
        {
            if (!m_AdControllers.TryGetValue(provider, out var c)) continue;
            try
            {
                if (ready(c)) return c;
            }
            catch (NotImplementedException)
            {
                // A network without this format (app-open on the second network) simply has none ready.
            }
        }

        return null;
    }

    private void SetScreenType(ScreenType type)
    {
        // Without a host there is no screen state to keep, and the call does nothing.
        if (m_Host != null) m_Host.screenType = type;
    }

    private void SendFunnel(string eventName) => ReportingServices.Attribution(Context).SendEvent(eventName, s_noValues);
}
