using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Keeps the score, the best score and the combo of the match in progress, applies the scoring rules
/// of a placement, feeds the header, plays the new-best animation once per match, vibrates on
/// multi-line breaks and keeps the values in the preference store so an interrupted match resumes.
/// <para>
/// <see cref="Reset"/> with false keeps the best score held in memory (it does not reload the stored
/// one): the stored value can be older than the best reached in a match abandoned through a replay,
/// and reloading it would lose that record.
/// </para>
/// </summary>
public sealed class ScoreController : BaseBehaviour
{
    /// <summary>Floating texts stay this far inside the view's left and right edges.</summary>
    public const float FLOATING_TEXT_EDGE_MARGIN = 2.5f;

    /// <summary>Half the width of the widest floating text ("Amazing!") and half the board's width, in world units.</summary>
    public const float FLOATING_TEXT_HALF_WIDTH = 3f;
    public const float BOARD_HALF_WIDTH = 5f;

    /// <summary>The board: floating texts stay over it, so none hangs past its edge (a landscape view is wider than the board).</summary>
    public Node? m_Board;

    public Camera2D? _camera;
    public StatePlayer? m_NewBestAnimator;
    public HeaderComboEffect? m_ComboFX;

    /// <summary>Shows the floating score over broken lines.</summary>
    public IFloatingScoreHook m_FloatingScore = PooledFloatingScore.Instance;

    /// <summary>The game manager's header.</summary>
    public GUIMenu? m_Menu;

    private int m_CurrentScore;
    private int m_HighScore;
    private bool m_HasShownNewBestScore;
    // The best score as it stood when this match began: only beating a record older than the match
    // celebrates (the match's own score, stored by a focus save, is not a record to beat).
    private int m_BestBeforeMatch;
    private int m_CurrentCombo;
    private int m_ContinuousPlacedUnMatchableBlockNumber;

    public int currentScore => m_CurrentScore;
    public int highScore => m_HighScore;
    public int currentCombo => m_CurrentCombo;
    public bool hasShownNewBestScore => m_HasShownNewBestScore;
    public int continuousPlacedUnMatchableBlockNumber => m_ContinuousPlacedUnMatchableBlockNumber;

    public void LoadSavedData()
    {
        m_CurrentScore = PrefsUtils.GetInt(PrefsKeys.PREFS_LAST_SCORE, 0);
        m_HighScore = PrefsUtils.GetInt(PrefsKeys.PREFS_HIGH_SCORE, 0);
        m_CurrentCombo = PrefsUtils.GetInt(PrefsKeys.PREFS_LAST_COMBO, 0);
        if (m_CurrentCombo > 2) m_ComboFX?.Play();
        UpdateGUI(true);
        m_BestBeforeMatch = ResumedBestBeforeMatch(m_CurrentScore, m_HighScore,
            PrefsUtils.GetInt(PrefsKeys.PREFS_BEST_BEFORE_MATCH, -1));
        PrefsUtils.SetInt(PrefsKeys.PREFS_BEST_BEFORE_MATCH, m_BestBeforeMatch);
        // A resumed match past its older record has had its header animation already.
        m_HasShownNewBestScore = beatOlderRecord || m_CurrentScore == m_HighScore;
    }

    /// <summary>
    /// The record a resumed match plays against. The stored best also holds the match's own score (a
    /// focus save writes both), so the record from before the match is kept apart. Without it (a save
    /// from an older build) a best other than the score is older than the match, as a match's score
    /// only grows; a best equal to the score may be the match's own, so no record counts as beaten.
    /// </summary>
    public static int ResumedBestBeforeMatch(int score, int best, int storedBestBefore)
    {
        if (score <= 0 || score != best && storedBestBefore < 0) return best;
        if (storedBestBefore < 0) return 0;
        return Math.Min(storedBestBefore, best);
    }

    /// <summary>True once this match's score is above a record that stood when the match began.</summary>
    public int bestBeforeMatch => m_BestBeforeMatch;

    public bool beatOlderRecord => m_BestBeforeMatch >= 1 && m_CurrentScore > m_BestBeforeMatch;

    public void SaveData()
    {
        PrefsUtils.SetInt(PrefsKeys.PREFS_LAST_SCORE, m_CurrentScore);
        PrefsUtils.SetInt(PrefsKeys.PREFS_HIGH_SCORE, m_HighScore);
        PrefsUtils.SetInt(PrefsKeys.PREFS_LAST_COMBO, m_CurrentCombo);
        Logger.d("ScoreController save data: Current score: ", m_CurrentScore, "; High score: ", m_HighScore);
    }

    /// <summary>Starts a new match's score; a hard reset (the tutorial's first step) also clears the best score.</summary>
    public void Reset(bool hardReset)
    {
        m_CurrentScore = 0;
        PrefsUtils.SetInt(PrefsKeys.PREFS_LAST_SCORE, 0);
        if (hardReset)
        {
            m_HighScore = 0;
            PrefsUtils.SetInt(PrefsKeys.PREFS_HIGH_SCORE, 0);
        }

        UpdateGUI(true);
        m_HasShownNewBestScore = false;
        m_BestBeforeMatch = m_HighScore;
        PrefsUtils.SetInt(PrefsKeys.PREFS_BEST_BEFORE_MATCH, m_BestBeforeMatch);
        m_CurrentCombo = 0;
        PrefsUtils.SetInt(PrefsKeys.PREFS_LAST_COMBO, 0);
        m_ComboFX?.Stop(true);
    }

    public void HandleLose()
    {
        m_CurrentScore = 0;
        PrefsUtils.SetInt(PrefsKeys.PREFS_LAST_SCORE, 0);
        PrefsUtils.SetInt(PrefsKeys.PREFS_HIGH_SCORE, m_HighScore);
    }

    /// <summary>The placement points: one per square of the placed piece.</summary>
    public void AddScore(int bonusScore)
    {
        m_CurrentScore = SaturatingAdd(m_CurrentScore, bonusScore);
        if (m_CurrentScore > m_HighScore)
        {
            // Only a record that existed before this match is worth celebrating.
            if (!m_HasShownNewBestScore && m_BestBeforeMatch >= 1)
            {
                m_HasShownNewBestScore = true;
                m_NewBestAnimator?.Play(GUIMenu.NEW_BEST_STATE);
                SoundManager.Instance.PlayHighscore();
            }

            m_HighScore = m_CurrentScore;
        }

        UpdateGUI(false);
    }

    /// <summary>A placement that completed lines: combo, line points, floating text, vibration, header effect.</summary>
    public void HandlePlacedMatchableBlock(int brokenRowColCount, Vector3 position, GridElementType type)
    {
        m_CurrentCombo = SaturatingAdd(m_CurrentCombo, 1);
        int points = LinePoints(brokenRowColCount, m_CurrentCombo);
        m_CurrentScore = SaturatingAdd(m_CurrentScore, points);
        if (m_CurrentScore > m_HighScore) m_HighScore = m_CurrentScore;
        AddScoreText(m_CurrentCombo, brokenRowColCount, position, type, points);
        UpdateGUI(false);
        if (brokenRowColCount > 1 && PrefsUtils.GetBool(PrefsKeys.PREFS_VIBRATION_SWITCH, true)) Context.Device.Vibrate();
        if (m_CurrentCombo > 2) m_ComboFX?.Play();
        m_ContinuousPlacedUnMatchableBlockNumber = 0;
    }

    /// <summary>A placement without a completed line; the third in a row loses the combo.</summary>
    public void HandlePlacedUnMatchableBlock()
    {
        m_ContinuousPlacedUnMatchableBlockNumber += 1;
        if (m_ContinuousPlacedUnMatchableBlockNumber >= 3)
        {
            m_CurrentCombo = 0;
            m_ContinuousPlacedUnMatchableBlockNumber = 0;
            m_ComboFX?.Stop(true);
        }
    }

    /// <summary>Shows the floating points of a line break, kept inside the view horizontally.</summary>
    public void AddScoreText(int currentCombo, int brokenRowColCount, Vector3 position, GridElementType type) =>
        AddScoreText(currentCombo, brokenRowColCount, position, type, LinePoints(brokenRowColCount, currentCombo));

    private void AddScoreText(int currentCombo, int brokenRowColCount, Vector3 position, GridElementType type, int points)
    {
        _ = type;
        var camera = _camera ?? Context.MainCamera;
        float x = position.X;
        if (camera != null) x = ClampInsideView(x, camera.HalfWidth);
        if (m_Board != null) x = ClampOverBoard(x, m_Board.Position.X);
        m_FloatingScore.Show(new Vector3(x, position.Y, position.Z), currentCombo, brokenRowColCount, points);
    }

    /// <summary>
    /// Keeps x at least the margin inside both edges of a view of the given half width. A view narrower
    /// than twice the margin has no such range; the text then goes to the centre.
    /// </summary>
    public static float ClampInsideView(float x, float halfWidth)
    {
        float min = FLOATING_TEXT_EDGE_MARGIN - halfWidth, max = halfWidth - FLOATING_TEXT_EDGE_MARGIN;
        return min > max ? 0f : Math.Clamp(x, min, max);
    }

    /// <summary>Keeps a floating text of the widest kind wholly over a board centred at <paramref name="boardX"/>.</summary>
    public static float ClampOverBoard(float x, float boardX) =>
        Math.Clamp(x, boardX - BOARD_HALF_WIDTH + FLOATING_TEXT_HALF_WIDTH, boardX + BOARD_HALF_WIDTH - FLOATING_TEXT_HALF_WIDTH);

    /// <summary>The line points for lines broken at once: the table up to 5 lines, 400 per line from 6 on.</summary>
    public static int GetScoreByBrokenRowColCount(int brokenRowColCount) => brokenRowColCount switch
    {
        <= 0 => 0,
        1 => 100,
        2 => 300,
        3 => 600,
        4 => 1000,
        5 => 1500,
        _ => (int)Math.Min(brokenRowColCount * 400L, int.MaxValue),
    };

    /// <summary>
    /// Scores and combos stop at the integer limit instead of wrapping to a negative number (a stored
    /// score can be anything the file says).
    /// </summary>
    public static int SaturatingAdd(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue);

    private static int LinePoints(int brokenRowColCount, int combo) =>
        (int)Math.Min((long)GetScoreByBrokenRowColCount(brokenRowColCount) * GetComboMultiplier(combo), int.MaxValue);

    /// <summary>1 up to a combo of 2, then half the combo rounded down (3 → 1, 4 → 2, 6 → 3).</summary>
    public static int GetComboMultiplier(int combo) => combo <= 2 ? 1 : (int)(combo * 0.5f);

    public void UpdateGUI(bool forceUpdate) => m_Menu?.UpdateScore(m_CurrentScore, m_HighScore, forceUpdate);

    public void EnableHeaderComboParticle(bool enabled)
    {
        if (m_ComboFX == null) return;
        if (enabled) m_ComboFX.Play();
        else m_ComboFX.Stop(true);
    }
}
