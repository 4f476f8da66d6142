using System.Collections;
using System.Globalization;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The game-over screen: the final score counted up, the best score, the replay button and the
/// leaderboard, rating and share actions. Its
/// animation player holds the states "game_over_show", "game_over_hide" and "game_over_hided"; the end
/// of the hide state reports back through <see cref="GUIGameOverEvent"/>. It is on the modal stack from its
/// show until its hide starts; its back opens the quit panel and its default button plays again.
/// </summary>
public sealed class GUIGameOver : ModalScreen
{
    public const string SHOW_STATE = "game_over_show";
    public const string HIDE_STATE = "game_over_hide";
    public const string HIDED_STATE = "game_over_hided";

    /// <summary>Game time between two values of the count-up.</summary>
    public const float COUNT_STEP = 0.02f;

    /// <summary>The data directory's folder for pictures: F12's screenshots and the shared score cards.</summary>
    public const string SCREENSHOT_FOLDER = "screenshots";

    /// <summary>Where a shared score card goes; null (no data directory) keeps none.</summary>
    public string? m_ScreenshotDirectory;

    /// <summary>The line under the buttons: the date of the card, then what sharing did.</summary>
    public UIText? m_ShareNote;

    /// <summary>The calendar the card's date comes from (tests set one of their own).</summary>
    public Func<DateTime> m_Now = () => DateTime.Now;

    public UILayer? m_Layer;
    public UIText? m_HighscoreText;
    public UIText? m_CurrentScoreText;
    public StatePlayer? m_AnimationPlayer;
    public InputReceiver? m_InputReceiver;
    public LayoutScaler? m_LayerScaler;

    /// <summary>The game manager, handed over by the scene builder; without one the screen does only its own part.</summary>
    public IScreenHost? m_Host;

    /// <summary>The quit panel the back button opens.</summary>
    public GUIQuit? m_Quit;

    /// <summary>The button that watches the match just lost; up only where replays are recorded and can be shown.</summary>
    public Node? m_Watch;

    private int m_Score;
    private int m_Highscore;
    private TaskHandle? _countTask;

    public int score => m_Score;
    public int highscore => m_Highscore;
    public bool isCounting => _countTask is { IsRunning: true };

    /// <summary>Whether the screen is up and not on its way out (what Enter's "play again" acts on).</summary>
    public bool isShowing => m_Layer is { Enabled: true } && (m_AnimationPlayer == null || m_AnimationPlayer.CurrentState == SHOW_STATE);

    public void Configure()
    {
        m_Layer ??= Node.GetComponent<UILayer>();
        m_InputReceiver ??= Node.GetComponent<InputReceiver>();
        m_LayerScaler ??= Node.GetComponent<LayoutScaler>();
        SetOn(false);
        m_AnimationPlayer?.JumpTo(HIDED_STATE);
        SetUp(false);
    }

    public void Show(int score, int highscore)
    {
        m_Layer ??= Node.GetComponent<UILayer>();
        SetOn(true);
        m_AnimationPlayer?.Play(SHOW_STATE);
        SetUp(true);
        m_Score = score;
        m_Highscore = highscore;
        if (m_CurrentScoreText != null) m_CurrentScoreText.Text = "0";
        if (m_HighscoreText != null) m_HighscoreText.Text = highscore.ToString(CultureInfo.InvariantCulture);
        if (m_ShareNote != null) m_ShareNote.Text = CardDate();
        m_Watch?.SetActive(CanWatch);
        // A second show restarts the count instead of running two against one text.
        StopTask(_countTask);
        _countTask = StartTask(CountUp(score));
    }

    public void Hide()
    {
        m_AnimationPlayer?.Play(HIDE_STATE);
        SetUp(false);
    }

    public void Replay()
    {
        SoundManager.Instance.PlayClick();
        Hide();
        m_Host?.ReplayAfterGameOver();
    }

    public void ShowLeaderboard()
    {
        SoundManager.Instance.PlayClick();
        m_Host?.ShowLeaderboard();
    }

    public void ShowRating()
    {
        SoundManager.Instance.PlayClick();
        m_Host?.ShowRating(GUIRating.Type.FromGameOver);
    }

    private bool CanWatch => m_Host is { CanWatchLastMatch: true };

    /// <summary>Opens the match just lost for watching; the note says so when it has no replay.</summary>
    public void Watch()
    {
        SoundManager.Instance.PlayClick();
        if (m_Host == null || m_Host.WatchLastMatch()) return;
        if (m_ShareNote != null) m_ShareNote.Text = CardDate() + "  ·  No replay of this match";
    }

    /// <summary>
    /// Shares the result: the next frame (board, score, best and date, the score card) is written into
    /// the screenshots folder, and a line with the score goes on the clipboard; the note says where both went.
    /// </summary>
    public void Share()
    {
        SoundManager.Instance.PlayClick();
        string text = ShareText(m_Score, m_Highscore);
        bool copied = Context.Device.SetClipboardText(text);
        string? picture = null;
        if (m_ScreenshotDirectory != null)
        {
            picture = Path.Combine(m_ScreenshotDirectory, "kadro-score-" + m_Now().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
            Context.RequestScreenshot(picture);
        }

        string where = picture != null ? "Card saved in " + SCREENSHOT_FOLDER + "/" + Path.GetFileName(picture) : "No data folder: no card saved";
        string note = where + (copied ? "; score copied" : "; no clipboard here");
        Logger.d("Share: ", note, " (", picture ?? "no picture", "): ", text);
        if (m_ShareNote != null) m_ShareNote.Text = CardDate() + "  ·  " + note;
    }

    /// <summary>The one line that goes on the clipboard.</summary>
    public static string ShareText(int score, int best) => string.Create(CultureInfo.InvariantCulture,
        $"I scored {score} in Kadro (my best: {best}).");

    private string CardDate() => m_Now().ToString("d MMMM yyyy", CultureInfo.InvariantCulture);

    public override bool Back()
    {
        if (m_Quit == null) return false;
        m_Quit.Show();
        return true;
    }

    public override bool DefaultAction()
    {
        Replay();
        return true;
    }

    /// <summary>The end of the hide animation: the screen switches off.</summary>
    public void OnHided()
    {
        StopTask(_countTask);
        _countTask = null;
        SetOn(false);
        SetUp(false);
    }

    /// <summary>
    /// Counts 0 up to the score in steps of <see cref="COUNT_STEP"/> game seconds, taking score / 1000
    /// seconds at most 2; the last text is always the score itself.
    /// </summary>
    private IEnumerator CountUp(int finalScore)
    {
        float duration = Math.Clamp(finalScore / 1000f, 0f, 2f);
        // A score of 0 gives 0 / 0: the loop shows "0" once and ends.
        float increment = finalScore / duration * COUNT_STEP;
        float value = 0f;
        int steps = 0;
        var wait = Wait.Seconds(COUNT_STEP);
        while (value <= finalScore)
        {
            SetScoreText((int)value);
            value += increment;
            steps++;
            if (steps % 2 == 0) SoundManager.Instance.PlaySpin();
            yield return wait;
        }

        SetScoreText(finalScore);
        _countTask = null;
    }

    private void SetScoreText(int value)
    {
        if (m_CurrentScoreText != null) m_CurrentScoreText.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private void SetOn(bool on)
    {
        if (m_InputReceiver != null) m_InputReceiver.Enabled = on;
        if (m_LayerScaler != null) m_LayerScaler.Enabled = on;
        if (m_Layer != null) m_Layer.Enabled = on;
    }
}
