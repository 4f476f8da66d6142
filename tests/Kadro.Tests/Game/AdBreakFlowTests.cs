/*
 * Plays the game through a test harness and checks when the ad break screen may appear, with the
 * preferences set before the start. One test turns the break off by its interval; the other holds
 * it back behind an open screen and expects it once that screen is closed.
 */
using Kadro.Tests.Ads;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

public class AdBreakFlowTests
{
    [Fact]
    public void With_the_ad_break_switched_off_no_break_is_offered_however_long_the_play()
    {
        var h = Start(beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_AD_BREAK_INTERVAL, 0));
        h.StepSeconds(5);

        Assert.Equal(GameState.Playing, Manager(h).pState);
        // Ads are usable here, so their absence cannot explain why no break came.
        Assert.True(h.Find<AdManager>()!.pCanInteractWithAds);
        Assert.False(Manager(h).m_AdBreakScreen.pIsShowing);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("GUIAdBreakScreen", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pause popup")]
    [InlineData("quit panel")]
    [InlineData("remove-ads offer")]
    public void The_ad_break_waits_while_any_modal_screen_is_up(string screen)
    {
        var h = AdGame.Start(AdGame.Quick, beforeStart: h =>
        {
            h.Preferences.SetInt(PrefsKeys.PREFS_ENABLE_AD_BREAK, 1);
            h.Preferences.SetInt(PrefsKeys.PREFS_AD_BREAK_INTERVAL, 2);
        });
        var adBreak = h.Find<GUIAdBreakScreen>()!;
        // The interstitial must be loaded before the screen opens; otherwise a missing ad could be
        // what holds the break back.
        Assert.True(h.StepUntil(AdGame.Ads(h).IsInterstitialLoaded, 60 * 10));
        var quit = h.Find<GUIQuit>()!;
        var offer = h.Find<GUIRemoveAds>()!;
        // Only the chosen arm runs: Open shows that screen at once and returns the action that
        // closes it.
        Action close = screen switch
        {
            "pause popup" => Open(Manager(h).ShowPausePopup, Manager(h).m_PausePopup.Resume),
            "quit panel" => Open(quit.Show, quit.Resume),
            _ => Open(offer.Show, offer.RemindLaterPressed),
        };

        // Five seconds exceed the interval of 2 set above, so the break is overdue while the
        // screen is still up.
        h.StepSeconds(5);
        Assert.False(adBreak.pIsShowing);
        close();
        Assert.True(h.StepUntil(() => adBreak.pIsShowing, 60 * 3), "no ad break once the screen was gone");

        static Action Open(Action open, Action close)
        {
            open();
            return close;
        }
    }
}
