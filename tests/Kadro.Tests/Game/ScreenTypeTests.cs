/*
 * Checks that opening the leaderboard sets the screen type, which survives losing focus and
 * returns to NORMAL once focus is gained again.
 */
namespace Kadro.Tests.Game;

public class ScreenTypeTests
{
    [Fact]
    public void The_leaderboard_marks_the_screen_and_coming_back_to_the_app_clears_it()
    {
        var h = Flow.Start(seed: 6);
        var game = Flow.Manager(h);
        game.ShowLeaderboard();
        Assert.Equal(ScreenType.LEADERBOARD, game.screenType);

        h.LoseFocus();
        Assert.Equal(ScreenType.LEADERBOARD, game.screenType);
        h.GainFocus();
        Assert.Equal(ScreenType.NORMAL, game.screenType);
    }
}
