using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Services.Attribution;
using Kadro.Services.Purchasing;

namespace Kadro.Tests.Ads;

/// <summary>A context with the ad stand-ins answering between frames, stepped at 1/60 s.</summary>
internal sealed class NetworkFixture
{
    /// <summary>
    /// Passing inline: true keeps the answers on the stepping thread, so tests can collect them in
    /// plain lists and counters without locking. The fixed default seed makes fill decisions repeat
    /// from run to run.
    /// </summary>
    public NetworkFixture(AdSdkSettings settings, string? dataDirectory = null, int seed = 1)
    {
        Context = new GameContext();
        Services = AdServices.Register(Context, settings, dataDirectory, inline: true, seed);
    }

    public GameContext Context { get; }
    public AdServices Services { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Step(1f / 60f);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.51 s is 30.6 frames and runs
    /// 31. The small subtraction stops a product that rounding left just above a whole number from
    /// costing an extra frame, so 1.9 s is 114 frames.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));
}

public class AdNetworkStandInTests
{
    private static AdSdkSettings With(AdKind kind, AdKindSettings s) => AdSdkSettings.Default.WithKind(kind, s);

    /// <summary>
    /// The last two columns count loaded and failed events for a single load. NoAnswer must raise
    /// neither, and AnswerTwice must raise the loaded event twice.
    /// </summary>
    [Theory]
    [InlineData(AdFault.None, 1.0, 1, 0)]
    [InlineData(AdFault.None, 0.0, 0, 1)]
    [InlineData(AdFault.LoadError, 1.0, 0, 1)]
    [InlineData(AdFault.NoAnswer, 1.0, 0, 0)]
    [InlineData(AdFault.AnswerTwice, 1.0, 2, 0)]
    public void A_load_answers_after_its_latency_as_the_settings_say(AdFault fault, double fill, int loaded, int failed)
    {
        var f = new NetworkFixture(With(AdKind.Interstitial, new AdKindSettings { FillRate = fill, Latency = 2, Fault = fault }));
        var max = f.Services.Max;
        int loads = 0, failures = 0;
        max.Interstitial.OnAdLoadedEvent += (_, _) => loads++;
        max.Interstitial.OnAdLoadFailedEvent += (_, _) => failures++;

        max.LoadInterstitial("inter");
        // 1.9 s is 114 frames, short of the 120 that a latency of 2 s takes, so nothing may have
        // arrived yet. The next 0.5 s brings the total to 144 frames, well past it.
        f.StepSeconds(1.9);
        Assert.Equal((0, 0), (loads, failures));
        f.StepSeconds(0.5);

        Assert.Equal((loaded, failed), (loads, failures));
        Assert.Equal(loaded > 0, max.IsInterstitialReady("inter"));
    }

    [Fact]
    public void Fill_decisions_repeat_with_the_seed()
    {
        // Turns 24 loads into a string with one letter each: F for an ad, n for a no-fill error, ?
        // for any other error. A new fixture per call restarts the random sequence from the seed,
        // which is what makes two runs comparable.
        static string Run(int seed)
        {
            var f = new NetworkFixture(With(AdKind.Rewarded, new AdKindSettings { FillRate = 0.5, Latency = 0 }), seed: seed);
            var outcomes = new List<char>();
            for (int i = 0; i < 24; i++)
            {
                f.Services.Admob.LoadRewarded("video", (ad, error) => outcomes.Add(ad != null ? 'F' : error!.Code == AdmobError.NoFill ? 'n' : '?'));
                // Lets each zero-latency load answer before the next one starts, so the letters
                // stay in request order.
                f.Step(2);
            }

            return new string(outcomes.ToArray());
        }

        Assert.Equal(Run(5), Run(5));
        Assert.Contains('F', Run(5));
        Assert.Contains('n', Run(5));
        Assert.DoesNotContain('?', Run(5));
    }

    [Fact]
    public void An_empty_answer_carries_neither_ad_nor_error()
    {
        var f = new NetworkFixture(With(AdKind.AppOpen, new AdKindSettings { Latency = 0, Fault = AdFault.EmptyAnswer }));
        var answers = new List<(AdmobFullScreenAd?, AdmobError?)>();
        f.Services.Admob.LoadAppOpen("aoa", (ad, e) => answers.Add((ad, e)));
        f.Step(2);
        // Comparing the whole list also checks that the callback ran exactly once.
        Assert.Equal(new[] { ((AdmobFullScreenAd?)null, (AdmobError?)null) }, answers);
    }

    [Fact]
    public void On_worker_threads_a_load_answers_off_the_main_thread()
    {
        var ctx = new GameContext();
        // With inline: false the answer has to come without a single Step call, as this test never
        // steps the context.
        var services = AdServices.Register(ctx, With(AdKind.Interstitial, new AdKindSettings { Latency = 0 }), null, inline: false, seed: 1);
        int main = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the final assertion fails unless the callback really
        // stored another one.
        int answeredOn = main;
        // This thread stays blocked on the event, so the answer cannot come on it.
        using var answered = new ManualResetEventSlim();
        services.Admob.LoadInterstitial("inter", (_, _) =>
        {
            answeredOn = Environment.CurrentManagedThreadId;
            answered.Set();
        });
        // The limit turns a missing answer into a failed test instead of a hang.
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(main, answeredOn);
    }

    /// <summary>
    /// The video lasts 10 s: leaving after 4 s must give no reward, while 10.5 s is 630 frames and
    /// passes the 600 it needs.
    /// </summary>
    [Theory]
    [InlineData(4.0, false)]
    [InlineData(10.5, true)]
    public void A_video_rewards_only_when_watched_to_the_end(double watchSeconds, bool rewarded)
    {
        var f = new NetworkFixture(With(AdKind.Rewarded, new AdKindSettings { Latency = 0, Duration = 10 }));
        var admob = f.Services.Admob;
        AdmobFullScreenAd? ad = null;
        admob.LoadRewarded("video", (a, _) => ad = a);
        f.Step(2);
        var events = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.Show(_ => events.Add("reward"));
        // The show needs frames to take effect; the stage is read only after them, when it holds
        // the ad.
        f.Step(2);
        var shown = f.Services.Stage.FullScreen!;
        Assert.True(shown.CanClose); // a video can always be left, at the price of the reward

        f.StepSeconds(watchSeconds);
        Assert.True(shown.Close());
        Assert.False(shown.Close()); // a second close is not a second report
        f.Step(2);

        // Order is part of the check: the reward must be reported before the close, so code that
        // settles the outcome on closing already knows about it.
        Assert.Equal(rewarded ? new[] { "opened", "reward", "closed" } : new[] { "opened", "closed" }, events);
        Assert.Null(f.Services.Stage.FullScreen);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown_and_one_at_a_time()
    {
        var f = new NetworkFixture(With(AdKind.Interstitial, new AdKindSettings { Latency = 0, Duration = 5 }));
        var max = f.Services.Max;
        var hidden = 0;
        var displayFailed = 0;
        max.Interstitial.OnAdHiddenEvent += (_, _) => hidden++;
        max.Interstitial.OnAdDisplayFailedEvent += (_, _, _) => displayFailed++;
        // Both units are loaded, so the later display failure of b comes from the occupied screen
        // and not from a missing ad.
        max.LoadInterstitial("a");
        max.LoadInterstitial("b");
        f.Step(2);
        max.ShowInterstitial("a");
        max.ShowInterstitial("b"); // the screen is taken
        f.Step(2);
        Assert.Equal(1, displayFailed);

        var shown = f.Services.Stage.FullScreen!;
        // Only a few frames of the 5 s countdown have run, so the close is refused. It must also
        // go unreported, which the single hidden event at the end confirms.
        Assert.False(shown.Close());
        f.StepSeconds(5);
        Assert.True(shown.Close());
        f.Step(2);
        Assert.Equal(1, hidden);
    }

    [Theory]
    [InlineData(PurchaseChoice.Buy, PurchaseFault.None, true)]
    [InlineData(PurchaseChoice.BuyDeclined, PurchaseFault.None, false)]
    [InlineData(PurchaseChoice.Cancel, PurchaseFault.None, false)]
    [InlineData(PurchaseChoice.Buy, PurchaseFault.Error, false)]
    public void The_store_dialog_answers_once_with_the_outcome(PurchaseChoice choice, PurchaseFault fault, bool succeeded)
    {
        var f = new NetworkFixture(AdSdkSettings.Default with { Purchase = new PurchaseSettings { Latency = 0.5, Fault = fault } });
        var store = f.Services.Purchases;
        var results = new List<PurchaseResult>();
        store.Purchase("product", "Remove ads", "$2.99", results.Add);
        store.Purchase("product", "Remove ads", "$2.99", results.Add); // a second one while the dialog is open
        f.Step(2);
        // The refused second call answers first. So results[0] belongs to it, and results[1] will
        // belong to the first call, whose dialog is still open.
        Assert.Single(results);
        Assert.False(results[0].Succeeded);

        store.Pending!.Choose(choice);
        // Pending may already be null after the first choice, hence the conditional call. Either
        // way a late Buy must neither add a result nor turn a cancelled purchase into a success.
        store.Pending?.Choose(PurchaseChoice.Buy);
        f.StepSeconds(1);

        Assert.Equal(2, results.Count);
        Assert.Equal(succeeded, results[1].Succeeded);
        Assert.Equal("product", results[1].ProductId);
        Assert.Null(store.Pending);
    }

    [Fact]
    public void The_bidding_sdk_answers_bids_once_initialised()
    {
        var f = new NetworkFixture(With(AdKind.Bid, new AdKindSettings { Latency = 0.2 }));
        var aps = f.Services.Aps;
        var answers = new List<string>();
        // Asked before Initialize, so this bid must end in an error; the same request after it
        // gets a bid within the 0.2 s latency.
        aps.LoadBid(new ApsBidRequest("slot", ApsBidFormat.Banner, 320, 50), r => answers.Add("bid"), e => answers.Add("error"));
        aps.Initialize("key");
        aps.LoadBid(new ApsBidRequest("slot", ApsBidFormat.Banner, 320, 50), r => answers.Add("bid"), e => answers.Add("error"));
        f.StepSeconds(0.5);
        Assert.Equal(new[] { "error", "bid" }, answers);
    }

    [Fact]
    public void Ad_revenue_is_a_line_of_the_attribution_record()
    {
        var service = new AttributionServiceStandIn(null, new MemoryLogSink());
        service.LogAdRevenue(new AdRevenueData("AppLovin", MediationNetwork.ApplovinMax, 0.004, "USD",
            new Dictionary<string, string> { ["ad_format"] = "INTER", ["value"] = "0.004" }));
        // Single also checks that one call makes exactly one event.
        var line = Kadro.Services.Analytics.EventLineRecorder.FormatLine(service.Recorder.Events.Single());
        Assert.Contains("\"name\":\"ad_revenue\"", line);
        // The fixed fields come first, in this order, and the caller's extra parameters follow
        // them. Revenue is written as a bare number, not as a quoted string.
        Assert.Contains("\"monetization_network\":\"AppLovin\",\"mediation_network\":\"ApplovinMax\",\"revenue\":0.004,\"currency\":\"USD\",\"ad_format\":\"INTER\"", line);
    }
}
