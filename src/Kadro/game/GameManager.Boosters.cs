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
    public void ShowRotateRewardedVideoPopup() => ShowRewardedVideoPopup(BoosterType.ROTATE);
    public void ShowSwitchRewardedVideoPopup() => ShowRewardedVideoPopup(BoosterType.SWITCH);
    public void ShowBombRewardedVideoPopup() => ShowRewardedVideoPopup(BoosterType.BOMB);

    /// <summary>A booster's "Buy" button: the offer of that booster for a rewarded video.</summary>
    public void ShowRewardedVideoPopup(BoosterType type)
    {
        SoundManager.Instance.PlayClick();
        m_RewardedBoosterPopup.Show();
        m_RewardedBoosterPopup.InitBoosterType(type);
    }

    public void RewardRotateByWatchingVideo() => m_BoosterController.RewardRotateByWatchingVideo();
    public void RewardSwitchByWatchingVideo() => m_BoosterController.RewardSwitchByWatchingVideo();
    public void RewardBombByWatchingVideo() => m_BoosterController.RewardBombByWatchingVideo();
    public void OnChestPressed() => m_BoosterController.OnChestPressed();

    /// <summary>Rotate-booster bookkeeping after a placement; nothing to count while no booster is armed.</summary>
    public void ConfirmPlacedRotatedBlock(int index, BlockAngle angle) { }
}
