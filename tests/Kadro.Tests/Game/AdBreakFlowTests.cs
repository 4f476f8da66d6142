/*
 * Checks that a stored ad break interval of 0 keeps the break screen away during five seconds of
 * play.
 */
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
        // Rules out unavailable ads as the reason for the missing break.
        Assert.True(h.Find<AdManager>()!.pCanInteractWithAds);
        Assert.False(Manager(h).m_AdBreakScreen.pIsShowing);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("GUIAdBreakScreen", StringComparison.Ordinal));
    }
}
