/*
 * Exercises ScoreController: points per placement, the combo, the best score and its celebration,
 * saving and resuming, vibration, and where the floating score text appears. Create builds a
 * ScreensScene around a preference store and swaps a recorder in for the floating text, so a test
 * drives the controller directly and then reads its fields, the menu texts, the played sounds or
 * the store. A test that starts from saved values fills the store through Prefs and must call
 * LoadSavedData after Create before it scores. Passing one scene's Preferences to a second Create
 * stands for a restart of the game.
 */
using System.Numerics;
using Kadro.Engine;
using Kadro.Tests.Screens;

namespace Kadro.Tests.Scoring;

public class ScoreControllerTests
{
    /// <summary>
    /// Takes the place of the floating score display and keeps what it was asked to show, so the
    /// combo, line count, points and clamped position can be checked without drawing anything.
    /// </summary>
    private sealed class RecordingFloatingScore : IFloatingScoreHook
    {
        public List<(Vector3 Position, int Combo, int Lines, int Points)> Shown { get; } = new();

        public void Show(Vector3 position, int currentCombo, int brokenRowColCount, int points) =>
            Shown.Add((position, currentCombo, brokenRowColCount, points));
    }

    /// <summary>
    /// The hook is replaced before the controller is returned, so every placement a test makes
    /// reaches the recorder. The scene is returned too because sounds, vibrations, logs and stored
    /// preferences are read from it. The default size is portrait, 720 x 1280.
    /// </summary>
    private static (ScreensScene Scene, ScoreController Score, RecordingFloatingScore Floating) Create(
        MemoryPreferenceStore? prefs = null, int width = 720, int height = 1280)
    {
        var scene = new ScreensScene(width, height, prefs);
        var floating = new RecordingFloatingScore();
        scene.Score.m_FloatingScore = floating;
        return (scene, scene.Score, floating);
    }

    /// <summary>
    /// Writes all three keys even when a value is 0, but leaves the key for the best before the
    /// match unset. Loading from this store alone therefore behaves like a save without that key,
    /// and a test that needs it sets it separately.
    /// </summary>
    private static MemoryPreferenceStore Prefs(int lastScore = 0, int highScore = 0, int lastCombo = 0)
    {
        var p = new MemoryPreferenceStore();
        p.SetInt("prefs_last_score", lastScore);
        p.SetInt("prefs_high_score", highScore);
        p.SetInt("prefs_last_combo", lastCombo);
        return p;
    }

    /// <summary>
    /// Up to five lines each further line adds 100 more than the one before: 100, then 200 more for
    /// 300, then 300 more for 600. From six on the total is 400 per line, so 6 gives 2400 and 7
    /// gives 2800. Zero and negative counts give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 100)]
    [InlineData(2, 300)]
    [InlineData(3, 600)]
    [InlineData(4, 1000)]
    [InlineData(5, 1500)]
    [InlineData(6, 2400)]
    [InlineData(7, 2800)]
    [InlineData(-1, 0)]
    public void Line_points_follow_the_table_and_then_400_per_line(int lines, int points) =>
        Assert.Equal(points, ScoreController.GetScoreByBrokenRowColCount(lines));

    /// <summary>
    /// Integer halving gives 4 / 2 = 2, 5 / 2 = 2 and 10 / 2 = 5. Combo 1 would halve to 0 and wipe
    /// out the points, so the multiplier must not fall below 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 3)]
    [InlineData(10, 5)]
    public void Combo_multiplier_is_half_the_combo_rounded_down_from_3(int combo, int multiplier) =>
        Assert.Equal(multiplier, ScoreController.GetComboMultiplier(combo));

    /// <summary>
    /// The break under test raises the combo before it is scored, so its combo is earlierBreaks +
    /// 1. With 4 earlier placements and 5 lines, the combo is 5, the multiplier 2 and the score
    /// 1500 x 2 = 3000.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 100)]   // 1 line at combo 1
    [InlineData(4, 5, 3000)]  // 5 lines at combo 5
    [InlineData(0, 7, 2800)]  // 7 lines at combo 1
    [InlineData(2, 2, 300)]   // combo 3 still multiplies by 1
    [InlineData(3, 1, 200)]   // combo 4 doubles, where combo 3 did not
    [InlineData(5, 2, 900)]   // combo 6 triples, where combo 5 doubled
    public void A_break_scores_the_line_points_times_the_combo_multiplier(int earlierBreaks, int lines, int expected)
    {
        var (_, score, floating) = Create();
        // Placements with zero lines raise the combo by one each and add no points, which sets up
        // a combo while the score stays 0.
        for (int i = 0; i < earlierBreaks; i++) score.HandlePlacedMatchableBlock(0, Vector3.Zero, GridElementType.Blue);
        score.HandlePlacedMatchableBlock(lines, new Vector3(1, 2, 0), GridElementType.Red);
        Assert.Equal(expected, score.currentScore);
        // The last entry belongs to the break under test, whatever the earlier placements
        // recorded.
        var shown = floating.Shown[^1];
        Assert.Equal((earlierBreaks + 1, lines, expected), (shown.Combo, shown.Lines, shown.Points));
        // x = 1 lies well inside the horizontal limits of the default view, so the position must
        // arrive unchanged.
        Assert.Equal(new Vector3(1, 2, 0), shown.Position);
    }

    /// <summary>
    /// Three placements bring the combo to 3, the placed squares add 3 points without a multiplier,
    /// and the two-line break moves the combo to 4: 3 + 300 x 2 = 603. With no stored best, the
    /// best score follows the current one.
    /// </summary>
    [Fact]
    public void A_whole_turn_adds_the_squares_then_the_lines_with_the_combo()
    {
        var (_, score, _) = Create();
        for (int i = 0; i < 3; i++) score.HandlePlacedMatchableBlock(0, Vector3.Zero, GridElementType.Blue);
        Assert.Equal(3, score.currentCombo);
        score.AddScore(3);
        score.HandlePlacedMatchableBlock(2, Vector3.Zero, GridElementType.Blue);
        Assert.Equal(603, score.currentScore);
        Assert.Equal(603, score.highScore);
    }

    /// <summary>
    /// Counts misses in a row, not misses in total. Two misses leave the combo at 3, the next break
    /// lifts it to 4 and sets the miss count back to 0, and so it again takes three misses to clear
    /// the combo and stop its effect.
    /// </summary>
    [Fact]
    public void The_combo_survives_two_placements_without_a_break_and_is_lost_on_the_third()
    {
        var (_, score, _) = Create();
        var fx = score.m_ComboFX!;
        for (int i = 0; i < 3; i++) score.HandlePlacedMatchableBlock(1, Vector3.Zero, GridElementType.Blue);
        Assert.True(fx.IsPlaying);

        score.HandlePlacedUnMatchableBlock();
        score.HandlePlacedUnMatchableBlock();
        score.HandlePlacedMatchableBlock(1, Vector3.Zero, GridElementType.Blue);
        Assert.Equal(4, score.currentCombo);
        Assert.Equal(0, score.continuousPlacedUnMatchableBlockNumber);

        for (int i = 0; i < 2; i++) score.HandlePlacedUnMatchableBlock();
        Assert.Equal(4, score.currentCombo);
        score.HandlePlacedUnMatchableBlock();
        Assert.Equal(0, score.currentCombo);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// The best before this match is 0, which does not count as a record. The save in the middle
    /// matters because it stores 4 as the best, and the later points, 4 + 100 + 4 = 108, pass that
    /// value without an animation or a sound.
    /// </summary>
    [Fact]
    public void The_first_match_ever_never_celebrates_a_new_best()
    {
        var (scene, score, _) = Create();
        var player = score.m_NewBestAnimator!;
        score.AddScore(4);
        // A focus loss stores the match's own score as the best: that is no older record to beat.
        score.SaveData();
        score.HandlePlacedMatchableBlock(1, Vector3.Zero, GridElementType.Blue);
        score.AddScore(4);
        Assert.Null(player.CurrentState);
        Assert.Equal(108, score.highScore);
        Assert.Equal(0, scene.Audio.CountPlayed("highscore"));
    }

    /// <summary>
    /// The record must be passed, not equalled: 498 + 2 = 500 only ties it, and the next point
    /// makes 501 and starts the celebration.
    /// </summary>
    [Fact]
    public void Beating_a_stored_record_by_placement_points_celebrates_once()
    {
        var (scene, score, _) = Create(Prefs(lastScore: 498, highScore: 500));
        score.LoadSavedData();
        var player = score.m_NewBestAnimator!;
        score.AddScore(2);
        Assert.Null(player.CurrentState);
        score.AddScore(1);
        Assert.Equal(GUIMenu.NEW_BEST_STATE, player.CurrentState);
        Assert.True(player.IsPlaying);

        // Three seconds let the animation run out, so if the next points started it again
        // IsPlaying would be true. The best still rises to 506, and the sound count stays at 1.
        scene.StepSeconds(3f);
        Assert.False(player.IsPlaying);
        score.AddScore(5);
        Assert.False(player.IsPlaying);
        Assert.Equal(506, score.highScore);
        Assert.Equal(1, scene.Audio.CountPlayed("highscore"));
    }

    /// <summary>
    /// Line points raise the best at once, 450 + 100 = 550, but the celebration is started from
    /// AddScore. The player therefore stays idle until the next placed squares are scored, even if
    /// they add a single point.
    /// </summary>
    [Fact]
    public void Beating_a_record_by_line_points_celebrates_at_the_next_placement()
    {
        var (_, score, _) = Create(Prefs(lastScore: 450, highScore: 500));
        score.LoadSavedData();
        score.HandlePlacedMatchableBlock(1, Vector3.Zero, GridElementType.Blue);
        Assert.Equal(550, score.highScore);
        Assert.Null(score.m_NewBestAnimator!.CurrentState);
        score.AddScore(1);
        Assert.Equal(GUIMenu.NEW_BEST_STATE, score.m_NewBestAnimator.CurrentState);
    }

    /// <summary>
    /// Equal stored score and best, with no stored best from before the match, leave no older
    /// record to beat, so 709 passes 700 silently. Loading also has to restore the combo effect and
    /// both menu texts, since no placement has happened yet to refresh them.
    /// </summary>
    [Fact]
    public void A_resumed_match_that_holds_the_record_does_not_celebrate_again()
    {
        var (_, score, _) = Create(Prefs(lastScore: 700, highScore: 700, lastCombo: 3));
        score.LoadSavedData();
        Assert.True(score.m_ComboFX!.IsPlaying);
        Assert.Equal(3, score.currentCombo);
        Assert.Equal("700", score.m_Menu!._scoreText!.Text);
        Assert.Equal("700", score.m_Menu._highScoreText!.Text);
        score.AddScore(9);
        Assert.Null(score.m_NewBestAnimator!.CurrentState);
    }

    /// <summary>
    /// Older means set before the match began. Score 700 with best 700 is a beaten record only when
    /// the store also says the best was 500 at the start; without that value the 700 may be the
    /// match's own. A score of 0 means a fresh match, so a stored 300 is ignored in favour of the
    /// best of 900.
    /// </summary>
    [Theory]
    // score, best, stored best-before-match (-1: none, a save from an older build), counts as beaten
    [InlineData(0, 0, -1, false)]      // the first match ever, interrupted before a point
    [InlineData(40, 40, -1, false)]    // the first match ever, resumed: its own score is no record
    [InlineData(40, 40, 0, false)]
    [InlineData(700, 700, -1, false)]  // unknown whether 700 was the match's own: no celebration
    [InlineData(700, 700, 500, true)]  // resumed after beating 500
    [InlineData(450, 500, -1, false)]
    [InlineData(450, 500, 500, false)]
    [InlineData(0, 900, 300, false)]   // a fresh match plays against the whole best
    public void A_resumed_match_counts_as_a_new_best_only_past_a_record_older_than_the_match(
        int lastScore, int highScore, int bestBefore, bool beaten)
    {
        var prefs = Prefs(lastScore, highScore);
        // For -1 the key is left out altogether, which is how a save without this value looks to
        // the loader.
        if (bestBefore >= 0) prefs.SetInt(PrefsKeys.PREFS_BEST_BEFORE_MATCH, bestBefore);
        var (_, score, _) = Create(prefs);
        score.LoadSavedData();
        Assert.Equal(beaten, score.beatOlderRecord);
    }

    /// <summary>
    /// Each Create on the same store acts as a restart, so whatever the later controllers know has
    /// come through SaveData and LoadSavedData.
    /// </summary>
    [Fact]
    public void The_record_before_the_match_survives_a_save_and_a_restart()
    {
        var (scene, score, _) = Create(Prefs(highScore: 0));
        score.LoadSavedData();
        score.AddScore(30);
        score.SaveData();
        // The first match is resumed with score and best both 30, and goes on to 60.
        var (_, resumed, _) = Create(scene.Preferences);
        resumed.LoadSavedData();
        resumed.AddScore(30);
        Assert.False(resumed.beatOlderRecord);
        Assert.Null(resumed.m_NewBestAnimator!.CurrentState);

        // The next match plays against 60, is interrupted past it and resumed.
        resumed.Reset(false);
        // The reset makes 60 the record to beat, and 61 is the first score past it.
        resumed.AddScore(61);
        Assert.Equal(GUIMenu.NEW_BEST_STATE, resumed.m_NewBestAnimator.CurrentState);
        resumed.SaveData();
        var (_, again, _) = Create(scene.Preferences);
        again.LoadSavedData();
        // Score and best are now both 61, so only the saved earlier best of 60 tells that a record
        // was beaten. Because it was already beaten before the restart, the next point must not
        // celebrate again.
        Assert.True(again.beatOlderRecord);
        again.AddScore(1);
        Assert.Null(again.m_NewBestAnimator!.CurrentState);
    }

    /// <summary>
    /// Plain int addition would wrap in three places: the score (limit - 5 + 9), the combo (limit +
    /// 1), and the points, where 2400 is multiplied by about half the integer limit. Each must stop
    /// at int.MaxValue, and the points shown must stay positive.
    /// </summary>
    [Fact]
    public void Scores_and_the_combo_stop_at_the_integer_limit_instead_of_turning_negative()
    {
        var (scene, score, floating) = Create(Prefs(lastScore: int.MaxValue - 5, highScore: int.MaxValue - 5, lastCombo: int.MaxValue));
        score.LoadSavedData();

        score.AddScore(9);
        Assert.Equal((int.MaxValue, int.MaxValue), (score.currentScore, score.highScore));
        score.HandlePlacedMatchableBlock(6, Vector3.Zero, GridElementType.Blue);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (score.currentScore, score.highScore, score.currentCombo));
        Assert.All(floating.Shown, shown => Assert.True(shown.Points > 0));
        score.SaveData();
        Assert.Equal(int.MaxValue, scene.Preferences.GetInt("prefs_high_score", 0));
    }

    /// <summary>
    /// The best stays 40 because 12 is below it, and the zero-line placement gives a combo of 1.
    /// Reading with a default of -1 tells a key that was never written from a stored value. The log
    /// line is compared exactly, including its double spaces.
    /// </summary>
    [Fact]
    public void Saving_stores_score_best_and_combo_and_logs_them()
    {
        var (scene, score, _) = Create(Prefs(highScore: 40));
        score.LoadSavedData();
        score.AddScore(12);
        score.HandlePlacedMatchableBlock(0, Vector3.Zero, GridElementType.Blue);
        score.SaveData();
        Assert.Equal(12, scene.Preferences.GetInt("prefs_last_score", -1));
        Assert.Equal(40, scene.Preferences.GetInt("prefs_high_score", -1));
        Assert.Equal(1, scene.Preferences.GetInt("prefs_last_combo", -1));
        Assert.Contains("D ScoreController save data: Current score:  12 ; High score:  40 ", scene.Log.Lines);
    }

    /// <summary>
    /// Combo 4 becomes 5 on the break, so two lines give 300 x 2 = 600 and the best becomes 250 +
    /// 600 = 850. Reset(false) writes zeros for the score and the combo but does not touch the
    /// stored best, which stays 300 until a save, while memory and menu keep 850.
    /// </summary>
    [Fact]
    public void Reset_false_keeps_the_best_reached_in_memory_and_clears_score_and_combo()
    {
        // The stored best (300) is older than the best reached in this match: the reset keeps the newer one.
        var (scene, score, _) = Create(Prefs(lastScore: 250, highScore: 300, lastCombo: 4));
        score.LoadSavedData();
        score.HandlePlacedMatchableBlock(2, Vector3.Zero, GridElementType.Blue);
        int best = score.highScore;
        Assert.True(best > 300);

        score.Reset(false);
        Assert.Equal((0, best, 0), (score.currentScore, score.highScore, score.currentCombo));
        Assert.Equal(0, scene.Preferences.GetInt("prefs_last_score", -1));
        Assert.Equal(0, scene.Preferences.GetInt("prefs_last_combo", -1));
        Assert.Equal(300, scene.Preferences.GetInt("prefs_high_score", -1));
        Assert.False(score.m_ComboFX!.IsPlaying);
        Assert.False(score.hasShownNewBestScore);
        Assert.Equal("0", score.m_Menu!._scoreText!.Text);
        Assert.Equal(best.ToString(), score.m_Menu._highScoreText!.Text);
    }

    /// <summary>
    /// Losing clears the current score in memory and in the store and leaves the stored best of 900
    /// alone. Only Reset(true) clears the best, in memory, store and menu text alike.
    /// </summary>
    [Fact]
    public void Reset_true_and_losing_write_what_they_promise()
    {
        var (scene, score, _) = Create(Prefs(lastScore: 20, highScore: 900));
        score.LoadSavedData();
        score.HandleLose();
        Assert.Equal(0, score.currentScore);
        Assert.Equal(0, scene.Preferences.GetInt("prefs_last_score", -1));
        Assert.Equal(900, scene.Preferences.GetInt("prefs_high_score", -1));

        score.Reset(true);
        Assert.Equal(0, score.highScore);
        Assert.Equal(0, scene.Preferences.GetInt("prefs_high_score", -1));
        Assert.Equal("0", score.m_Menu!._highScoreText!.Text);
    }

    /// <summary>
    /// One line never vibrates, and from two lines on there is one vibration per break, not one per
    /// line: four lines still give 1.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(2, true, 1)]
    [InlineData(4, true, 1)]
    [InlineData(3, false, 0)]
    public void Multi_line_breaks_vibrate_when_the_switch_is_on(int lines, bool switchOn, int vibrations)
    {
        // The switch is stored before the scene is built, so it is in place however early it is
        // read.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("prefs_vibration_switch", switchOn ? 1 : 0);
        var (scene, score, _) = Create(prefs);
        score.HandlePlacedMatchableBlock(lines, Vector3.Zero, GridElementType.Blue);
        Assert.Equal(vibrations, scene.Device.VibrationCount);
    }

    /// <summary>
    /// The limit is the half width of the view less 2.5: 4.21875 - 2.5 = 1.71875 to either side. A
    /// position already inside, such as -1, is left alone. With the height fixed at 1280, a width
    /// of 1280 gives a half width of 10 and limits of 7.5, so -4.5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, 540, -1.71875f)] // 540 x 1280: half width 4.21875; kept 2.5 inside the left edge
    [InlineData(4.5f, 540, 1.71875f)]
    [InlineData(-2f, 540, -1.71875f)]
    [InlineData(-1f, 540, -1f)]
    [InlineData(-4.5f, 1280, -4.5f)]    // landscape: far from the edges
    public void Floating_text_is_kept_inside_the_view(float x, int screenWidth, float expectedX)
    {
        var (_, score, floating) = Create(width: screenWidth, height: 1280);
        score.HandlePlacedMatchableBlock(1, new Vector3(x, 3, 0), GridElementType.Blue);
        Assert.Equal(expectedX, floating.Shown[0].Position.X, 4);
        Assert.Equal(3, floating.Shown[0].Position.Y);
    }

    /// <summary>
    /// The allowed range is centred on the board and reaches 2 to either side: -5.6 - 2 = -7.6 and
    /// -5.6 + 2 = -3.6. Setting m_Board is what brings these limits in, so it has to happen before
    /// the placement.
    /// </summary>
    [Theory]
    [InlineData(-9.5f, -7.6f)]   // a landscape board centred at -5.6: the text stays over it, 3 inside its edges
    [InlineData(-1.1f, -3.6f)]
    [InlineData(-5f, -5f)]
    public void Floating_text_stays_over_the_board_where_the_view_is_wider(float x, float expectedX)
    {
        var (scene, score, floating) = Create(width: 1280, height: 720);
        var board = scene.Root.CreateChild("Board");
        board.LocalPosition = new Vector3(-5.6f, 0, 0);
        score.m_Board = board;
        score.HandlePlacedMatchableBlock(1, new Vector3(x, 0, 0), GridElementType.Blue);
        Assert.Equal(expectedX, floating.Shown[0].Position.X, 4);
    }

    /// <summary>
    /// A half width of 2 is smaller than the margin of 2.5, which would put the left limit to the
    /// right of the right one. The method then returns the centre instead of clamping to crossed
    /// limits.
    /// </summary>
    [Fact]
    public void A_view_too_narrow_for_the_margin_puts_the_text_in_the_middle() =>
        Assert.Equal(0f, ScoreController.ClampInsideView(-3f, 2f));
}
