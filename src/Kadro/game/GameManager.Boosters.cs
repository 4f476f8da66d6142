namespace Kadro;

/// <summary>
/// Booster entry points: the booster buttons' presses (by their touch tags), the rewarded-video
/// rewards, the chest, and the rotate bookkeeping after a placement. The controller keeps the stocks
/// and modes; the spawner does the tray's side.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Spin on or off. Switching it off after turning pieces spends one booster, however many were turned.</summary>
    public void SelectBoosterRotate()
    {
        SoundManager.Instance.PlayClick();
        var boosters = m_BoosterController;
        if (boosters.enabledRotate && m_Spawner.CheckIfUserRotatedBlocks())
        {
            boosters.HandleJustUsedRotatedBlock();
            m_Spawner.UpdateRotateStateOfAllBlocks();
        }

        boosters.SelectBoosterRotate();
        if (boosters.enabledRotate) m_Spawner.EnableRotate();
        else m_Spawner.DisableRotate();

        if (IsTutorialRunning && m_Spawner.GetBlock(1) is { } middle) ShowTutorialAnimation(middle);
    }

    public void SelectBoosterSwitch()
    {
        SoundManager.Instance.PlayClick();
        if (m_BoosterController.IsAvailableSwitchTurn())
        {
            m_BoosterController.UseBoosterSwitch();
            m_Spawner.SwitchBlocks();
        }
    }

    /// <summary>The bomb into the middle slot, or back out of it when it is already there.</summary>
    public void SelectBoosterBomb()
    {
        SoundManager.Instance.PlayClick();
        if (m_BoosterController.enabledBomb)
        {
            m_BoosterController.CancelBoosterBomb();
            m_Spawner.CancelBoosterBomb();
        }
        else if (m_BoosterController.IsAvailableBombTurn())
        {
            // A piece still in the player's hand goes home first: the tray is about to hide.
            Turn.MoveBackAllBlocks();
            m_BoosterController.UseBoosterBomb();
            m_Spawner.UseBoosterBomb();
        }
    }

    public void ShowRotateRewardedVideoPopup() => ShowRewardedVideoPopup(BoosterType.ROTATE);
    public void ShowSwitchRewardedVideoPopup() => ShowRewardedVideoPopup(BoosterType.SWITCH);
    public void ShowBombRewardedVideoPopup() => ShowRewardedVideoPopup(BoosterType.BOMB);

    /// <summary>A booster's "+": the offer of that booster for a rewarded video.</summary>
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

    /// <summary>After a piece from the slot landed at its angle: one Spin spent when it had been turned.</summary>
    public void ConfirmPlacedRotatedBlock(int blockIndex, BlockAngle angle)
    {
        m_Spawner.BlockLanded(blockIndex);
        var boosters = m_BoosterController;
        if (!boosters.enabledRotate)
        {
            m_Spawner.DisableRotate();
            return;
        }

        if (m_Spawner.CheckIfUserRotatedBlock(blockIndex, angle))
        {
            boosters.HandleJustUsedRotatedBlock();
            if (!boosters.enabledRotate) m_Spawner.DisableRotate();
        }

        m_Spawner.UpdateRotateStateOfAllBlocks();
    }

    /// <summary>A new match: Spin off and no bomb in hand; nothing is spent (the stocks carry over).</summary>
    public void ResetBoosterModes()
    {
        if (m_BoosterController.enabledRotate) m_BoosterController.SelectBoosterRotate();
        if (m_BoosterController.enabledBomb)
        {
            m_BoosterController.CancelBoosterBomb();
            m_Spawner.CancelBoosterBomb();
        }

        m_Spawner.DisableRotate();
    }

    // The bomb.
    public void HandleMovingBomb(BlockBomb bomb, System.Numerics.Vector3 worldPos) => Flows.Bomb.HandleMovingBomb(bomb, worldPos);
    public void HandlePlacedBomb() => Flows.Bomb.HandlePlacedBomb();
}
