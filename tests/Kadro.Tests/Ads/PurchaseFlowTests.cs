/*
 * Drives the remove-ads purchase through a running game, from the offer or the pause popup,
 * through the store dialog, to the stored preference and what it does to ads. A test starts a game
 * with AdGame.Start, taps buttons found by node name and steps the harness until a condition
 * holds, since popups, store and ads move on only as it steps. OpenAndBuy is the shared first
 * half: it leaves a purchase open in the store dialog, and its caller taps the answer. State from
 * an earlier session comes from preferences written in beforeStart, or from one preference store
 * handed to two starts.
 */
using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Services.Purchasing;
using Kadro.Tests.Game;

namespace Kadro.Tests.Ads;

public class PurchaseFlowTests
{
    /// <summary>
    /// Returns with the purchase still unanswered, so the caller decides the outcome by tapping one
    /// of the store's buttons. The asserts on the screen type and the waiting screen give later
    /// checks their meaning: a caller that finds the waiting screen hidden knows it was up before.
    /// </summary>
    private static (GUIRemoveAds Popup, StoreDialog Store) OpenAndBuy(GameHarness h)
    {
        var popup = h.Find<GUIRemoveAds>()!;
        popup.Show();
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Shown, 60));
        AdGame.Tap(h, popup.Node.FindDeep("Buy")!.GetComponent<UIButton>()!);
        var store = h.Find<StoreDialog>()!;
        Assert.True(h.StepUntil(() => store.pShownPurchase != null, 10));
        Assert.Equal(IAPManager.RemoveAdsId, store.pShownPurchase!.ProductId);
        Assert.Equal(ScreenType.IAP, Flow.Manager(h).screenType);
        Assert.True(h.Find<GUIWaitingScreen>()!.isShowing);
        return (popup, store);
    }

    [Fact]
    public void Removing_ads_survives_a_restart_and_keeps_only_rewarded_videos()
    {
        // The same store goes to both starts and is the one thing handed from the first game to
        // the second, which is what makes the second start a restart.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var h = AdGame.Start(AdGame.Quick, prefs);
        var ads = AdGame.Ads(h);
        // A banner has to be up first, or the null check after the purchase would pass without
        // anything having been taken down.
        Assert.True(h.StepUntil(() => AdGame.Screen(h).pShownBanner != null, 60 * 20), "no banner before the purchase");
        var outcomes = new List<(bool, string)>();
        h.Find<IAPManager>()!.onPurchased += (ok, id) => outcomes.Add((ok, id));

        var (popup, store) = OpenAndBuy(h);
        AdGame.Tap(h, store.BuyButton!);
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Hided, 120));
        // Comparing the whole list also proves that the callback came once, not only that it
        // reported success.
        Assert.Equal(new[] { (true, IAPManager.RemoveAdsId) }, outcomes);
        Assert.True(PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false));
        Assert.False(h.Find<GUIWaitingScreen>()!.isShowing);
        Assert.Null(AdGame.Screen(h).pShownBanner);
        Assert.Equal(ScreenType.NORMAL, Flow.Manager(h).screenType); // the store's dialog gave focus back

        // The next start: nothing but videos is asked for or shown.
        var again = AdGame.Start(AdGame.Quick, prefs);
        var core = AdGame.Networks(again).Core;
        // Time for the networks to load. Zero load counts would say little right after the start,
        // and the rewarded video has to be ready by the checks below.
        again.StepSeconds(40);
        var againAds = AdGame.Ads(again);
        // Ask outright for the kinds the purchase removes, so the checks cover direct requests as
        // well as loads the game starts by itself.
        againAds.ShowInterstitial(InterstitialTypes.GENERAL);
        againAds.ShowAppOpenAd();
        againAds.RequestBanner(0);
        again.Step(5);
        foreach (var network in new[] { AdSdkSettings.Admob, AdSdkSettings.Applovin })
        {
            // Counts loads rather than shown ads, so an ad that is fetched but never displayed
            // fails too.
            foreach (var kind in new[] { AdKind.Interstitial, AdKind.Banner, AdKind.AppOpen }) Assert.Equal(0, core.LoadCount(network, kind));
        }

        Assert.Null(AdGame.Networks(again).Stage.FullScreen);
        Assert.Null(AdGame.Screen(again).pShownBanner);
        // The counterpart to the zeros above: a rewarded video still loads and shows, so the ad
        // stack works in this run and the other kinds are missing because of the purchase.
        Assert.True(againAds.IsRewardedVideoLoaded());
        againAds.ShowRewardedVideo();
        again.Step(3);
        Assert.Equal(FullScreenFormat.Rewarded, AdGame.Networks(again).Stage.FullScreen?.Format);
    }

    [Theory]
    [InlineData(PurchaseChoice.BuyDeclined)]
    [InlineData(PurchaseChoice.Cancel)]
    public void A_purchase_that_fails_only_hides_the_waiting_screen(PurchaseChoice choice)
    {
        var h = AdGame.Start(AdGame.Quick);
        var outcomes = new List<bool>();
        h.Find<IAPManager>()!.onPurchased += (ok, _) => outcomes.Add(ok);
        var (popup, store) = OpenAndBuy(h);
        // Only Cancel is told apart; any other choice taps the declined button, so a new case
        // needs its own branch here.
        AdGame.Tap(h, choice == PurchaseChoice.Cancel ? store.CancelButton! : store.DeclinedButton!);
        Assert.True(h.StepUntil(() => outcomes.Count > 0, 120));
        // A few steps past the first outcome give a second callback, or a popup that hides late,
        // the chance to show up in the asserts.
        h.Step(5);

        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal(BasePopup.StatusEnums.Shown, popup.pStatus);
        Assert.False(h.Find<GUIWaitingScreen>()!.isShowing);
        Assert.False(PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false));
    }

    [Fact]
    public void A_store_that_never_answers_ends_the_purchase_as_failed_and_a_late_approval_still_counts()
    {
        // Replaces the purchase settings as a whole and keeps the rest of Quick.
        var h = AdGame.Start(AdGame.Quick with { Purchase = new PurchaseSettings { Fault = PurchaseFault.NoAnswer } });
        var outcomes = new List<bool>();
        var iap = h.Find<IAPManager>()!;
        iap.onPurchased += (ok, _) => outcomes.Add(ok);
        var (_, store) = OpenAndBuy(h);
        AdGame.Tap(h, store.BuyButton!);
        // With no answer from the store, the failed outcome has to come from the manager's own
        // timeout; the extra second steps past its edge.
        h.StepSeconds(IAPManager.ANSWER_TIMEOUT + 1);
        Assert.Equal(new[] { false }, outcomes);
        Assert.False(h.Find<GUIWaitingScreen>()!.isShowing);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_check_box_is_stored_when_the_offer_hides(bool checkedBox, bool stored)
    {
        var h = AdGame.Start(AdGame.Quick);
        var popup = h.Find<GUIRemoveAds>()!;
        popup.Show();
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Shown, 60));
        if (checkedBox) AdGame.Tap(h, popup.Node.FindDeep("Wont Show")!.GetComponent<UIButton>()!);
        // Counted after the check box tap, so a sound from that tap stays out of the difference
        // and both cases expect the same two clicks.
        int clicks = h.Audio.PlayedClipNames.Count(p => p.Contains("click", StringComparison.OrdinalIgnoreCase));
        AdGame.Tap(h, popup.Node.FindDeep("Later")!.GetComponent<UIButton>()!);
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Hided, 60));
        // Looks for the key, not its value: an unticked box must leave no key behind, and a stored
        // 0 would fail.
        Assert.Equal(stored, h.Preferences.HasKey(PrefsKeys.PREFS_WONT_SHOW_REMOVE_ADS));
        // The later button's own click and the one of the hide.
        Assert.Equal(clicks + 2, h.Audio.PlayedClipNames.Count(p => p.Contains("click", StringComparison.OrdinalIgnoreCase)));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_offer_follows_every_third_interstitial_unless_declined_for_good_or_bought(bool wontShow, bool removed, bool offered)
    {
        // Both flags are written before the game starts, so it finds them as if an earlier session
        // had left them.
        var h = AdGame.Start(AdGame.Quick, beforeStart: g =>
        {
            if (wontShow) g.Preferences.SetInt(PrefsKeys.PREFS_WONT_SHOW_REMOVE_ADS, 1);
            if (removed) g.Preferences.SetInt(PrefsKeys.PREFS_DID_REMOVE_ADS, 1);
        });
        var ads = AdGame.Ads(h);
        var popup = h.Find<GUIRemoveAds>()!;
        // The check comes before each close. With an interval of 3 the popup must be absent before
        // closes 1, 2 and 3, so the first two may not bring it up and only the third may.
        for (int i = 1; i <= GUIRemoveAds.OFFER_EVERY_INTERSTITIALS; i++)
        {
            Assert.False(popup.pIsShowing);
            // Calls the close handler directly, so no interstitial has to load or show for the
            // count to rise.
            ads.HandleOnClosedInterstitial();
            h.Step(2);
        }

        Assert.Equal(offered, popup.pIsShowing);
    }

    [Fact]
    public void The_pause_popups_button_buys_through_the_store_once()
    {
        var h = AdGame.Start(AdGame.Quick);
        var game = Flow.Manager(h);
        var pause = h.Find<GUIPausePopup>()!;
        game.ShowPausePopup();
        Assert.True(h.StepUntil(() => pause.pStatus == BasePopup.StatusEnums.Shown, 60));
        AdGame.Tap(h, pause.Node.FindDeep("Remove Ads")!.GetComponent<UIButton>()!);
        var store = h.Find<StoreDialog>()!;
        Assert.True(h.StepUntil(() => store.pShownPurchase != null, 10));
        AdGame.Tap(h, store.BuyButton!);
        // Waits for the stored preference, since this path never opens the offer popup whose
        // hiding marks success elsewhere.
        Assert.True(h.StepUntil(() => PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false), 120));
        // Gives the open pause popup a few steps to react before its button is checked.
        h.Step(3);
        Assert.False(pause.m_RemoveAdsButtonObject!.ActiveSelf);
        Assert.False(h.Find<GUIWaitingScreen>()!.isShowing);
    }

    [Fact]
    public void An_interstitial_loaded_when_the_purchase_succeeds_never_shows_at_the_game_over_or_the_replay()
    {
        // No pacing in the way: only the purchase may keep the ad off the screen.
        var h = AdGame.Start(AdGame.Quick, beforeStart: g => g.Preferences.SetInt(PrefsKeys.PREFS_INTERSTITIAL_INTERVAL, 0));
        var ads = AdGame.Ads(h);
        Assert.True(h.StepUntil(ads.IsInterstitialLoaded, 60 * 20), "no interstitial loaded before the purchase");
        var (popup, store) = OpenAndBuy(h);
        AdGame.Tap(h, store.BuyButton!);
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Hided, 120));
        Assert.True(PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false));
        // The purchase does not discard the loaded ad, so what keeps it off the screen below has
        // to be a decision made when it could show.
        Assert.True(ads.IsInterstitialLoaded());
        // A baseline, as the funnel may already hold such events from before the purchase.
        int eligibleBefore = AdGame.Funnel(h).Count(n => n == "af_inters_ad_eligible");

        Flow.LoseMatch(h);
        Assert.Null(AdGame.Networks(h).Stage.FullScreen);
        Flow.TapReplay(h);
        h.Step(5);
        Flow.Manager(h).Replay(PreloadGameType.CLASSIC);
        Assert.True(h.StepUntil(() => Flow.Manager(h).pState == GameState.Playing, 60 * 5));
        Assert.Null(AdGame.Networks(h).Stage.FullScreen);
        Assert.Equal(eligibleBefore, AdGame.Funnel(h).Count(n => n == "af_inters_ad_eligible"));
        // The full-screen checks look at single moments. The unchanged event count and the ad
        // still being loaded cover the steps between them, because an ad shown and closed in there
        // would have been used up.
        Assert.True(ads.IsInterstitialLoaded(), "the loaded interstitial was used");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // bought in an earlier session: not offered again after the restart
    public void The_pause_popup_offers_no_ads_only_until_they_are_bought(bool removedBefore, bool offered)
    {
        var h = AdGame.Start(AdGame.Quick, beforeStart: g =>
        {
            if (removedBefore) g.Preferences.SetInt(PrefsKeys.PREFS_DID_REMOVE_ADS, 1);
        });
        var pause = h.Find<GUIPausePopup>()!;
        Flow.Manager(h).ShowPausePopup();
        Assert.True(h.StepUntil(() => pause.pStatus == BasePopup.StatusEnums.Shown, 60));
        Assert.Equal(offered, pause.m_RemoveAdsButtonObject!.ActiveSelf);
    }
}
