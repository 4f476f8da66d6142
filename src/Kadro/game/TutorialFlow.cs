using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// The game's side of the scripted first boards: which step is being played, advancing after each
/// placement, and starting the first real match when the last step is done. The tutorial player's
/// step queue is empty until the tutorial itself lands, so a fresh installation completes it at its
/// first call.
/// </summary>
public sealed class TutorialFlow
{
    private readonly GameManager _game;

    /// <summary>The tutorial step being played (none while no step runs).</summary>
    private object? m_CurrentTutorialData;

    /// <summary>Number of tutorial steps started.</summary>
    private int m_TutorialStep;

    public TutorialFlow(GameManager game) => _game = game;

    public bool IsTutorialRunning => m_CurrentTutorialData != null;

    public static bool DidShowTutorial() => PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false);

    /// <summary>Advances or finishes the tutorial, at start-up and after every placement.</summary>
    public void HandleTutorial()
    {
        if (DidShowTutorial()) return;
        var scene = _game.Scene;
        if (m_TutorialStep == 0) scene.Score.Reset(true);
        m_CurrentTutorialData = scene.Tutorial.GetTutorial();
        m_TutorialStep++;
        if (m_CurrentTutorialData != null) return;

        AnalyticsHelper.LogEvent(AnalyticsEvents.COMPLETE_TUT_PREFIX + "3");
        scene.Tutorial.Hide();
        PrefsUtils.SetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, true);
        PrefsUtils.Save();
        scene.BoosterController.EnableAllRotate();
        _game.LogEventStartMatch();
        AdManager.Instance.pAllowingBanner = true;
    }

    /// <summary>Replays the step's hint after a wrong release; the hint arrives with the tutorial.</summary>
    public void ShowTutorialAnimation(Block block) { }

    /// <summary>Whether the cells are exactly the running step's targets; every placement passes until steps exist.</summary>
    public bool MatchesTutorialTargets(List<GridElement> cells) => true;
}
