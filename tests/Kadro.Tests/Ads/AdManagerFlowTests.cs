/*
 * Runs the game headless against simulated ad networks and checks how loading, showing and closing
 * ads act on play, preferences, the clock and the analytics funnel. A test builds ad settings,
 * usually from AdGame.Quick, writes its preferences before the game starts, steps frames until a
 * condition holds and then asserts. Two clocks matter: Clock.Time is scene time and stands still
 * behind a consent form or a full-screen ad, while Clock.RealTimePrecise runs on and is what ad
 * intervals and request time-outs are measured by. The ad manager decides whether to ask for an
 * ad, the networks' stage holds the one on show, and the house ad screen offers its close button.
 * A harness is built afresh for each run, so tests share no game state.
 */
using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Tests.Game;
using Quenda.Ads;

namespace Kadro.Tests.Ads;

public class AdManagerFlowTests
{
    /// <summary>
    /// Runs start-up twice, as a first run and as a return with the tutorial done. Both must answer
    /// the consent form before play begins, and the return must also get past an app-open ad.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_play_settings_a_start_no_longer_waits_out_the_limit(bool tutorialDone)
    {
        // The play defaults, with the consent form answered through its button.
        var h = AdGame.Create(AdSdkSettings.Default, tutorialDone: tutorialDone);
        // Written between Create and KadroApp.Start, so the value is already stored when start-up
        // runs.
        h.Preferences.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, tutorialDone ? 3 : 0);
        KadroApp.Start(h.Context);
        Flow.AwaitServicesCheck(h);
        var consent = h.Find<ConsentDialog>()!;
        Assert.True(h.StepUntil(() => consent.pShownForm != null, 120));
        AdGame.Tap(h, consent.AcceptButton!);
        var game = Flow.Manager(h);
        var screen = AdGame.Screen(h);
        bool appOpenShown = false;
        // The condition acts as well as tests: when the app-open ad is up it closes it, and
        // CloseAd steps further frames of its own. The game state is therefore read last, after
        // any such steps.
        Assert.True(h.StepUntil(() =>
        {
            // The app-open ad covers the end of the start-up, which stands still behind it until it is closed.
            if (screen.pShownAd?.Format == FullScreenFormat.AppOpen)
            {
                appOpenShown = true;
                AdGame.CloseAd(h);
            }

            return game.pState == GameState.Playing;
        }, 60 * 12), $"still {game.pState} at {h.Context.Clock.Time:0.0} s, ad {screen.pShownAd?.Format}");

        // Scene time is the right measure because it halts behind the form and the ad, so neither
        // counts against the start. A start that waited out the limit would stand at or beyond it;
        // the margin of 2 seconds keeps a near miss from passing.
        Assert.True(h.Context.Clock.Time < GameManager.STARTUP_WAIT_LIMIT - 2, $"start-up took {h.Context.Clock.Time:0.0} s of scene time");
        // An app-open ad is asked for only once the tutorial was done in an earlier run.
        Assert.Equal(tutorialDone, appOpenShown);
    }

    [Fact]
    public void While_consent_is_asked_scene_time_and_the_start_up_stand_still()
    {
        var h = AdGame.Create(AdSdkSettings.Default);
        KadroApp.Start(h.Context);
        Flow.AwaitServicesCheck(h);
        var consent = h.Find<ConsentDialog>()!;
        Assert.True(h.StepUntil(() => consent.pShownForm != null, 120));
        // Taken once the form is up, because scene time still runs until then. With a time scale
        // of 0 nothing is added to it, so the later comparison can be exact, without a tolerance.
        float sceneTime = h.Context.Clock.Time;

        h.StepSeconds(20);
        Assert.Equal(sceneTime, h.Context.Clock.Time);
        Assert.Equal(0f, h.Context.Clock.TimeScale);
        Assert.Equal(GameState.StartUp, Flow.Manager(h).pState);

        // Declining also ends the question: the time scale returns to 1, start-up goes on, and the
        // status becomes Obtained just as for an answer that accepts. The refusal shows in which
        // ad controllers are created.
        AdGame.Tap(h, consent.DeclineButton!);
        Assert.True(h.StepUntil(() => Flow.Manager(h).pState == GameState.Playing, 60 * 12));
        Assert.Equal(1f, h.Context.Clock.TimeScale);
        // Declined: only the network that needs no consent is created.
        Assert.Equal(new[] { AdProvider.Applovin }, AdGame.Ads(h).pAdControllers.Keys);
        Assert.Equal(ConsentStatus.Obtained, AdGame.Networks(h).Consent.Status);
    }

    [Fact]
    public void A_failing_consent_update_is_logged_and_both_networks_are_created()
    {
        // The new ConsentSettings replaces Quick's whole consent part, so Quick's Required = false
        // does not carry over. The update error alone has to lead past the form.
        var h = AdGame.Start(AdGame.Quick with { Consent = new ConsentSettings { UpdateError = true, Latency = 0 } });
        Assert.Contains(h.Log.Errors, l => l.StartsWith("Ad Checking Consent", StringComparison.Ordinal));
        Assert.Null(h.Find<ConsentDialog>()!.pShownForm);
        // Sorted by enum value, so the test does not depend on the order in which the controllers
        // were added.
        Assert.Equal(new[] { AdProvider.Admob, AdProvider.Applovin }, AdGame.Ads(h).pAdControllers.Keys.OrderBy(p => p));
    }

    /// <summary>
    /// Brackets the interval from both sides: refused at 10 s and shown at 31 s of real time, then
    /// refused 20 s and shown 31 s after the first ad was closed.
    /// </summary>
    [Fact]
    public void Interstitials_keep_their_interval_in_real_time_from_the_end_of_the_last_one()
    {
        var h = AdGame.Start(AdGame.Quick);
        var ads = AdGame.Ads(h);
        var stage = AdGame.Networks(h).Stage;
        Assert.True(h.StepUntil(ads.IsInterstitialLoaded, 60 * 10));

        // StepToRealTime takes a point on the real clock, not a length, and does nothing if that
        // point has passed. The interstitial is loaded by now, so a missing ad cannot be the
        // reason for the refusal.
        AdGame.StepToRealTime(h, 10);
        ads.ShowInterstitial(InterstitialTypes.GENERAL);
        Assert.Contains(h.Log.Lines, l => l.Contains("Not enough time for showing next interstitial!", StringComparison.Ordinal));
        // A granted show needs a few frames to reach the stage; without them the null below would
        // prove nothing.
        h.Step(3);
        Assert.Null(stage.FullScreen);

        AdGame.StepToRealTime(h, 31);
        ads.ShowInterstitial(InterstitialTypes.GENERAL);
        h.Step(3);
        Assert.NotNull(stage.FullScreen);
        Assert.Equal(ScreenType.SHOWING_ADS, Flow.Manager(h).screenType);
        // Behind the ad the game stands still and has lost focus.
        float frozen = h.Context.Clock.Time;
        h.Step(30);
        Assert.Equal(frozen, h.Context.Clock.Time);
        Assert.False(h.Context.HasFocus);

        AdGame.CloseAd(h);
        h.Step(3);
        double closedAt = ads.pLastShownInterstitial;
        // The ad came up at about 31 s, so a stamp taken at its display would stay near 31. A
        // value above 35 can only have been set later, when the ad was closed.
        Assert.True(closedAt > 31 + 4, "the interval is counted from the close");
        Assert.True(h.Context.HasFocus);
        Assert.Equal(ScreenType.NORMAL, Flow.Manager(h).screenType);
        Assert.Equal(1, ads.pShownInterstitialTime);
        Assert.Equal(1, h.Preferences.GetInt(PrefsKeys.PREFS_SHOWN_INTERSTITIAL_COUNT, 0));
        // Waiting for the replacement keeps the next refusal meaningful: at closedAt + 20 an ad is
        // ready, and the interval is what holds it back.
        Assert.True(h.StepUntil(ads.IsInterstitialLoaded, 60 * 10), "a new interstitial is requested after the close");

        AdGame.StepToRealTime(h, closedAt + 20);
        ads.ShowInterstitial(InterstitialTypes.GENERAL);
        h.Step(3);
        Assert.Null(stage.FullScreen);
        AdGame.StepToRealTime(h, closedAt + 31);
        ads.ShowInterstitial(InterstitialTypes.GENERAL);
        h.Step(3);
        Assert.NotNull(stage.FullScreen);
        Assert.Contains("af_inters_displayed_2", AdGame.Funnel(h));
    }

    /// <summary>
    /// Silence and an explicit load error are treated alike: even a network that reports failure at
    /// once keeps its turn until the time-out, and the next one is not asked early.
    /// </summary>
    [Theory]
    [InlineData(AdFault.NoAnswer)]
    [InlineData(AdFault.LoadError)]
    public void A_network_that_does_not_fill_is_given_its_full_time_out_before_the_next_is_asked(AdFault fault)
    {
        var settings = AdGame.Quick.WithNetworkKind(AdSdkSettings.Applovin, AdKind.Interstitial, new AdKindSettings { Latency = 0.5, Fault = fault });
        var h = AdGame.Start(settings);
        var ads = AdGame.Ads(h);
        var core = AdGame.Networks(h).Core;
        // Applovin is the first network asked. The real time of that frame is the base for the
        // checks on both sides of REQUEST_TIMEOUT: one second before it Admob has had no request,
        // half a second after it exactly one.
        Assert.True(h.StepUntil(() => core.LoadCount(AdSdkSettings.Applovin, AdKind.Interstitial) == 1, 60 * 10));
        double askedAt = h.Context.Clock.RealTimePrecise;
        Assert.True(ads.pRequestingInterstitial);

        AdGame.StepToRealTime(h, askedAt + AdManager.REQUEST_TIMEOUT - 1);
        Assert.Equal(0, core.LoadCount(AdSdkSettings.Admob, AdKind.Interstitial));
        Assert.False(ads.IsInterstitialLoaded());

        AdGame.StepToRealTime(h, askedAt + AdManager.REQUEST_TIMEOUT + 0.5);
        Assert.Equal(1, core.LoadCount(AdSdkSettings.Admob, AdKind.Interstitial));
        // Admob keeps Quick's latency of 0.5 s, so its ad arrives well within this bound, and the
        // requesting flag must drop soon after.
        Assert.True(h.StepUntil(ads.IsInterstitialLoaded, 60));
        Assert.True(h.StepUntil(() => !ads.pRequestingInterstitial, 5));
    }

    /// <summary>
    /// The video lasts 10 seconds: closed after 10.5 it earns the reward, closed after 4 it does
    /// not. AnswerTwice makes the network repeat its answer, and the list of outcomes must still
    /// hold a single entry.
    /// </summary>
    [Theory]
    [InlineData(AdSdkSettings.Admob, 10.5, AdFault.None, true)]
    [InlineData(AdSdkSettings.Admob, 4, AdFault.None, false)]
    [InlineData(AdSdkSettings.Applovin, 10.5, AdFault.None, true)]
    [InlineData(AdSdkSettings.Applovin, 4, AdFault.None, false)]
    [InlineData(AdSdkSettings.Admob, 10.5, AdFault.AnswerTwice, true)]
    [InlineData(AdSdkSettings.Applovin, 4, AdFault.AnswerTwice, false)]
    public void Every_rewarded_outcome_arrives_exactly_once(string network, double watchSeconds, AdFault fault, bool rewarded)
    {
        // Only one network fills videos, so the one under test serves it.
        string other = network == AdSdkSettings.Admob ? AdSdkSettings.Applovin : AdSdkSettings.Admob;
        var settings = AdGame.Quick
            .WithNetworkKind(network, AdKind.Rewarded, new AdKindSettings { Latency = 0.5, Duration = 10, Fault = fault })
            .WithNetworkKind(other, AdKind.Rewarded, new AdKindSettings { Fault = AdFault.NoAnswer });
        var h = AdGame.Start(settings);
        var ads = AdGame.Ads(h);
        // The long bound leaves room for the silent network to use up its request time-out before
        // the one under test is asked.
        Assert.True(h.StepUntil(ads.IsRewardedVideoLoaded, 60 * 30));
        var outcomes = new List<bool>();
        ads.onWatchVideoReward += outcomes.Add;

        ads.ShowRewardedVideo();
        h.Step(3);
        var video = AdGame.Networks(h).Stage.FullScreen!;
        Assert.Equal(network, video.Network);
        h.StepSeconds((float)watchSeconds);
        AdGame.Tap(h, AdGame.Screen(h).CloseButtonScreenRect!.Value);
        // Leaves time for a repeated answer to arrive, so that a second outcome would be in the
        // list when it is compared.
        h.StepSeconds(3);

        Assert.Equal(new[] { rewarded }, outcomes);
        Assert.False(ads.pShowingRewardedVideo);
        // The network's counter for the day goes up by one in all the cases, including a video
        // closed early without a reward.
        Assert.Equal(1, h.Preferences.GetInt("prefs_watched_video_today_" + network, 0));
    }

    [Fact]
    public void A_video_that_fails_to_show_gives_no_outcome_and_the_booster_offer_can_still_be_closed()
    {
        // The video loads normally and fails at the moment of showing, so the offer's watch button
        // works but nothing reaches the stage.
        var settings = AdGame.Quick.WithKind(AdKind.Rewarded, new AdKindSettings { Latency = 0.5, Fault = AdFault.ShowFailure });
        var h = AdGame.Start(settings);
        var ads = AdGame.Ads(h);
        Assert.True(h.StepUntil(ads.IsRewardedVideoLoaded, 60 * 30));
        var popup = h.Find<GUIRewardedVideoPopup>()!;
        var stocks = AdGame.Stocks(Flow.Manager(h).pBoosterController);
        Flow.Manager(h).ShowBombRewardedVideoPopup();
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Shown, 60));
        AdGame.Tap(h, popup._watchVideoButton!);
        h.StepSeconds(2);
        Assert.Null(AdGame.Networks(h).Stage.FullScreen);
        // With no outcome the offer does not close by itself. Closing it must give touch back to
        // the board and leave the booster stocks as they were.
        Assert.Equal(BasePopup.StatusEnums.Shown, popup.pStatus);

        popup.Close();
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Hided, 60));
        Assert.True(Flow.Manager(h).input.m_CanTouch);
        Assert.Equal(stocks, AdGame.Stocks(Flow.Manager(h).pBoosterController));
    }

    /// <summary>
    /// The name in the message is not always the enum's: ROTATE is offered as "Spin".
    /// </summary>
    [Theory]
    [InlineData(BoosterType.ROTATE, "Spin")]
    [InlineData(BoosterType.SWITCH, "Switch")]
    [InlineData(BoosterType.BOMB, "Bomb")]
    public void A_video_watched_from_the_booster_offer_grants_exactly_the_booster_named(BoosterType type, string name)
    {
        var h = AdGame.Start(AdGame.Quick.WithKind(AdKind.Rewarded, new AdKindSettings { Latency = 0.5, Duration = 3 }));
        var ads = AdGame.Ads(h);
        var popup = h.Find<GUIRewardedVideoPopup>()!;
        var game = Flow.Manager(h);
        var before = AdGame.Stocks(game.pBoosterController);
        game.ShowRewardedVideoPopup(type);
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Shown, 60));
        Assert.Equal($"Watch a video to get a {name} Bonus!", popup._messageText!.Text);
        Assert.False(game.input.m_CanTouch);

        // The watch button follows the video's readiness within ten frames.
        Assert.False(popup._watchVideoButton!.Interactable);
        Assert.True(h.StepUntil(ads.IsRewardedVideoLoaded, 60 * 30));
        h.Step(10);
        Assert.True(popup._watchVideoButton.Interactable);

        AdGame.Tap(h, popup._watchVideoButton);
        // Watches 3.5 seconds of a 3-second video, enough for the reward, before the close button
        // is tapped.
        h.StepSeconds(3.5f);
        AdGame.CloseAd(h);
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Hided, 60));
        // Stocks of 2, 2 and 2 with SWITCH offered must become 2, 3 and 2. Comparing all three
        // also catches a grant to the wrong booster.
        var expected = before.ToDictionary(e => e.Key, e => e.Key == type ? e.Value + 1 : e.Value);
        Assert.Equal(expected, AdGame.Stocks(game.pBoosterController));
        Assert.True(game.input.m_CanTouch);
    }

    [Fact]
    public void The_ad_break_counts_down_with_one_decimal_then_asks_for_an_interstitial()
    {
        var h = AdGame.Start(AdGame.Quick);
        var screen = h.Find<GUIAdBreakScreen>()!;
        var texts = new List<string>();
        screen.Show();
        Assert.True(h.StepUntil(() =>
        {
            // The condition samples the label after each step. Empty text is skipped, and a text
            // that stays up for several frames is recorded once.
            string? t = screen._messageText!.Text;
            if (t.Length > 0 && (texts.Count == 0 || texts[^1] != t)) texts.Add(t);
            return screen.pStatus == BasePopup.StatusEnums.Hided;
        }, 60 * 5));

        // Every tenth of a second shows, counting down, and the last is 0.0.
        var expected = Enumerable.Range(0, 30).Select(i => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Ad will show in <color=#FBA200>{0:0.0}</color> secs", (29 - i) / 10.0 + 0.0001)).Prepend("Ad will show in <color=#FBA200>3.0</color> secs");
        // The expected list runs 3.0, 2.9, 2.8 down to 0.0, 31 texts in all. Filtering it by what
        // was seen lets a frame step over a tenth, yet still fails on a text out of order,
        // repeated later or unknown; the count below allows at most two to be missed.
        Assert.Equal(expected.Where(texts.Contains), texts);
        Assert.True(texts.Count >= 29, string.Join(" | ", texts));
        Assert.Equal("Ad will show in <color=#FBA200>0.0</color> secs", texts[^1]);
        // Less than the interval after the start: the request is refused and the screen simply hides.
        Assert.Contains(h.Log.Lines, l => l.Contains("Not enough time for showing next interstitial!", StringComparison.Ordinal));
        Assert.Null(AdGame.Networks(h).Stage.FullScreen);
    }

    [Fact]
    public void The_daily_video_counters_reset_on_a_later_day_only()
    {
        var h = AdGame.Start(AdGame.Quick);
        var ads = AdGame.Ads(h);
        string key = "prefs_watched_video_today_admob";
        string stored = h.Preferences.GetString(PrefsKeys.PREFS_LAST_WATCHED_VIDEO_DATE, "");
        Assert.Matches(@"^\d\d/\d\d/\d{4}$", stored);

        // A count of 20 is enough to reach the day's limit, as the check after the first setup
        // shows.
        h.Preferences.SetInt(key, 20);
        // Replaces the manager's idea of today. The stored date plus 23 hours is still the same
        // calendar day, so the count must survive.
        ads.pToday = () => DateTime.ParseExact(stored, "dd/MM/yyyy", null).AddHours(23);
        ads.SetupRewardedVideoLimitProperties();
        Assert.True(ads.DidReachRewardedVideoLimitPerDay(AdProvider.Admob));

        // An unreadable date must neither throw nor count as an earlier day: the 20 stays.
        h.Preferences.SetString(PrefsKeys.PREFS_LAST_WATCHED_VIDEO_DATE, "not a date");
        ads.SetupRewardedVideoLimitProperties();
        Assert.Equal(20, h.Preferences.GetInt(key, 0));

        // The readable date goes back in first, so that the next setup compares real dates. One
        // day and one hour later is 01:00 on the following day, and the counter falls to 0.
        h.Preferences.SetString(PrefsKeys.PREFS_LAST_WATCHED_VIDEO_DATE, stored);
        ads.pToday = () => DateTime.ParseExact(stored, "dd/MM/yyyy", null).AddDays(1).AddHours(1);
        ads.SetupRewardedVideoLimitProperties();
        Assert.Equal(0, h.Preferences.GetInt(key, 0));
        Assert.False(ads.DidReachRewardedVideoLimitPerDay(AdProvider.Admob));
    }
}

public class AdBotTests
{
    /// <summary>
    /// Record equality compares these values one by one, which lets two runs be checked with a
    /// single assert. The funnel is joined into one string because a list would be compared by
    /// reference.
    /// </summary>
    private sealed record Run(string Board, int Score, int ClosedAds, int Placements, string Funnel);

    /// <summary>
    /// Plays 5400 frames from a seed and sums up the result. The ad break preferences are set
    /// before the start, and the tutorial is left undone.
    /// </summary>
    private static Run Play(int seed)
    {
        // The play settings: the consent form, a banner, ad breaks every 35 s with their interstitials.
        var h = AdGame.Create(AdSdkSettings.Default, tutorialDone: false, seed: seed);
        h.Preferences.SetInt(PrefsKeys.PREFS_ENABLE_AD_BREAK, 1);
        h.Preferences.SetInt(PrefsKeys.PREFS_AD_BREAK_INTERVAL, 35);
        KadroApp.Start(h.Context);
        var bot = h.EnableBot();
        h.Step(60 * 90);
        var game = Flow.Manager(h);
        return new Run(game.board.GetBoardData(), game.scoreController.currentScore, bot.ClosedAds, bot.Placements, string.Join(",", AdGame.Funnel(h)));
    }

    [Fact]
    public void The_bot_gets_past_consent_and_ads_and_a_seeded_run_repeats()
    {
        var first = Play(3);
        var second = Play(3);
        // These floors give the comparison its worth: two runs stuck at the consent form would
        // also be equal.
        Assert.True(first.ClosedAds >= 1, "the bot met no ad to close");
        Assert.True(first.Placements > 30, $"the bot placed only {first.Placements} pieces");
        Assert.Contains("af_inters_displayed_1", first.Funnel);
        Assert.Equal(first, second);
    }
}

public class AdFaultTests
{
    /// <summary>
    /// Pairs an ad kind with a fault or a latency. The changed settings start from Quick's own for
    /// that kind, so the fill rate of 1 stays and the named fault or delay is what differs.
    /// </summary>
    [Theory]
    [InlineData(AdKind.Interstitial, AdFault.AnswerTwice, 0.5)]
    [InlineData(AdKind.Interstitial, AdFault.ShowFailure, 0.5)]
    [InlineData(AdKind.Interstitial, AdFault.NoAnswer, 0.5)]
    [InlineData(AdKind.Interstitial, AdFault.None, 20)]
    [InlineData(AdKind.Rewarded, AdFault.AnswerTwice, 0.5)]
    [InlineData(AdKind.Rewarded, AdFault.None, 20)]
    [InlineData(AdKind.AppOpen, AdFault.EmptyAnswer, 0.5)]
    [InlineData(AdKind.AppOpen, AdFault.None, 12)]
    [InlineData(AdKind.Banner, AdFault.NoAnswer, 0.5)]
    [InlineData(AdKind.Banner, AdFault.AnswerTwice, 0.5)]
    [InlineData(AdKind.Bid, AdFault.LoadError, 0.5)]
    public void A_misbehaving_network_neither_breaks_nor_stalls_play(AdKind kind, AdFault fault, double latency)
    {
        // Latencies beyond the request time-out are answers that come late.
        var settings = AdGame.Quick.WithKind(kind, AdGame.Quick.For("admob", kind) with { Fault = fault, Latency = latency });
        var h = AdGame.Create(settings);
        h.Preferences.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 3);
        h.Preferences.SetInt(PrefsKeys.PREFS_ENABLE_AD_BREAK, 1);
        h.Preferences.SetInt(PrefsKeys.PREFS_AD_BREAK_INTERVAL, 20);
        KadroApp.Start(h.Context);
        var bot = h.EnableBot();
        h.Step(60 * 75);

        // Load failures may be logged as errors here, since the networks are meant to fail. Lines
        // that contain "Exception" or "failed: " are what count as a break.
        Assert.DoesNotContain(h.Log.Errors, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("failed: ", StringComparison.Ordinal));
        Assert.NotEqual(GameState.StartUp, Flow.Manager(h).pState);
        Assert.True(bot.Placements > 20, $"play stalled after {bot.Placements} placements");
        // The bot closes every ad it can; the game stands still only behind one.
        var up = AdGame.Networks(h).Stage.FullScreen;
        // The run may happen to end with an ad on show. It must then be less than 30 seconds old
        // with the time scale at 0; with no ad up the scale must be 1, so a pause left behind by a
        // closed ad is caught.
        Assert.True(up == null || up.Elapsed < 30, "an ad stayed up");
        Assert.Equal(up == null ? 1f : 0f, h.Context.Clock.TimeScale);
    }
}

public class BannerTests
{
    [Fact]
    public void A_banner_waits_for_a_frame_without_a_finger_and_the_world_keeps_clear_of_its_strip()
    {
        var h = AdGame.Start(AdGame.Quick.WithKind(AdKind.Banner, new AdKindSettings { Latency = 2 }));
        var ads = AdGame.Ads(h);
        var screen = AdGame.Screen(h);
        // A finger held on the empty background while the banner loads.
        h.Press(new System.Numerics.Vector2(0, -9.5f));
        // The two-second latency makes the banner load after the finger went down. Being loaded is
        // not enough to be shown: it waits through 30 more frames until the release.
        Assert.True(h.StepUntil(ads.IsBannerLoaded, 60 * 10));
        h.Step(30);
        Assert.Null(screen.pShownBanner);

        h.Release();
        Assert.True(h.StepUntil(() => screen.pShownBanner != null, 3), "the banner did not follow the finger's release");
        h.Step(2);
        var camera = h.Context.MainCamera!;
        // Screen y grows downwards, so the strip's top is the height less the scaled banner
        // height. On a screen 1000 high with a strip of 100, world y -10 must land at 900 and
        // world y 10 at 0, each within one pixel.
        float stripTop = h.Context.ScreenHeight - HouseAdScreen.BannerHeight * h.Find<HouseAdScreen>()!.m_BannerLayer!.ScaleFactor;
        Assert.InRange(camera.WorldToScreen(new System.Numerics.Vector3(0, -10, 0)).Y, stripTop - 1, stripTop + 1);
        Assert.InRange(camera.WorldToScreen(new System.Numerics.Vector3(0, 10, 0)).Y, -1, 1);
    }
}

public class BannerStripTests
{
    [Fact]
    public void The_banner_strip_is_kept_free_from_the_start_of_play_so_the_board_never_moves_when_it_comes()
    {
        var h = AdGame.Start(AdGame.Quick.WithKind(AdKind.Banner, new AdKindSettings { Latency = 4 }));
        var screen = AdGame.Screen(h);
        Assert.True(h.StepUntil(() => Flow.Manager(h).pState == GameState.Playing, 60 * 10));
        h.Step(2);
        // Confirms that the position below is measured before the banner appears; the four-second
        // latency leaves time for that.
        Assert.Null(screen.pShownBanner);
        var camera = h.Context.MainCamera!;
        var bottomRow = camera.WorldToScreen(new System.Numerics.Vector3(0, -10, 0));

        Assert.True(h.StepUntil(() => screen.pShownBanner != null, 60 * 10), "no banner came");
        h.Step(2);
        // Compared without a tolerance: the room is reserved beforehand, so the camera must not
        // move at all when the banner comes.
        Assert.Equal(bottomRow, camera.WorldToScreen(new System.Numerics.Vector3(0, -10, 0)));
        float stripTop = h.Context.ScreenHeight - HouseAdScreen.BannerHeight * screen.m_BannerLayer!.ScaleFactor;
        Assert.InRange(bottomRow.Y, stripTop - 1, stripTop + 1);
    }
}

public class ResumeTests
{
    /// <summary>Minimises for the given wall-clock time and restores; true when a full-screen ad came.</summary>
    private static bool AdAfterAway(GameHarness h, TimeSpan away, ScreenType screen = ScreenType.NORMAL)
    {
        var ads = AdGame.Ads(h);
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so adding the time away further down
        // moves the manager's clock without setting it again.
        ads.pUtcNow = () => now;
        // Minimised and restored: the ad SDK reports the app in the background and back in front.
        h.Context.QueuePause(true);
        h.Step();
        // Set while the app is paused, so this is the screen type that the return finds.
        Flow.Manager(h).screenType = screen;
        now += away;
        h.Context.QueuePause(false);
        h.Step(6);
        return AdGame.Networks(h).Stage.FullScreen != null;
    }

    /// <summary>
    /// Removes the other reasons for a refusal, with an ad loaded and the opening interval over, so
    /// that the outcome of a return depends on the screen type and the time away.
    /// </summary>
    private static GameHarness ReadyForAnInterstitial(Action<GameHarness>? beforeStart = null)
    {
        var h = AdGame.Start(AdGame.Quick, beforeStart: beforeStart);
        Assert.True(h.StepUntil(AdGame.Ads(h).IsInterstitialLoaded, 60 * 10));
        AdGame.StepToRealTime(h, 31);
        return h;
    }

    [Theory]
    [InlineData(ScreenType.NORMAL, true)]
    [InlineData(ScreenType.SHOWING_ADS, false)]
    [InlineData(ScreenType.CLICKED_ADS, false)]
    [InlineData(ScreenType.RATING, false)]
    [InlineData(ScreenType.POLICY, false)]
    [InlineData(ScreenType.LEADERBOARD, false)]
    [InlineData(ScreenType.IAP, false)]
    public void Coming_back_to_the_app_shows_a_resume_interstitial_only_from_the_game_screen(ScreenType away, bool shown)
    {
        var h = ReadyForAnInterstitial();
        // Eleven minutes is beyond the ten-minute default, which leaves the screen type to decide.
        Assert.Equal(shown, AdAfterAway(h, TimeSpan.FromMinutes(11), away));

        // The focus gain that comes with a return puts the game screen in front again.
        h.LoseFocus();
        h.GainFocus();
        // Left out when an ad came up, because the screen type then belongs to the ad on show.
        if (!shown) Assert.Equal(ScreenType.NORMAL, Flow.Manager(h).screenType);
    }

    /// <summary>
    /// A configured value of -1 leaves the preference unwritten, so the default of 600 seconds
    /// applies: 599 is too short and exactly 600 is enough. A configured 0 shows the ad after no
    /// time away at all.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, false)]      // a moment away: no ad
    [InlineData(-1, 599, false)]
    [InlineData(-1, 600, true)]     // ten minutes by default
    [InlineData(60, 59, false)]
    [InlineData(60, 61, true)]
    [InlineData(0, 0, true)]
    public void A_resume_interstitial_comes_only_after_the_configured_time_away(int configured, int secondsAway, bool shown)
    {
        var h = ReadyForAnInterstitial(h =>
        {
            if (configured >= 0) h.Preferences.SetInt(PrefsKeys.PREFS_RESUME_ADS_MIN_AWAY_SECONDS, configured);
        });
        Assert.Equal(shown, AdAfterAway(h, TimeSpan.FromSeconds(secondsAway)));
    }
}

public class WorkerThreadAdTests
{
    [Fact]
    public void Networks_answering_from_worker_threads_reach_the_game_through_the_main_thread_queue()
    {
        var settings = AdGame.Quick with
        {
            InitDelay = 0,
            Kinds = Enum.GetValues<AdKind>().ToDictionary(k => k, k => AdGame.Quick.For("admob", k) with { Latency = 0 }),
        };
        // Built directly, because AdGame.Create does not offer the repeatable switch that must be
        // off here. The tutorial preference which Create would write is therefore set by hand.
        var h = new GameHarness(seed: 1, start: false, repeatable: false, adSettings: settings);
        h.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        KadroApp.Start(h.Context);
        var mainThread = Environment.CurrentManagedThreadId;
        Assert.True(StepUntilAnswered(h, () => h.Find<AdManager>() != null));
        var ads = AdGame.Ads(h);
        var threads = new HashSet<int>();
        // Records the thread that delivers the outcome. The set must end up holding the test's own
        // thread alone, since that is the thread stepping the frames.
        ads.onWatchVideoReward += _ => threads.Add(Environment.CurrentManagedThreadId);
        Assert.True(StepUntilAnswered(h, () => Flow.Manager(h).pState == GameState.Playing && ads.IsRewardedVideoLoaded()));

        ads.ShowRewardedVideo();
        Assert.True(StepUntilAnswered(h, () => AdGame.Networks(h).Stage.FullScreen != null));
        AdGame.Networks(h).Stage.FullScreen!.Close();
        Assert.True(StepUntilAnswered(h, () => threads.Count > 0));
        Assert.Equal(new[] { mainThread }, threads);
    }

    /// <summary>
    /// Steps frames until the condition holds. Worker threads answer in their own time, which a frame count
    /// cannot bound on a busy machine: each frame first gives them a moment to hand work over (so game-clock
    /// time-outs do not race ahead of them), and the bound is a generous deadline.
    /// </summary>
    private static bool StepUntilAnswered(GameHarness h, Func<bool> condition)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60)) return false;
            // Waits at most 5 ms for queued work and then steps in any case, so the game still
            // advances when no answer is due.
            SpinWait.SpinUntil(() => h.Context.MainThread.Pending > 0, TimeSpan.FromMilliseconds(5));
            h.Step();
        }

        return true;
    }
}

public class FunnelTests
{
    /// <summary>
    /// The display count starts at 19. The first display makes it 20 and sends the plain event and
    /// the numbered one; the second makes it 21 and sends the plain event alone. The two
    /// eligibility events go out although no ad is loaded.
    /// </summary>
    [Fact]
    public void Funnel_events_count_displays_to_twenty_and_eligibility_is_sent_with_nothing_ready()
    {
        // The headless default: networks that never fill.
        var h = AdGame.Start(AdSdkSettings.Unfilled, beforeStart: g => g.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_INTERSTITIAL_COUNT, 19));
        var ads = AdGame.Ads(h);
        // Start-up sends events of its own, so the comparison skips those already recorded.
        int before = AdGame.Funnel(h).Count;
        ads.ShowRewardedVideo();
        ads.ShowAppOpenAd();
        ads.HandleInterstitialDisplayed();
        ads.HandleInterstitialDisplayed();
        h.Step(3);

        Assert.Equal(new[] { "af_rewarded_ad_eligible", "af_aoa_ad_eligible", "af_inters_displayed", "af_inters_displayed_20", "af_inters_displayed" },
            AdGame.Funnel(h).Skip(before));
        Assert.False(ads.pShowingRewardedVideo);
        Assert.Equal(21, ads.pShownInterstitialTime);
    }
}

public class AdFrameAllocationTests
{
    [Fact]
    public void Frames_of_play_with_a_banner_up_and_a_reload_pending_allocate_nothing()
    {
        var h = AdGame.Start(AdGame.Quick);
        var ads = AdGame.Ads(h);
        // With all three ads in place, the frames measured below are not spent on first loads.
        Assert.True(h.StepUntil(() => AdGame.Screen(h).pShownBanner != null && ads.IsInterstitialLoaded() && ads.IsRewardedVideoLoaded(), 60 * 20));
        // Past the lazy requests and one status check, with the banner's reload waiting on the network's clock.
        h.StepSeconds(12);
        h.Step(60);
        // The counter covers the current thread, which is the one that runs the frames. A single
        // allocation in any of the 120 frames makes the difference non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class ContinueByVideoTests
{
    [Fact]
    public void The_bot_watches_a_video_to_continue_a_lost_match_and_plays_on()
    {
        var settings = AdGame.Quick.WithKind(AdKind.Rewarded, new AdKindSettings { Latency = 0.5, Duration = 3 });
        // With no boosters to fall back on, the bot's first dead tray ends the match.
        var h = AdGame.Start(settings, seed: 7, beforeStart: g =>
        {
            g.Preferences.SetInt(PrefsKeys.PREFS_ROTATE_COUNT, 0);
            g.Preferences.SetInt(PrefsKeys.PREFS_SWITCH_COUNT, 0);
            g.Preferences.SetInt(PrefsKeys.PREFS_BOMB_COUNT, 0);
        });
        var bot = h.EnableBot();
        var outcomes = new List<bool>();
        AdGame.Ads(h).onWatchVideoReward += outcomes.Add;
        // The match must first be lost, which takes as long as the seeded bot lasts, hence the
        // wide bound.
        Assert.True(h.StepUntil(() => bot.ContinueVideos > 0, 60 * 200), $"no continue offer was watched ({bot.Placements} placements)");
        Assert.True(h.StepUntil(() => outcomes.Count > 0, 60 * 10));
        Assert.Equal(new[] { true }, outcomes);

        // The match goes on with three single squares instead of ending.
        int placements = bot.Placements;
        // More than two further placements means that at least the three pieces of the new tray
        // were placed. No replay may be counted, or the bot would have started a new match instead
        // of continuing this one.
        Assert.True(h.StepUntil(() => bot.Placements > placements + 2, 60 * 20), "the continued match did not go on");
        Assert.Equal(0, bot.Replays);
    }

    /// <summary>
    /// Presses the keys twice over: first while the ad cannot be closed, when they must do nothing,
    /// then Esc once the close button is offered.
    /// </summary>
    [Fact]
    public void Keys_leave_the_game_behind_an_ad_alone_and_escape_closes_the_ad_once_it_can_be_closed()
    {
        var h = AdGame.Start(AdGame.Quick);
        var ads = AdGame.Ads(h);
        var screen = AdGame.Screen(h);
        var pause = h.Find<GUIPausePopup>()!;
        Assert.True(h.StepUntil(ads.IsInterstitialLoaded, 60 * 10));
        AdGame.StepToRealTime(h, 31);
        ads.ShowInterstitial(InterstitialTypes.GENERAL);
        Assert.True(h.StepUntil(() => screen.pShownAd != null, 10), "the interstitial never showed");

        // While the ad counts down, nothing behind it opens, and Esc cannot close it yet.
        foreach (var key in new[] { Key.Escape, Key.P, Key.Enter })
        {
            h.Keys.Press(key);
            h.Step(2);
        }

        Assert.False(pause.pIsShowing);
        Assert.NotNull(screen.pShownAd);

        Assert.True(h.StepUntil(() => screen.CloseButtonScreenRect != null, 60 * 30), "the ad never offered its close button");
        h.Keys.Press(Key.Escape);
        Assert.True(h.StepUntil(() => screen.pShownAd == null, 10), "Esc did not close the ad");
        // Gives the same Esc press time to reach the game after the ad is gone; it must not open
        // the pause popup as well.
        h.Step(30);
        Assert.False(pause.pIsShowing);
    }
}
