using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Services.Analytics;
using Kadro.Services.Attribution;
using Quenda.Ads;
using Quenda.Analytics;

namespace Kadro.Tests.Ads;

/// <summary>Records the adapters' reports into the manager.</summary>
internal sealed class RecordingReports : IAdReports
{
    /// <summary>
    /// Holds one short text per report in arrival order, with any flag appended as True or False,
    /// so tests can compare plain strings.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void HandleOnAdsClicked() => Calls.Add("clicked");
    public void HandleOnClosedInterstitial() => Calls.Add("inter closed");
    public void HandleOnShowInterstitialFailed() => Calls.Add("inter show failed");
    public void HandleOnWatchVideoReward(bool succeed) => Calls.Add("reward " + succeed);
    public void HandleInterstitialLoaded() => Calls.Add("inter loaded");
    public void HandleInterstitialDisplayed() => Calls.Add("inter displayed");
    public void HandleRewardedVideoLoaded() => Calls.Add("video loaded");
    public void HandleRewardedVideoDisplayed() => Calls.Add("video displayed");
    public void HandleBannerLoaded(bool succeed) => Calls.Add("banner " + succeed);
    public void HandleAppOpenAdLoaded() => Calls.Add("aoa loaded");
    public void HandleAppOpenAdDisplayed() => Calls.Add("aoa displayed");
}

public class AdapterTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// Order matters here. Init is given no context, so the right one is made current first,
        /// and the bidding SDK is initialised before any adapter can ask for a bid, because an
        /// earlier bid would end in an error.
        /// </summary>
        public Fixture(AdSdkSettings settings)
        {
            Network = new NetworkFixture(settings);
            Context.MakeCurrent();
            Services.Aps.Initialize(KadroAdData.ApsAppKey);
            var units = KadroAdData.UnitSettings();
            Admob.Init(Reports, units[0]);
            Applovin.Init(Reports, units[1]);
            // 30 frames are 0.5 s, enough for the 0.1 s InitDelay used by Settings. A test with a
            // longer delay would fail at the next assertion.
            Step(30);
            Assert.True(Admob.pIsInitialized && Applovin.pIsInitialized);
        }

        public NetworkFixture Network { get; }
        public GameContext Context => Network.Context;
        public AdServices Services => Network.Services;
        public RecordingReports Reports { get; } = new();
        public Admob Admob { get; } = new();
        public Applovin Applovin { get; } = new();

        public void Step(int frames) => Network.Step(frames);

        public void StepSeconds(double s) => Network.StepSeconds(s);
    }

    /// <summary>
    /// Gives every ad kind a certain fill and a 0.2 s latency, so that one second of stepping
    /// covers a bid followed by a load. Tests vary only the duration or override single values.
    /// </summary>
    private static AdSdkSettings Settings(double duration = 5) => AdSdkSettings.Default with
    {
        InitDelay = 0.1,
        BannerRefresh = 0,
        Kinds = Enum.GetValues<AdKind>().ToDictionary(k => k, k => new AdKindSettings { FillRate = 1, Latency = 0.2, Duration = duration, Revenue = 0.004 }),
    };

    [Fact]
    public void A_second_interstitial_request_of_the_mediation_adapter_loads_without_a_new_bid()
    {
        var f = new Fixture(Settings());
        var answers = new List<bool>();
        f.Applovin.RequestInterstitial(answers.Add);
        // Comes before any frame has run, so the bid of the first request cannot have been
        // answered yet.
        f.Applovin.RequestInterstitial(answers.Add);
        f.StepSeconds(1);
        var bids = f.Services.Aps.Requests.Where(r => r.Format == ApsBidFormat.Interstitial).ToArray();
        Assert.Single(bids);
        Assert.Equal(KadroAdData.ApsInterstitialSlotId, bids[0].SlotId);
        // The bid response must have been handed to the interstitial unit as a local extra; the
        // load alone would not show that the bid was used.
        Assert.True(f.Services.Max.LocalExtras("kadro-max-interstitial").ContainsKey("amazon_ad_response"));
        Assert.Equal(new[] { true }, answers); // one load for the unit, answering the latest callback
        Assert.True(f.Applovin.IsInterstitialLoaded());
    }

    /// <summary>
    /// The bid must carry the size for the device: 320 by 50 normally, 728 by 90 when the settings
    /// say tablet.
    /// </summary>
    [Theory]
    [InlineData(false, 320, 50)]
    [InlineData(true, 728, 90)]
    public void Banner_bids_ask_for_the_device_size_and_a_loaded_banner_answers_at_once(bool tablet, int width, int height)
    {
        var f = new Fixture(Settings() with { Tablet = tablet });
        var answers = new List<bool>();
        f.Applovin.RequestBanner(answers.Add);
        f.StepSeconds(1);
        var bid = Assert.Single(f.Services.Aps.Requests);
        Assert.Equal((width, height), (bid.Width, bid.Height));
        Assert.Equal(new[] { true }, answers);
        Assert.Contains("banner True", f.Reports.Calls);

        f.Applovin.RequestBanner(answers.Add);
        Assert.Equal(new[] { true, true }, answers); // at once, without a new bid
        Assert.Single(f.Services.Aps.Requests);

        var admobAnswers = new List<bool>();
        f.Admob.RequestBanner(admobAnswers.Add);
        f.StepSeconds(1);
        // No frame is stepped after this request, so its answer must come from inside the call.
        // The load count of 1 then shows that the loaded banner was reused.
        f.Admob.RequestBanner(admobAnswers.Add);
        Assert.Equal(new[] { true, true }, admobAnswers);
        Assert.Equal(1, f.Services.Core.LoadCount(AdSdkSettings.Admob, AdKind.Banner));
    }

    /// <summary>
    /// With a 10 s video, 12 s of watching must report success and 3 s must report failure, through
    /// either adapter.
    /// </summary>
    [Theory]
    [InlineData("admob", 12, true)]
    [InlineData("admob", 3, false)]
    [InlineData("applovin", 12, true)]
    [InlineData("applovin", 3, false)]
    public void A_video_ends_in_one_outcome_success_only_when_watched_to_the_end(string network, double watch, bool rewarded)
    {
        var f = new Fixture(Settings(duration: 10));
        IAdController adapter = network == "admob" ? f.Admob : f.Applovin;
        adapter.RequestRewardedVideo(_ => { });
        f.StepSeconds(1);
        adapter.ShowRewardedVideo();
        f.StepSeconds(watch);
        // A request made while the video plays must not change its outcome.
        adapter.RequestRewardedVideo(_ => { });
        Assert.True(f.Services.Stage.FullScreen!.Close());
        f.StepSeconds(1);
        // The whole filtered list is compared, so a second outcome report for the same video fails
        // the test as surely as a wrong one.
        Assert.Equal(new[] { "reward " + rewarded }, f.Reports.Calls.Where(c => c.StartsWith("reward", StringComparison.Ordinal)));
        Assert.Contains("video displayed", f.Reports.Calls);
    }

    [Fact]
    public void Revenue_goes_to_analytics_and_attribution_in_each_networks_currency_and_unit()
    {
        var f = new Fixture(Settings());
        AnalyticsHelper.firebaseReadyToUse = true;
        f.Admob.RequestAppOpenAd(_ => { });
        f.Applovin.RequestInterstitial(_ => { });
        f.StepSeconds(1);
        f.Admob.ShowAppOpenAd();
        // Waits out the 5 s duration so that the close is accepted. The stage holds one
        // full-screen ad at a time, so the interstitial could not be shown before this one is
        // gone.
        f.StepSeconds(6);
        f.Services.Stage.FullScreen!.Close();
        f.StepSeconds(1);
        f.Applovin.ShowInterstitial();
        f.StepSeconds(1);

        var analytics = (AnalyticsServiceStandIn)ReportingServices.Analytics(f.Context);
        var impressions = analytics.Recorder.Events.Where(e => e.Name == "ad_impression").ToArray();
        Assert.Equal(2, impressions.Length);
        // The parameter order differs by network and is checked on purpose: admob sends currency
        // before value, while AppLovin sends value before currency.
        Assert.Equal(new object[] { "admob", "House", "house-appopen", "aoa", "USD", 0.004 }, impressions[0].Parameters.Select(p => p.Value));
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value" }, impressions[0].Parameters.Select(p => p.Key));
        Assert.Equal(new object[] { "AppLovin", "House", "kadro-max-interstitial", "INTER", 0.004, "USD" }, impressions[1].Parameters.Select(p => p.Value));

        var attribution = (AttributionServiceStandIn)ReportingServices.Attribution(f.Context);
        var revenue = attribution.Recorder.Events.Where(e => e.Name == AttributionServiceStandIn.AdRevenueEventName).ToArray();
        Assert.Equal(new[] { "admob", "AppLovin" }, revenue.Select(r => r.Parameters[0].Value));
        // Attribution receives the value as the text "0.004", where the analytics event above
        // holds it as a number.
        Assert.All(revenue, r => Assert.Contains(r.Parameters, p => p.Key == "value" && (string)p.Value == "0.004"));
        Assert.Contains("aoa loaded", f.Reports.Calls);
        Assert.Contains("aoa displayed", f.Reports.Calls);
    }

    [Fact]
    public void The_mediation_adapter_has_no_app_open_ads_and_dispose_unsubscribes_it()
    {
        var f = new Fixture(Settings());
        Assert.Throws<NotImplementedException>(() => f.Applovin.IsAppOpenAdLoaded());
        // Makes sure there were subscriptions to remove; without this the zero counts after
        // Dispose would prove nothing.
        Assert.True(f.Services.Max.Interstitial.SubscriberCount > 0);
        f.Applovin.Dispose();
        Assert.Equal(0, f.Services.Max.Interstitial.SubscriberCount + f.Services.Max.Banner.SubscriberCount + f.Services.Max.Rewarded.SubscriberCount);
        Assert.Equal(0, f.Services.Max.InitializedSubscriberCount);
    }

    /// <summary>
    /// The first row delivers neither an ad nor an error, the second an error. Both must reach the
    /// caller as a single false, and only the logged message tells them apart.
    /// </summary>
    [Theory]
    [InlineData(AdFault.EmptyAnswer, "Unexpected error: Interstitial load event fired with null ad and null error.")]
    [InlineData(AdFault.LoadError, "Interstitial request failed")]
    public void A_load_without_an_ad_is_a_failure_for_the_first_adapter(AdFault fault, string logged)
    {
        // Replaces the whole interstitial entry, so the latency has to be given again along with
        // the fault.
        var f = new Fixture(Settings().WithKind(AdKind.Interstitial, new AdKindSettings { Latency = 0.2, Fault = fault }));
        var answers = new List<bool>();
        f.Admob.RequestInterstitial(answers.Add);
        f.StepSeconds(1);
        Assert.Equal(new[] { false }, answers);
        Assert.False(f.Admob.IsInterstitialLoaded());
        Assert.Contains(((MemoryLogSink)f.Context.Log).Lines, l => l.Contains(logged, StringComparison.Ordinal));
    }
}
