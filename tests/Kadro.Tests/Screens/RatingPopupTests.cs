/*
 * Checks what the rating popup does to its stars, the click sound, the host and the touch flag.
 * Each test opens it in a PopupScene, waits 0.3 s for the popup to open, taps buttons by node name
 * and reads the result from the recording host.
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
        rating.Show(GUIRating.Type.Normal);
        scene.StepSeconds(0.3f);
        Assert.Equal(5, rating.currentSelectedStar);
        Assert.All(rating._starButtons, s => Assert.True(s.isHighlighted));

        scene.Tap(rating.Node, "Star " + stars);
        Assert.Equal(stars, rating.currentSelectedStar);
        // Stars fill from the left up to the tapped one: a tap on star 4 expects true, true, true,
        // true, false.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= stars), rating._starButtons.Select(s => s.isHighlighted));

        // Taken after the star tap, so only the sounds of the Rate tap and the closing are
        // counted.
        int clicks = scene.Played("click");
        scene.Tap(rating.Node, "Rate");
        // Once for the button, once for closing.
        Assert.Equal(clicks + 2, scene.Played("click"));
        Assert.Equal(opens ? new[] { "store" } : Array.Empty<string>(), scene.Host.Calls);
        Assert.Equal(BasePopup.StatusEnums.Hiding, rating.pStatus);
        // The stars no longer answer once it closes.
        rating._starButtons[0].OnPressed();
        Assert.Equal(stars, rating.currentSelectedStar);
    }

    [Theory]
    [InlineData(GUIRating.Type.Normal, true)]
    [InlineData(GUIRating.Type.FromGameOver, false)]
    [InlineData(GUIRating.Type.FromPause, false)]
    public void Closing_turns_touch_back_on_only_when_no_screen_below_does_it(GUIRating.Type type, bool touchAfter)
    {
        var scene = new PopupScene();
        var rating = scene.Popups.Rating;
        rating.Show(type);
        // The recording host starts with touch on, so a false here is the work of Show.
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
        // Two popups are now stacked. The lower one still needs touch off, so closing the upper
        // one must not turn it on; only the Resume tap on the pause popup does.
        scene.Popups.Rating.Show(GUIRating.Type.FromPause);
        scene.StepSeconds(0.3f);
        scene.Tap(scene.Popups.Rating.Node, "Later");
        scene.StepSeconds(0.3f);
        Assert.False(scene.Host.CanTouch);
        scene.Tap(pause.Node, "Resume");
        scene.StepSeconds(0.3f);
        Assert.True(scene.Host.CanTouch);
    }
}
