using System.Numerics;

namespace Kadro;

/// <summary>
/// What touch input drives: the placement turn's three entry points for a tray slot and the actions
/// of the tagged buttons. The game manager implements it and the scene builder hands it to the input.
/// </summary>
public interface IPlayerInputHandler
{
    void SelectBlock(int index, Vector3 worldPos);
    void MoveBlock(int index, Vector3 worldPos);
    void UnselectBlock(int index, Vector3 worldPos, bool hasCanceled);
    void SelectBoosterRotate();
    void SelectBoosterSwitch();
    void SelectBoosterBomb();
    void ShowRotateRewardedVideoPopup();
    void ShowSwitchRewardedVideoPopup();
    void ShowBombRewardedVideoPopup();
    void OnChestPressed();
    void OnPressedPauseButton();
}
