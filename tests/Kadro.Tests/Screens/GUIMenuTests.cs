/*
 * Checks the in-game header: how the score and best texts count towards new values, and what the
 * pause button does. Each counting test first forces a known starting pair with UpdateScore(…,
 * true), then makes an unforced update, which animates, and steps frames to read the texts on the
 * way and at the end. The pause tests look at the host's calls, the click sound and the collider
 * that touch input finds.
 */
namespace Kadro.Tests.Screens;

public class GUIMenuTests
{
    /// <summary>
    /// Each pair of cases sits on either side of a limit: above 1000 takes 2 s, above 600 takes 1.5
    /// s, above 90 takes 1.2 s, and 90 takes 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1001, 2f)]
    [InlineData(1000, 1.5f)]
    [InlineData(601, 1.5f)]
    [InlineData(600, 1.2f)]
    [InlineData(91, 1.2f)]
    [InlineData(90, 0.5f)]
    public void The_count_takes_longer_for_bigger_jumps(int jump, float duration)
    {
        var scene = new ScreensScene();
        var menu = scene.Set.Menu;
        // Starting from a forced zero makes the new score equal to the jump.
        menu.UpdateScore(0, 5000, true);
        menu.UpdateScore(jump, 5000, false);
        Assert.Equal(duration, menu.movingDuration);
    }

    [Fact]
    public void The_score_counts_linearly_to_its_target_and_the_best_stays()
    {
        var scene = new ScreensScene();
        var menu = scene.Set.Menu;
        menu.UpdateScore(0, 500, true);
        menu.UpdateScore(80, 500, false);
        // An unforced update leaves the text at its old value until a frame runs.
        Assert.Equal("0", menu._scoreText!.Text);

        scene.Step(15); // a quarter second of the half-second count
        int shown = int.Parse(menu._scoreText.Text);
        // Half of the 0.5 s count for a jump of 80 gives about 40, with two points of slack either
        // way.
        Assert.InRange(shown, 38, 42);
        Assert.Equal("500", menu._highScoreText!.Text);

        scene.StepSeconds(0.5f);
        Assert.Equal("80", menu._scoreText.Text);
        Assert.Equal(80f, menu.currentScore);
        Assert.Equal("500", menu._highScoreText.Text);
    }

    [Fact]
    public void While_setting_a_record_the_best_counts_along_with_the_score()
    {
        var scene = new ScreensScene();
        var menu = scene.Set.Menu;
        // Score and best are equal before and after, so both count from 100 to 400. That jump of
        // 300 takes 1.2 s, and 30 frames stop it partway.
        menu.UpdateScore(100, 100, true);
        menu.UpdateScore(400, 400, false);
        scene.Step(30);
        Assert.Equal(menu._scoreText!.Text, menu._highScoreText!.Text);
        Assert.NotEqual("400", menu._scoreText.Text);
        scene.StepSeconds(1.5f);
        Assert.Equal(("400", "400"), (menu._scoreText.Text, menu._highScoreText.Text));
    }

    [Fact]
    public void Counting_up_past_the_old_best_the_best_shown_never_goes_down()
    {
        var scene = new ScreensScene();
        var menu = scene.Set.Menu;
        // The score starts below the best of 190 and passes it during the count.
        menu.UpdateScore(150, 190, true);
        menu.UpdateScore(250, 250, false);
        int previous = 190;
        for (int frame = 0; frame < 80; frame++) // the 1.2 s count of a 100-point jump
        {
            scene.Step();
            int best = int.Parse(menu._highScoreText!.Text);
            int shown = int.Parse(menu._scoreText!.Text);
            Assert.True(best >= previous, $"frame {frame}: the best went from {previous} down to {best}");
            // The best holds at 190 until the score overtakes it, then follows: a shown score of
            // 170 gives 190, and 210 gives 210.
            Assert.Equal(Math.Max(190, shown), best);
            previous = best;
        }

        Assert.Equal(("250", "250"), (menu._scoreText!.Text, menu._highScoreText!.Text));
    }

    [Fact]
    public void A_forced_update_changes_both_texts_at_once()
    {
        var scene = new ScreensScene();
        var menu = scene.Set.Menu;
        menu.UpdateScore(1234, 5678, true);
        Assert.Equal(("1234", "5678"), (menu._scoreText!.Text, menu._highScoreText!.Text));
        // One more frame shows that no count is left running to overwrite the forced values.
        scene.Step();
        Assert.Equal(("1234", "5678"), (menu._scoreText.Text, menu._highScoreText.Text));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Pause_opens_the_popup_only_after_the_tutorial(bool tutorialShown, int calls)
    {
        var scene = new ScreensScene();
        scene.Preferences.SetInt("prefs_shown_tutorial", tutorialShown ? 1 : 0);
        scene.Set.Menu.PressedPause();
        Assert.Equal(calls, scene.Host.Calls.Count(c => c == "pause"));
        // The click plays in both cases, even when the pause itself is refused.
        Assert.Equal(1, scene.Audio.CountPlayed("click"));
    }

    [Fact]
    public void The_pause_target_is_a_collider_tagged_for_the_touch_input()
    {
        var scene = new ScreensScene();
        var pause = scene.Set.Menu.Node.Find("Pause Button")!;
        var hit = scene.Context.Physics.OverlapPoint(new System.Numerics.Vector2(pause.Position.X, pause.Position.Y));
        Assert.Equal("Pause Button", hit!.Node.Tag);
    }
}
