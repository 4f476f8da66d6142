using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// Booster and tutorial entry points. The boosters and the tutorial come with later issues: until
/// then these forward to their stand-ins, which offer nothing.
/// </summary>
public sealed partial class GameManager
{
    public void SelectBoosterRotate() { }
    public void SelectBoosterSwitch() { }
    public void SelectBoosterBomb() { }
    public void ShowRotateRewardedVideoPopup() { }
    public void ShowSwitchRewardedVideoPopup() { }
    public void ShowBombRewardedVideoPopup() { }
    public void OnChestPressed() => m_BoosterController.OnChestPressed();

    /// <summary>Rotate-booster bookkeeping after a placement; nothing to count while no booster is armed.</summary>
    public void ConfirmPlacedRotatedBlock(int index, BlockAngle angle) { }

    /// <summary>
    /// Advances or finishes the tutorial, at start-up and after every placement. Its step queue is
    /// empty until the tutorial lands, so the first call of a fresh installation completes it at once
    /// and the first real match starts.
    /// </summary>
    public void HandleTutorial()
    {
        if (DidShowTutorial()) return;
        if (m_TutorialStep == 0) m_Score.Reset(true);
        m_CurrentTutorialData = m_Tutorial.GetTutorial();
        m_TutorialStep++;
        if (m_CurrentTutorialData != null) return;

        AnalyticsHelper.LogEvent("comple_tut_3");
        m_Tutorial.Hide();
        PrefsUtils.SetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, true);
        PrefsUtils.Save();
        m_BoosterController.EnableAllRotate();
        LogEventStartMatch();
        AdManager.Instance.pAllowingBanner = true;
    }

    public bool DidShowTutorial() => PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false);

    public void ShowTutorialAnimation(Block block) { }

    private bool MatchesTutorialTargets(List<GridElement> cells) => true;
}
