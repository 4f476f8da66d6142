namespace Kadro.Services.Ads;

/// <summary>An error of the first mediation network: a code and a message.</summary>
public sealed record AdmobError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int NoFill = 3;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Money paid for an impression, in millionths of the currency unit.</summary>
public sealed record AdmobAdValue(long ValueMicros, string CurrencyCode);

/// <summary>Which source filled an ad, as the network reports it.</summary>
public sealed record AdmobResponseInfo(string AdSourceName, string AdSourceInstanceName, string ResponseId)
{
    public override string ToString() => $"{{ source: {AdSourceName}, instance: {AdSourceInstanceName}, response: {ResponseId} }}";
}

public sealed record AdmobReward(double Amount, string Type);

/// <summary>A full-screen ad (interstitial, rewarded or app-open) of the first mediation network.</summary>
public sealed class AdmobFullScreenAd
{
    private readonly AdmobSdkStandIn _sdk;
    private bool _shown;
    private bool _destroyed;
    private Action<AdmobReward>? _onReward;

    internal AdmobFullScreenAd(AdmobSdkStandIn sdk, FullScreenFormat format, string unitId, AdmobResponseInfo response)
    {
        _sdk = sdk;
        Format = format;
        UnitId = unitId;
        ResponseInfo = response;
    }

    public FullScreenFormat Format { get; }
    public string UnitId { get; }
    public AdmobResponseInfo ResponseInfo { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdmobError>? OnAdFullScreenContentFailed;
    public event Action? OnAdClicked;
    public event Action<AdmobAdValue>? OnAdPaid;

    /// <summary>An ad can be shown once, while it is not destroyed.</summary>
    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show() => Show(null);

    /// <summary>Shows the ad; for a rewarded ad <paramref name="onReward"/> runs when the video has played to its end.</summary>
    public void Show(Action<AdmobReward>? onReward)
    {
        if (!CanShowAd())
        {
            _sdk.Core.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdmobError(AdmobError.InternalError, "The ad has already been shown or destroyed.")));
            return;
        }

        _shown = true;
        _onReward = onReward;
        _sdk.Present(this);
    }

    /// <summary>Drops the ad and its handlers.</summary>
    public void Destroy()
    {
        _destroyed = true;
        OnAdFullScreenContentOpened = null;
        OnAdFullScreenContentClosed = null;
        OnAdFullScreenContentFailed = null;
        OnAdClicked = null;
        OnAdPaid = null;
        _onReward = null;
    }

    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdmobError e) => OnAdFullScreenContentFailed?.Invoke(e);
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaisePaid(AdmobAdValue v) => OnAdPaid?.Invoke(v);
    internal void RaiseReward(AdmobReward r) => _onReward?.Invoke(r);
}

/// <summary>A banner view of the first mediation network at the bottom of the screen.</summary>
public sealed class AdmobBannerView
{
    private readonly AdmobSdkStandIn _sdk;
    private readonly BannerAd _banner;
    private bool _loaded;
    private bool _destroyed;
    private bool _wantVisible;

    internal AdmobBannerView(AdmobSdkStandIn sdk, string unitId, int width, int height)
    {
        _sdk = sdk;
        UnitId = unitId;
        // A click-through opens the advertiser's page over the app and comes back: clicked, opened, closed.
        _banner = new BannerAd(AdSdkSettings.Admob, 0, width, height, _ => _sdk.Core.Raise(() =>
        {
            OnAdClicked?.Invoke();
            OnAdFullScreenContentOpened?.Invoke();
            OnAdFullScreenContentClosed?.Invoke();
        }));
    }

    public string UnitId { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdmobError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdClicked;
    public event Action<AdmobAdValue>? OnAdPaid;

    /// <summary>Loads a creative; the view stays hidden until shown.</summary>
    public void LoadAd()
    {
        if (_destroyed) return;
        _sdk.Core.Load(AdSdkSettings.Admob, AdKind.Banner, answer =>
        {
            if (_destroyed) return;
            if (answer == LoadAnswer.Filled)
            {
                _loaded = true;
                _banner.Creative = _sdk.Core.NextCreative();
                _sdk.Core.Stage.Add(_banner);
                _sdk.Core.Stage.SetVisible(_banner, _wantVisible);
                OnBannerAdLoaded?.Invoke();
                OnAdPaid?.Invoke(new AdmobAdValue((long)Math.Round(_sdk.Core.Settings.For(AdSdkSettings.Admob, AdKind.Banner).Revenue * 1_000_000), "USD"));
            }
            else
            {
                OnBannerAdLoadFailed?.Invoke(_sdk.ErrorFor(answer, "Banner"));
            }
        });
    }

    public void Show()
    {
        _wantVisible = true;
        if (_loaded && !_destroyed) _sdk.Core.Stage.SetVisible(_banner, true);
    }

    public void Hide()
    {
        _wantVisible = false;
        _sdk.Core.Stage.SetVisible(_banner, false);
    }

    public void Destroy()
    {
        _destroyed = true;
        _sdk.Core.Stage.SetVisible(_banner, false);
        _sdk.Core.Stage.Remove(_banner);
        OnBannerAdLoaded = null;
        OnBannerAdLoadFailed = null;
        OnAdFullScreenContentOpened = null;
        OnAdFullScreenContentClosed = null;
        OnAdClicked = null;
        OnAdPaid = null;
    }

    internal bool Loaded => _loaded;
}

/// <summary>
/// Stand-in for the first mediation network's SDK, with the calls its adapter uses: initialise with a
/// completion; load interstitial, rewarded and app-open ads with a result callback carrying the ad or an
/// error; banner views with load, show, hide and click events; paid events with the value in millionths.
/// Loads answer after the configured latency, filled or not by the fill rate (<see cref="AdSdkSettings"/>),
/// on the scheduler's thread. Shown ads are house ads that the game draws from <see cref="HouseAdStage"/>.
/// </summary>
public sealed class AdmobSdkStandIn
{
    private const string Word = AdSdkSettings.Admob;

    public AdmobSdkStandIn(AdNetworkCore core) => Core = core ?? throw new ArgumentNullException(nameof(core));

    public AdNetworkCore Core { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Initialises; <paramref name="onComplete"/> runs after the configured delay (never when the settings say it does not initialise).</summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!Core.Settings.AdmobInitializes) return;
        Core.Scheduler.After(Core.Settings.InitDelay, () =>
        {
            IsInitialized = true;
            onComplete();
        });
    }

    /// <summary>A new banner view of the standard 320 x 50 size (728 x 90 on a tablet) at the bottom of the screen.</summary>
    public AdmobBannerView CreateBannerView(string unitId) =>
        Core.Settings.Tablet ? new AdmobBannerView(this, unitId, 728, 90) : new AdmobBannerView(this, unitId, 320, 50);

    public void LoadInterstitial(string unitId, Action<AdmobFullScreenAd?, AdmobError?> onResult) => LoadFullScreen(FullScreenFormat.Interstitial, AdKind.Interstitial, unitId, onResult);

    public void LoadRewarded(string unitId, Action<AdmobFullScreenAd?, AdmobError?> onResult) => LoadFullScreen(FullScreenFormat.Rewarded, AdKind.Rewarded, unitId, onResult);

    public void LoadAppOpen(string unitId, Action<AdmobFullScreenAd?, AdmobError?> onResult) => LoadFullScreen(FullScreenFormat.AppOpen, AdKind.AppOpen, unitId, onResult);

    private void LoadFullScreen(FullScreenFormat format, AdKind kind, string unitId, Action<AdmobFullScreenAd?, AdmobError?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        int serial = 0;
        Core.Load(Word, kind, answer =>
        {
            switch (answer)
            {
                case LoadAnswer.Filled:
                    var response = new AdmobResponseInfo("House", "house-" + format.ToString().ToLowerInvariant(), $"{unitId}#{++serial}");
                    onResult(new AdmobFullScreenAd(this, format, unitId, response), null);
                    break;
                case LoadAnswer.Empty:
                    onResult(null, null);
                    break;
                default:
                    onResult(null, ErrorFor(answer, format.ToString()));
                    break;
            }
        });
    }

    internal AdmobError ErrorFor(LoadAnswer answer, string what) => answer == LoadAnswer.NoFill
        ? new AdmobError(AdmobError.NoFill, "No fill.")
        : new AdmobError(AdmobError.InternalError, what + " request failed: internal error.");

    internal void Present(AdmobFullScreenAd ad)
    {
        var kind = ad.Format switch
        {
            FullScreenFormat.Rewarded => AdKind.Rewarded,
            FullScreenFormat.AppOpen => AdKind.AppOpen,
            _ => AdKind.Interstitial,
        };
        var s = Core.Settings.For(Word, kind);
        if (s.Fault == AdFault.ShowFailure)
        {
            Core.Raise(() => ad.RaiseFailed(new AdmobError(AdmobError.InternalError, "The ad could not be shown.")));
            return;
        }

        var shown = new FullScreenAd(Word, ad.Format, Core.NextCreative(), s.Duration, Core.Scheduler,
            onClosed: _ => Core.Raise(ad.RaiseClosed),
            onClicked: _ => Core.Raise(ad.RaiseClicked),
            onRewarded: _ => Core.Raise(() => ad.RaiseReward(new AdmobReward(1, "coins"))));
        if (!Core.Stage.TryOpen(shown))
        {
            Core.Raise(() => ad.RaiseFailed(new AdmobError(AdmobError.InternalError, "Another full-screen ad is showing.")));
            return;
        }

        Core.Raise(() =>
        {
            ad.RaiseOpened();
            ad.RaisePaid(new AdmobAdValue((long)Math.Round(s.Revenue * 1_000_000), "USD"));
        });
    }
}
