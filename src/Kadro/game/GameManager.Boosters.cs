namespace Kadro;

/// <summary>
/// Booster entry points. The boosters come with a later issue: until then these offer nothing,
/// and the chest forwards to the booster controller's stand-in.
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
}
