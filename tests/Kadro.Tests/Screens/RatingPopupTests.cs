/*
 * Covers the rating popup: choosing stars, sending the rating and handing touch back after
 * closing. Tests show it with a GUIRating.Type, which tells it where it was opened from, tap its
 * buttons by name and read the host's recorded calls, the click count and the popup's status. Five
 * stars lead to the store page if a review address is set and to a thank-you text if not; fewer
 * stars just close the popup.
 */
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class RatingPopupTests
{
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(1, false)]
    public void Only_five_stars_open_the_store_page(int stars, bool opens)
    {
        var scene = new PopupScene();
        var rating = scene.Popups.Rating;
        // The address decides which way five stars go, so it is set before the popup is used.
        rating.m_ReviewUrl = "https://example.org/review";
        rating.Show(GUIRating.Type.Normal);
        scene.StepSeconds(0.3f);
        // Five stars are preselected, so pressing Rate without choosing counts as five. The test
        // without an address relies on this.
        Assert.Equal(5, rating.currentSelectedStar);
        Assert.All(rating._starButtons, s => Assert.True(s.isHighlighted));

        scene.Tap(rating.Node, "Star " + stars);
        Assert.Equal(stars, rating.currentSelectedStar);
        // Choosing a star lights it and those before it: with 4 the flags are true four times,
        // then false.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= stars), rating._starButtons.Select(s => s.isHighlighted));

        int clicks = scene.Played("click");
        scene.Tap(rating.Node, "Rate");
        // Once for the button, once for closing.
        Assert.Equal(clicks + 2, scene.Played("click"));
        Assert.Equal(opens ? new[] { "store https://example.org/review" } : Array.Empty<string>(), scene.Host.Calls);
        Assert.Equal(BasePopup.StatusEnums.Hiding, rating.pStatus);
        // The stars no longer answer once it closes.
        rating._starButtons[0].OnPressed();
        Assert.Equal(stars, rating.currentSelectedStar);
    }

    [Fact]
    public void Without_a_review_address_five_stars_thank_the_player_open_nothing_and_close()
    {
        var scene = new PopupScene();
        var rating = scene.Popups.Rating;
        // The test build sets no review address.
        Assert.Equal("", QuendaBuildSettings.FromAssembly().reviewUrl);
        Assert.Equal("", rating.m_ReviewUrl);
        rating.Show(GUIRating.Type.Normal);
        scene.StepSeconds(0.3f);
        // Kept so that the end of the test can show that the thanks do not remain when the popup
        // is opened again.
        string ask = rating.m_AskText!.Text;

        scene.Tap(rating.Node, "Rate");
        Assert.Equal(GUIRating.THANKS_TEXT, rating.m_AskText.Text);
        // The popup stays fully shown while it thanks the player, unlike the path with an address,
        // where it begins to close at once.
        Assert.Equal(BasePopup.StatusEnums.Shown, rating.pStatus);
        // Pressing again while it thanks does nothing more.
        scene.Tap(rating.Node, "Rate");
        // Nothing closes the popup by hand here; it must hide by itself within 180 frames, which
        // is three seconds.
        Assert.True(scene.Screens.StepUntil(() => rating.pStatus == BasePopup.StatusEnums.Hided, 60 * 3));
        Assert.Empty(scene.Host.Calls);

        rating.Show(GUIRating.Type.Normal);
        Assert.Equal(ask, rating.m_AskText.Text);
    }

    /// <summary>
    /// Each type turns touch off when shown, but only Normal turns it on again. The other two leave
    /// that to the screen they were opened from. No such screen is open in this test, so the flag
    /// simply stays off.
    /// </summary>
    [Theory]
    [InlineData(GUIRating.Type.Normal, true)]
    [InlineData(GUIRating.Type.FromGameOver, false)]
    [InlineData(GUIRating.Type.FromPause, false)]
    public void Closing_turns_touch_back_on_only_when_no_screen_below_does_it(GUIRating.Type type, bool touchAfter)
    {
        var scene = new PopupScene();
        var rating = scene.Popups.Rating;
        rating.Show(type);
        Assert.False(scene.Host.CanTouch);
        scene.StepSeconds(0.3f);
        int clicks = scene.Played("click");
        scene.Tap(rating.Node, "Later");
        Assert.Equal(clicks + 2, scene.Played("click"));
        scene.StepSeconds(0.3f);
        Assert.Equal(BasePopup.StatusEnums.Hided, rating.pStatus);
        Assert.Equal(touchAfter, scene.Host.CanTouch);
        Assert.Empty(scene.Host.Calls);
    }

    [Fact]
    public void Rating_over_the_pause_popup_leaves_touch_off_until_the_pause_popup_closes()
    {
        var scene = new PopupScene();
        var pause = scene.Popups.Pause;
        pause.Show();
        scene.StepSeconds(0.3f);
        scene.Popups.Rating.Show(GUIRating.Type.FromPause);
        scene.StepSeconds(0.3f);
        scene.Tap(scene.Popups.Rating.Node, "Later");
        scene.StepSeconds(0.3f);
        // The rating popup is gone but the pause popup is still up, so touch on now would let
        // presses through beneath it.
        Assert.False(scene.Host.CanTouch);
        scene.Tap(pause.Node, "Resume");
        scene.StepSeconds(0.3f);
        Assert.True(scene.Host.CanTouch);
    }
}
