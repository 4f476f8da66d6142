using Kadro.Engine;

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

    /// <summary>Advances or finishes a running tutorial; with no tutorial steps there is nothing to do.</summary>
    public void HandleTutorial() { }

    public bool DidShowTutorial() => PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false);

    public void ShowTutorialAnimation(Block block) { }

    private bool MatchesTutorialTargets(List<GridElement> cells) => true;
}
