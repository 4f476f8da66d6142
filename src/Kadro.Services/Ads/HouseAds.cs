namespace Kadro.Services.Ads;

/// <summary>The full-screen formats a network can put in front of the game.</summary>
public enum FullScreenFormat
{
    Interstitial = 0,
    AppOpen = 1,
    Rewarded = 2,
}

/// <summary>
/// One full-screen ad on show. The networks serve house ads (the studio's own promotions) that the game
/// draws inside its window from this state: a countdown, then a close button; a video with its progress
/// that rewards only once it has run to the end. The player's close and click come back through
/// <see cref="Close"/> and <see cref="Click"/>, from the main thread.
/// </summary>
public sealed class FullScreenAd
{
    private readonly object _gate = new();
    private readonly AdSdkScheduler _clock;
    private readonly Action<FullScreenAd> _onClosed;
    private readonly Action<FullScreenAd> _onClicked;
    private readonly Action<FullScreenAd> _onRewarded;
    private bool _open = true;
    private bool _rewarded;

    internal FullScreenAd(string network, FullScreenFormat format, int creative, double duration, AdSdkScheduler clock,
        Action<FullScreenAd> onClosed, Action<FullScreenAd> onClicked, Action<FullScreenAd> onRewarded)
    {
        Network = network;
        Format = format;
        Creative = creative;
        Duration = duration;
        _clock = clock;
        _onClosed = onClosed;
        _onClicked = onClicked;
        _onRewarded = onRewarded;
        StartedAt = clock.Now;
        if (format == FullScreenFormat.Rewarded) clock.After(duration, Complete);
    }

    /// <summary>The serving network's word ("admob", "applovin").</summary>
    public string Network { get; }

    public FullScreenFormat Format { get; }

    /// <summary>Which house promotion this is (an index the game maps to a picture and text).</summary>
    public int Creative { get; }

    /// <summary>Seconds of countdown (interstitial, app-open) or of video (rewarded).</summary>
    public double Duration { get; }

    public double StartedAt { get; }

    public double Elapsed => Math.Max(0, _clock.Now - StartedAt);

    /// <summary>Seconds left of the countdown or the video, never below 0.</summary>
    public double Remaining => Math.Max(0, Duration - Elapsed);

    public bool IsOpen
    {
        get
        {
            lock (_gate) return _open;
        }
    }

    /// <summary>A video that has run to its end: the reward is earned.</summary>
    public bool Rewarded
    {
        get
        {
            lock (_gate) return _rewarded;
        }
    }

    /// <summary>
    /// Whether the close button works: after the countdown for interstitials and app-open ads; at any time
    /// for a video, which then gives nothing unless it has run to the end.
    /// </summary>
    public bool CanClose => Format == FullScreenFormat.Rewarded || Remaining <= 0;

    /// <summary>The player closes the ad; ignored before the countdown is over or when already closed.</summary>
    public bool Close()
    {
        lock (_gate)
        {
            if (!_open || !CanClose) return false;
            _open = false;
        }

        _onClosed(this);
        return true;
    }

    /// <summary>The player clicks the ad's body (a click-through: the network reports it; nothing opens).</summary>
    public void Click()
    {
        if (IsOpen) _onClicked(this);
    }

    private void Complete()
    {
        lock (_gate)
        {
            if (!_open || _rewarded) return;
            _rewarded = true;
        }

        _onRewarded(this);
    }
}

/// <summary>A banner strip at the bottom of the window, drawn by the game while <see cref="Visible"/>.</summary>
public sealed class BannerAd
{
    private readonly Action<BannerAd> _onClicked;

    internal BannerAd(string network, int creative, int width, int height, Action<BannerAd> onClicked)
    {
        Network = network;
        Creative = creative;
        Width = width;
        Height = height;
        _onClicked = onClicked;
    }

    public string Network { get; }
    public int Creative { get; internal set; }

    /// <summary>Size in density-independent pixels (320 x 50 on a phone, 728 x 90 on a tablet).</summary>
    public int Width { get; }

    public int Height { get; }

    public bool Visible { get; internal set; }

    public void Click()
    {
        if (Visible) _onClicked(this);
    }
}

/// <summary>
/// What the networks have on screen: at most one full-screen ad, and the banners. The game reads it each
/// frame to draw the house ads and passes the player's close and click back. Thread-safe: the networks
/// write it from their threads.
/// </summary>
public sealed class HouseAdStage
{
    private readonly object _gate = new();
    private readonly List<BannerAd> _banners = new();
    private FullScreenAd? _fullScreen;

    /// <summary>Number of house promotions a network picks from.</summary>
    public const int CreativeCount = 3;

    public FullScreenAd? FullScreen
    {
        get
        {
            lock (_gate) return _fullScreen != null && _fullScreen.IsOpen ? _fullScreen : null;
        }
    }

    /// <summary>The banner on show, if any (the first visible one).</summary>
    public BannerAd? VisibleBanner
    {
        get
        {
            // Read every frame by the game: a plain loop, nothing allocated.
            lock (_gate)
            {
                foreach (var b in _banners)
                {
                    if (b.Visible) return b;
                }
            }

            return null;
        }
    }

    /// <summary>Puts a full-screen ad up; false when another is still open (the new one fails to show).</summary>
    internal bool TryOpen(FullScreenAd ad)
    {
        lock (_gate)
        {
            if (_fullScreen != null && _fullScreen.IsOpen) return false;
            _fullScreen = ad;
            return true;
        }
    }

    internal void Add(BannerAd banner)
    {
        lock (_gate) _banners.Add(banner);
    }

    internal void Remove(BannerAd banner)
    {
        lock (_gate) _banners.Remove(banner);
    }

    internal void SetVisible(BannerAd banner, bool visible)
    {
        lock (_gate) banner.Visible = visible;
    }
}
