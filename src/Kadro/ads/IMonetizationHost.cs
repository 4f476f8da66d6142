namespace Kadro;

/// <summary>
/// What the ad manager, the purchase and the ad popups need from the game: its state, the screen type
/// they read and write, whether the tutorial is done, the waiting screen and the booster rewards. The scene
/// builder hands the game manager over as this; nothing here reaches for it on its own.
/// </summary>
public interface IMonetizationHost : IScreenTypeHolder
{
    GameState pState { get; }

    bool DidShowTutorial();

    void ShowWaitingScreen();

    void HideWaitingScreen();

    void RewardRotateByWatchingVideo();

    void RewardSwitchByWatchingVideo();

    void RewardBombByWatchingVideo();
}
