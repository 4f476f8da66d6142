using System.Globalization;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The header during play: the score and the best score, which count smoothly towards the values the
/// score keeper last gave, and the pause action (pressed by the touch input on the collider tagged
/// "Pause Button"). The header lives in the world, so the game manager can move it with the layout.
/// </summary>
public sealed class GUIMenu : BaseBehaviour
{
    /// <summary>The state of the header's animation player that shows the "new best" badge.</summary>
    public const string NEW_BEST_STATE = "new_best_show";

    public TextLabel? _highScoreText;
    public TextLabel? _scoreText;

    /// <summary>The best score's pill and crown, refitted to the number of digits (optional).</summary>
    public SpriteRenderer? _bestPill;
    public Node? _bestCrown;

    /// <summary>The game manager, handed over by the scene builder; without one the screen does only its own part.</summary>
    public IScreenHost? m_Host;

    private float _currentScore;
    private float _targetScore;
    private float _targetHighScore;
    private float _movingDuration;
    private float _currentMovingTime;
    private float _startMovingScore;

    // The integers last written, so a count that has not moved a whole point writes no new text.
    private int _shownScore = -1;
    private int _shownHighScore = -1;

    /// <summary>The value the score text shows now (before truncation).</summary>
    public float currentScore => _currentScore;

    public float targetScore => _targetScore;

    /// <summary>Length of the count started by the last unforced update.</summary>
    public float movingDuration => _movingDuration;

    public void Configure() { }

    /// <summary>The pause action: only once the tutorial has been completed does it open the pause popup.</summary>
    public void PressedPause()
    {
        SoundManager.Instance.PlayClick();
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false)) m_Host?.ShowPausePopup();
    }

    /// <summary>Sets the targets; forced, both texts change at once, otherwise the score counts towards its target.</summary>
    public void UpdateScore(int score, int highScore, bool forceUpdate)
    {
        _targetScore = score;
        _targetHighScore = highScore;
        if (forceUpdate)
        {
            _currentScore = score;
            SetText(_scoreText, score, ref _shownScore);
            SetText(_highScoreText, highScore, ref _shownHighScore);
            FitBest();
            return;
        }

        float d = score - _currentScore;
        _movingDuration = d > 1000 ? 2f : d > 600 ? 1.5f : d > 90 ? 1.2f : 0.5f;
        _currentMovingTime = 0;
        _startMovingScore = _currentScore;
    }

    protected override void OnFrame()
    {
        if (_currentScore == _targetScore) return;
        float shown;
        if (_currentMovingTime < _movingDuration)
        {
            _currentMovingTime += Time.DeltaTime;
            shown = _startMovingScore + (_targetScore - _startMovingScore) * MathF.Min(1f, _currentMovingTime / _movingDuration);
        }
        else
        {
            shown = _targetScore;
        }

        _currentScore = shown;
        int whole = (int)shown;
        SetText(_scoreText, whole, ref _shownScore);
        // Setting a new record: the best score counts along with the score once the count passes the
        // best shown; below it the old best stays, as a best never goes down.
        if (_targetScore == _targetHighScore && whole > _shownHighScore)
        {
            SetText(_highScoreText, whole, ref _shownHighScore);
            FitBest();
        }
    }

    private void FitBest()
    {
        if (_highScoreText == null) return;
        var fit = BestScorePill.For(_highScoreText.Text.Length);
        if (_bestPill != null) _bestPill.Size = new System.Numerics.Vector2(fit.PillWidth, _bestPill.Size?.Y ?? BestScorePill.HEIGHT);
        if (_bestCrown != null) _bestCrown.LocalPosition = _bestCrown.LocalPosition with { X = fit.CrownX };
        _highScoreText.Node.LocalPosition = _highScoreText.Node.LocalPosition with { X = fit.TextX };
    }

    private static void SetText(TextLabel? label, int value, ref int shown)
    {
        if (label == null || value == shown) return;
        shown = value;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
