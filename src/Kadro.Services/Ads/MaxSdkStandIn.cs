/*
 * Turns load and show calls for an ad unit into answers from the AdNetworkCore and reports them as
 * events per ad format. A full-screen load marks its unit and raises loaded or failed from the
 * callback; a show spends that load, puts a FullScreenAd on the stage and turns its close, click
 * and reward callbacks into events. Banners go another way: creating one starts a chain of loads
 * that renews itself, while show and hide set only its visibility. State per unit is found by ad
 * unit id and written under one lock. A full-screen unit must be loaded before each show, and a
 * banner created before it can appear.
 */
namespace Kadro.Services.Ads;

/// <summary>What the mediation SDK says about an ad: where it came from and what it paid.</summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string WaterfallName, double Revenue)
{
    /// <summary>The waterfall's network responses, as one line for the log.</summary>
    public string NetworkResponses => $"[{NetworkName}: filled]";
}

/// <summary>
/// WaterfallName is filled for load failures and empty for display failures, which happen after the
/// waterfall has done its work.
/// </summary>
public sealed record MaxErrorInfo(int Code, string Message, string WaterfallName)
{
    /// <summary>
    /// Given only when the load answer is NoFill; an answer that is neither Filled nor NoFill is
    /// reported as Unspecified.
    /// </summary>
    public const int NoFill = 204;
    public const int Unspecified = -1;
    /// <summary>
    /// Shared by the three ways a show can fail (not ready, configured fault, another ad open), so
    /// only the message tells them apart.
    /// </summary>
    public const int DisplayFailed = -4205;
}

public sealed record MaxReward(int Amount, string Label);

public enum MaxBannerPosition
{
    BottomCenter = 0,
}

/// <summary>The events of one ad format of the mediation SDK, each with the ad unit identifier.</summary>
public sealed class MaxAdEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdDisplayedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnAdHiddenEvent;
    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;
    /// <summary>
    /// Follows from the ad's own clock: a rewarded ad closed before its duration has run out raises
    /// Hidden without this event.
    /// </summary>
    public event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, MaxAdInfo>? OnAdExpandedEvent;
    public event Action<string, MaxAdInfo>? OnAdCollapsedEvent;

    /// <summary>
    /// C# lets only the declaring class raise an event, so the SDK class goes through these
    /// methods. With no subscriber the call does nothing.
    /// </summary>
    internal void Loaded(string id, MaxAdInfo i) => OnAdLoadedEvent?.Invoke(id, i);
    internal void LoadFailed(string id, MaxErrorInfo e) => OnAdLoadFailedEvent?.Invoke(id, e);
    internal void Displayed(string id, MaxAdInfo i) => OnAdDisplayedEvent?.Invoke(id, i);
    internal void DisplayFailed(string id, MaxErrorInfo e, MaxAdInfo i) => OnAdDisplayFailedEvent?.Invoke(id, e, i);
    internal void Clicked(string id, MaxAdInfo i) => OnAdClickedEvent?.Invoke(id, i);
    internal void Hidden(string id, MaxAdInfo i) => OnAdHiddenEvent?.Invoke(id, i);
    internal void RevenuePaid(string id, MaxAdInfo i) => OnAdRevenuePaidEvent?.Invoke(id, i);
    internal void ReceivedReward(string id, MaxReward r, MaxAdInfo i) => OnAdReceivedRewardEvent?.Invoke(id, r, i);
    internal void Expanded(string id, MaxAdInfo i) => OnAdExpandedEvent?.Invoke(id, i);
    internal void Collapsed(string id, MaxAdInfo i) => OnAdCollapsedEvent?.Invoke(id, i);

    /// <summary>How many handlers are subscribed, over all events (tests check that a dispose removed them).</summary>
    public int SubscriberCount =>
        Count(OnAdLoadedEvent) + Count(OnAdLoadFailedEvent) + Count(OnAdDisplayedEvent) + Count(OnAdDisplayFailedEvent) + Count(OnAdClickedEvent)
        + Count(OnAdHiddenEvent) + Count(OnAdRevenuePaidEvent) + Count(OnAdReceivedRewardEvent) + Count(OnAdExpandedEvent) + Count(OnAdCollapsedEvent);

    /// <summary>
    /// An event without handlers is a null delegate and counts as 0. Two handlers on loaded and one
    /// on hidden make a SubscriberCount of 3; a handler added twice counts twice.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>
/// Stand-in for the second mediation SDK, with the calls its adapter uses: consent flags and extra
/// parameters, initialisation with an initialised event; per ad unit: load, ready, show for interstitials
/// and rewarded ads; created banners that load (and reload) by themselves, show and hide; local extra
/// parameters for header bids; format events (<see cref="MaxAdEvents"/>) raised on the scheduler's thread.
/// It serves no app-open ads.
/// </summary>
public sealed class MaxSdkStandIn
{
    private const string Word = AdSdkSettings.Applovin;
    /// <summary>
    /// Guards the unit and local-extras dictionaries and the writes to a Unit's fields. Load and
    /// show events are raised after it is released, so a handler may call back into this class.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, object?>> _localExtras = new(StringComparer.Ordinal);

    public MaxSdkStandIn(AdNetworkCore core) => Core = core ?? throw new ArgumentNullException(nameof(core));

    public AdNetworkCore Core { get; }

    public MaxAdEvents Interstitial { get; } = new();
    public MaxAdEvents Banner { get; } = new();
    public MaxAdEvents Rewarded { get; } = new();

    public event Action? OnSdkInitializedEvent;

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Null until the caller has passed a choice, which keeps "not told" apart from an explicit
    /// false.
    /// </summary>
    public bool? HasUserConsent { get; private set; }
    public bool? DoNotSell { get; private set; }
    /// <summary>
    /// A live view of the dictionary, so later SetExtraParameter calls show through it; LocalExtras
    /// hands out a copy instead.
    /// </summary>
    public IReadOnlyDictionary<string, string> ExtraParameters => _extras;
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public bool IsTablet => Core.Settings.Tablet;

    public int InitializedSubscriberCount => OnSdkInitializedEvent?.GetInvocationList().Length ?? 0;

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;
    public void SetExtraParameter(string key, string value) => _extras[key] = value;

    /// <summary>Initialises without a list of ad units; the initialised event follows after the configured delay.</summary>
    public void InitializeSdk()
    {
        // With this setting off the call ends silently: IsInitialized stays false and the event
        // does not come, so callers must not rely on an answer.
        if (!Core.Settings.ApplovinInitializes) return;
        Core.Scheduler.After(Core.Settings.InitDelay, () =>
        {
            // Set before the event, so that handlers already see the SDK as initialised.
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke();
        });
    }

    /// <summary>The local extra parameters set for an ad unit (a header bid's response or error).</summary>
    public IReadOnlyDictionary<string, object?> LocalExtras(string adUnitId)
    {
        // The copy is made under the lock so the caller can enumerate it while other threads set
        // values. An unknown unit gives an empty dictionary and no entry is stored for it.
        lock (_gate) return _localExtras.TryGetValue(adUnitId, out var d) ? new Dictionary<string, object?>(d) : new Dictionary<string, object?>();
    }

    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => SetLocal(adUnitId, key, value);
    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => SetLocal(adUnitId, key, value);

    /// <summary>
    /// Creates the unit's dictionary on first use; setting a key again replaces its value. Banner
    /// extras and the background colour are kept here too.
    /// </summary>
    private void SetLocal(string adUnitId, string key, object? value)
    {
        lock (_gate)
        {
            if (!_localExtras.TryGetValue(adUnitId, out var d)) _localExtras[adUnitId] = d = new Dictionary<string, object?>(StringComparer.Ordinal);
            d[key] = value;
        }
    }

    // Interstitials and rewarded ads.

    public void LoadInterstitial(string adUnitId) => LoadFullScreen(adUnitId, FullScreenFormat.Interstitial, AdKind.Interstitial, Interstitial, "INTER");
    /// <summary>
    /// Units are keyed by id alone, without the format, so an id used for both interstitials and
    /// rewarded ads would share one ready flag.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => UnitFor(adUnitId).Ready;
    public void ShowInterstitial(string adUnitId) => ShowFullScreen(adUnitId, FullScreenFormat.Interstitial, AdKind.Interstitial, Interstitial, "INTER");

    public void LoadRewardedAd(string adUnitId) => LoadFullScreen(adUnitId, FullScreenFormat.Rewarded, AdKind.Rewarded, Rewarded, "REWARDED");
    public bool IsRewardedAdReady(string adUnitId) => UnitFor(adUnitId).Ready;
    public void ShowRewardedAd(string adUnitId) => ShowFullScreen(adUnitId, FullScreenFormat.Rewarded, AdKind.Rewarded, Rewarded, "REWARDED");

    /// <summary>
    /// A call for a unit that is ready or loading returns without raising an event, so a caller
    /// must not wait for one. Otherwise exactly one of Loaded or LoadFailed is raised per answer.
    /// </summary>
    private void LoadFullScreen(string id, FullScreenFormat format, AdKind kind, MaxAdEvents events, string formatName)
    {
        var unit = UnitFor(id);
        lock (_gate)
        {
            if (unit.Ready || unit.Loading) return; // one load per unit at a time, as the SDK does
            // Set before the request goes out, so a second call arriving meanwhile is turned away
            // above.
            unit.Loading = true;
        }

        Core.Load(Word, kind, answer =>
        {
            // Cleared before the events are raised, so a LoadFailed handler can start the next
            // load at once.
            lock (_gate) unit.Loading = false;
            var info = Info(id, formatName, kind);
            if (answer == LoadAnswer.Filled)
            {
                // Must come before Loaded, or a handler that shows the ad straight away would be
                // told it is not ready.
                lock (_gate) unit.Ready = true;
                events.Loaded(id, info);
            }
            else
            {
                events.LoadFailed(id, answer == LoadAnswer.NoFill
                    ? new MaxErrorInfo(MaxErrorInfo.NoFill, "No Fill", "Default Waterfall")
                    : new MaxErrorInfo(MaxErrorInfo.Unspecified, "Unspecified error", "Default Waterfall"));
            }
        });
    }

    private void ShowFullScreen(string id, FullScreenFormat format, AdKind kind, MaxAdEvents events, string formatName)
    {
        var unit = UnitFor(id);
        // Taken once and captured by the callbacks below, so the events of one show all carry the
        // same revenue.
        var info = Info(id, formatName, kind);
        lock (_gate)
        {
            if (!unit.Ready)
            {
                Core.Raise(() => events.DisplayFailed(id, new MaxErrorInfo(MaxErrorInfo.DisplayFailed, "The ad is not ready.", ""), info));
                return;
            }

            // One load pays for one show. The flag is spent before the checks below, so a show
            // that then fails also needs a new load.
            unit.Ready = false;
        }

        var s = Core.Settings.For(Word, kind);
        if (s.Fault == AdFault.ShowFailure)
        {
            Core.Raise(() => events.DisplayFailed(id, new MaxErrorInfo(MaxErrorInfo.DisplayFailed, "The ad could not be shown.", ""), info));
            return;
        }

        var shown = new FullScreenAd(Word, format, Core.NextCreative(), s.Duration, Core.Scheduler,
            onClosed: _ => Core.Raise(() => events.Hidden(id, info)),
            onClicked: _ => Core.Raise(() => events.Clicked(id, info)),
            onRewarded: _ => Core.Raise(() => events.ReceivedReward(id, new MaxReward(1, "coins"), info)));
        if (!Core.Stage.TryOpen(shown))
        {
            Core.Raise(() => events.DisplayFailed(id, new MaxErrorInfo(MaxErrorInfo.DisplayFailed, "Another full-screen ad is showing.", ""), info));
            return;
        }

        // Both events go out in one action, which keeps Displayed ahead of RevenuePaid.
        Core.Raise(() =>
        {
            events.Displayed(id, info);
            events.RevenuePaid(id, info);
        });
    }

    // Banners: created once per ad unit, then loaded and reloaded by the SDK itself.

    public void CreateBanner(string adUnitId, MaxBannerPosition position)
    {
        var unit = UnitFor(adUnitId);
        int generation;
        lock (_gate)
        {
            // Creating a banner again starts over: a fresh load that answers, and the old refresh stops.
            generation = ++unit.BannerGeneration;
            // A repeated call keeps the existing BannerAd, with its size and visibility, and only
            // the load chain starts afresh.
            if (unit.Banner == null)
            {
                var (w, h) = IsTablet ? (728, 90) : (320, 50);
                // A click-through expands the banner over the app and collapses it when the player comes back.
                unit.Banner = new BannerAd(Word, 0, w, h, _ => Core.Raise(() =>
                {
                    var info = Info(adUnitId, "BANNER", AdKind.Banner);
                    Banner.Clicked(adUnitId, info);
                    Banner.Expanded(adUnitId, info);
                    Banner.Collapsed(adUnitId, info);
                }));
            }
        }

        LoadBanner(adUnitId, unit, generation);
    }

    /// <summary>
    /// The prefix keeps these apart from local extras in the same dictionary: key "a" is stored as
    /// "extra:a" and cannot overwrite a local extra "a".
    /// </summary>
    public void SetBannerExtraParameter(string adUnitId, string key, string value) => SetLocal(adUnitId, "extra:" + key, value);

    public void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a) => SetLocal(adUnitId, "background", (r, g, b, a));

    public void ShowBanner(string adUnitId)
    {
        var unit = UnitFor(adUnitId);
        // Remembered even when nothing is loaded yet; the load callback applies it, so showing
        // first and loading later still brings the banner up.
        lock (_gate) unit.BannerWanted = true;
        if (unit.Banner != null && unit.BannerLoaded) Core.Stage.SetVisible(unit.Banner, true);
    }

    public void HideBanner(string adUnitId)
    {
        var unit = UnitFor(adUnitId);
        // Hiding leaves the load chain running, and later refreshes keep the banner hidden because
        // they read this flag.
        lock (_gate) unit.BannerWanted = false;
        if (unit.Banner != null) Core.Stage.SetVisible(unit.Banner, false);
    }

    /// <summary>
    /// Each answer schedules the next load with the same generation. If CreateBanner runs twice,
    /// the chains carry 1 and 2; an answer for 1 no longer matches, so it returns before raising
    /// events or scheduling, and that chain ends.
    /// </summary>
    private void LoadBanner(string id, Unit unit, int generation)
    {
        Core.Load(Word, AdKind.Banner, answer =>
        {
            lock (_gate)
            {
                if (generation != unit.BannerGeneration) return;
            }

            var info = Info(id, "BANNER", AdKind.Banner);
            // Not null here, because CreateBanner sets the banner before it starts the first load
            // and nothing clears it.
            var banner = unit.Banner!;
            if (answer == LoadAnswer.Filled)
            {
                bool first;
                lock (_gate)
                {
                    // True only for the unit's first filled load, so the banner joins the stage's
                    // list once; later loads just change its creative.
                    first = !unit.BannerLoaded;
                    unit.BannerLoaded = true;
                    banner.Creative = Core.NextCreative();
                }

                if (first) Core.Stage.Add(banner);
                Core.Stage.SetVisible(banner, unit.BannerWanted);
                Banner.Loaded(id, info);
                Banner.RevenuePaid(id, info);
            }
            else
            {
                Banner.LoadFailed(id, answer == LoadAnswer.NoFill
                    ? new MaxErrorInfo(MaxErrorInfo.NoFill, "No Fill", "Default Waterfall")
                    : new MaxErrorInfo(MaxErrorInfo.Unspecified, "Unspecified error", "Default Waterfall"));
            }

            // The SDK keeps a created banner fresh by itself, also after a failed load.
            if (Core.Settings.BannerRefresh > 0) Core.Scheduler.After(Core.Settings.BannerRefresh, () => LoadBanner(id, unit, generation));
        });
    }

    /// <summary>
    /// The revenue comes from the settings for this ad kind at the time of the call; the network
    /// and waterfall names are fixed.
    /// </summary>
    private MaxAdInfo Info(string id, string format, AdKind kind) =>
        new(id, format, "House", "Default Waterfall", Core.Settings.For(Word, kind).Revenue);

    /// <summary>
    /// Creates the unit on first sight, so even a readiness query for an unknown id succeeds and
    /// answers false. Callers share the returned object, and entries are not removed.
    /// </summary>
    private Unit UnitFor(string id)
    {
        lock (_gate)
        {
            if (!_units.TryGetValue(id, out var unit)) _units[id] = unit = new Unit();
            return unit;
        }
    }

    /// <summary>
    /// Loading and Ready serve full-screen ads, the other fields banners. BannerWanted starts
    /// false, so a created banner loads unseen until ShowBanner.
    /// </summary>
    private sealed class Unit
    {
        public bool Loading;
        public bool Ready;
        public BannerAd? Banner;
        public bool BannerLoaded;
        public bool BannerWanted;
        public int BannerGeneration;
    }
}
