/*
 * Checks the game over screen through a whole ScreensScene: the score count-up, the show and hide
 * animations, the buttons and sharing. Tests call Show, step the scene so that the animations and
 * the count advance, and then tap buttons where they are laid out. The results are read from the
 * screen's texts and layer, from the played sounds, and from the calls that reached the host. Time
 * passes only when a test steps the scene, so a tap has to come after enough steps for the screen
 * to settle.
 */
namespace Kadro.Tests.Screens;

public class GUIGameOverTests
{
    /// <summary>Every distinct score text the count-up shows, in order.</summary>
    private static List<int> CountUp(ScreensScene scene, int score)
    {
        // Reads the text once before stepping, so the starting value is included, then once after
        // each of 240 steps. A value is added only when it differs from the last one, so steps
        // that leave the text alone do not lengthen the list.
        var gameOver = scene.Set.GameOver;
        gameOver.Show(score, 9999);
        var seen = new List<int> { int.Parse(gameOver.m_CurrentScoreText!.Text) };
        for (int i = 0; i < 60 * 4; i++)
        {
            scene.Step();
            int v = int.Parse(gameOver.m_CurrentScoreText.Text);
            if (v != seen[^1]) seen.Add(v);
        }

        return seen;
    }

    /// <summary>
    /// The number of values is the number of count steps plus the starting 0: 1000 / 20 + 1 = 51
    /// and 5000 / 50 + 1 = 101. For 150 the count takes seven full steps to 140 and a short one to
    /// 150, which makes 9 values.
    /// </summary>
    [Theory]
    [InlineData(1000, 20, 51)]
    [InlineData(150, 20, 9)]   // 0, 20 … 140, then 150
    [InlineData(5000, 50, 101)]
    public void The_score_counts_up_in_even_steps_and_ends_on_the_score(int score, int step, int values)
    {
        var scene = new ScreensScene();
        var seen = CountUp(scene, score);
        Assert.Equal(values, seen.Count);
        Assert.Equal(score, seen[^1]);
        Assert.All(seen, v => Assert.InRange(v, 0, score));
        // The last gap is left out because it may be short, as from 140 to 150. The tolerance of 1
        // allows for rounding to whole numbers.
        for (int i = 1; i < seen.Count - 1; i++) Assert.InRange(seen[i] - seen[i - 1], step - 1, step + 1);
        Assert.False(scene.Set.GameOver.isCounting);
        // The spin sound plays on every second step of the count.
        Assert.Equal(values / 2, scene.Audio.CountPlayed("spin"));
    }

    /// <summary>
    /// With nothing to count, the text never changes from its first 0, and the count must still end
    /// rather than stay marked as running.
    /// </summary>
    [Fact]
    public void A_score_of_zero_shows_zero_and_ends()
    {
        var scene = new ScreensScene();
        Assert.Equal(new[] { 0 }, CountUp(scene, 0));
        Assert.False(scene.Set.GameOver.isCounting);
    }

    /// <summary>
    /// The layer and the input receiver have to stay enabled while the hide animation plays and go
    /// off only when it ends; switching them off at the tap would cut the animation short.
    /// </summary>
    [Fact]
    public void The_screen_moves_through_its_three_states_and_switches_off_at_the_end_of_hiding()
    {
        var scene = new ScreensScene();
        var gameOver = scene.Set.GameOver;
        var player = gameOver.m_AnimationPlayer!;
        Assert.Equal(GUIGameOver.HIDED_STATE, player.CurrentState);
        Assert.False(gameOver.m_Layer!.Enabled);
        Assert.False(gameOver.m_InputReceiver!.Enabled);

        gameOver.Show(1200, 3400);
        Assert.Equal(GUIGameOver.SHOW_STATE, player.CurrentState);
        Assert.True(gameOver.m_Layer.Enabled && gameOver.m_InputReceiver.Enabled && gameOver.m_LayerScaler!.Enabled);
        Assert.Equal("3400", gameOver.m_HighscoreText!.Text);
        Assert.Equal("0", gameOver.m_CurrentScoreText!.Text);
        // 0.8 seconds is enough for the show animation to end, so the button is at its final place
        // when it is tapped.
        scene.StepSeconds(0.8f);
        Assert.False(player.IsPlaying);

        // The replay button, tapped where it is drawn.
        var replay = gameOver.Node.FindDeep("Replay")!.GetComponent<Kadro.Engine.RectNode>()!;
        scene.Tap(replay);
        Assert.Equal(new[] { "replay" }, scene.Host.Calls);
        Assert.Equal(GUIGameOver.HIDE_STATE, player.CurrentState);
        Assert.True(gameOver.m_Layer.Enabled);

        // 0.4 seconds covers the hide animation, at whose end the layer and its input are switched
        // off.
        scene.StepSeconds(0.4f);
        Assert.False(gameOver.m_Layer.Enabled);
        Assert.False(gameOver.m_InputReceiver.Enabled);
        Assert.False(gameOver.isCounting);
    }

    /// <summary>
    /// The sound count is cumulative, so 2 after Share means one click for each action, while the
    /// host has still heard only of the leaderboard.
    /// </summary>
    [Fact]
    public void Leaderboard_goes_to_the_host_and_share_only_clicks()
    {
        var scene = new ScreensScene();
        scene.Set.GameOver.ShowLeaderboard();
        Assert.Equal(1, scene.Audio.CountPlayed("click"));
        scene.Set.GameOver.Share();
        Assert.Equal(new[] { "leaderboard" }, scene.Host.Calls);
        Assert.Equal(2, scene.Audio.CountPlayed("click"));
    }

    /// <summary>
    /// The clipboard and the data folder can be missing independently of each other. Each case
    /// checks that the part that is available still works and that the note names the one that is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Share_asks_for_the_score_card_picture_copies_the_score_and_says_where_both_went(bool clipboard, bool dataDirectory)
    {
        var scene = new ScreensScene();
        scene.Device.HasClipboard = clipboard;
        var gameOver = scene.Set.GameOver;
        // A fixed clock makes both the date in the note and the picture's file name predictable:
        // 9:30 on 17 May 2026 becomes 20260517-093000-000.
        gameOver.m_Now = () => new DateTime(2026, 5, 17, 9, 30, 0);
        gameOver.m_ScreenshotDirectory = dataDirectory ? Path.Combine("data", GUIGameOver.SCREENSHOT_FOLDER) : null;
        gameOver.Show(1234, 5678);
        scene.StepSeconds(1f);
        Assert.Equal("17 May 2026", gameOver.m_ShareNote!.Text);

        scene.Tap(gameOver.Node.FindDeep("Share")!.GetComponent<Kadro.Engine.RectNode>()!);

        string card = Path.Combine("data", "screenshots", "kadro-score-20260517-093000-000.png");
        // The screen only requests the picture by leaving its path in the context; without a
        // folder no request may be pending.
        Assert.Equal(dataDirectory ? card : null, scene.Context.PendingScreenshot);
        Assert.Equal(clipboard ? "I scored 1234 in Kadro (my best: 5678)." : null, scene.Device.ClipboardText);
        string note = gameOver.m_ShareNote.Text;
        Assert.StartsWith("17 May 2026", note);
        Assert.Contains(dataDirectory ? "Card saved in screenshots/kadro-score-20260517-093000-000.png" : "No data folder", note);
        Assert.Contains(clipboard ? "score copied" : "no clipboard", note);
        // Showing the screen again starts a clean note.
        gameOver.Show(1, 2);
        Assert.Equal("17 May 2026", gameOver.m_ShareNote.Text);
    }

    /// <summary>
    /// Comparing the whole call list also proves that a tap sends exactly one request and sets off
    /// no neighbouring button.
    /// </summary>
    [Theory]
    [InlineData("Rate", "rating FromGameOver")]
    [InlineData("Leaderboard", "leaderboard")]
    [InlineData("Replay", "replay")]
    public void Each_game_over_button_asks_the_game_for_its_action(string button, string call)
    {
        var scene = new ScreensScene();
        scene.Set.GameOver.Show(10, 20);
        scene.StepSeconds(1f);
        scene.Tap(scene.Set.GameOver.Node.FindDeep(button)!.GetComponent<Kadro.Engine.RectNode>()!);
        Assert.Equal(new[] { call }, scene.Host.Calls);
    }
}
