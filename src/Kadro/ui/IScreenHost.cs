namespace Kadro;

/// <summary>
/// What the header, the game-over screen and the popups ask of the game manager. The game manager
/// implements it and is handed to the screens by the scene; a screen without a host does only its own
/// part (its sound and animation) and nothing more.
/// </summary>
public interface IScreenHost
{
    /// <summary>Opens the pause popup.</summary>
    void ShowPausePopup();

    /// <summary>Starts the next match from the game-over screen.</summary>
    void ReplayAfterGameOver();

    /// <summary>Notes that the player went to the leaderboard (no leaderboard service is part of the game).</summary>
    void ShowLeaderboard();

    /// <summary>Starts the next match now, from the pause popup: 0 a classic match, 1 to 3 a demonstration board.</summary>
    void Replay(int preloadGameType);

    /// <summary>Whether the match just ended can be watched (its replay is recorded and a viewer is at hand).</summary>
    bool CanWatchLastMatch { get; }

    /// <summary>Opens the match just ended for watching; false, logged, when it has no replay.</summary>
    bool WatchLastMatch();

    /// <summary>Opens the rating popup, saying where from.</summary>
    void ShowRating(GUIRating.Type type);

    /// <summary>Notes that the player left for the privacy policy and opens it at the given fixed address.</summary>
    void OpenPrivacyPolicy(string address);

    /// <summary>Notes that the player left to review the game and opens the build's review address.</summary>
    void OpenStorePage(string address);

    /// <summary>The touch input's flag that popups clear while they are up (what it gates is the input's business).</summary>
    void SetCanTouch(bool canTouch);

    /// <summary>The remove-ads purchase went through: the banner goes.</summary>
    void HideBanner();
}

/// <summary>
/// The rewarded videos as the continue offer reaches them (the ad manager, handed over by the scene):
/// whether one is ready, asking for one, and its outcome reported later to whoever subscribed.
/// </summary>
public interface IRewardedVideos
{
    bool IsRewardedVideoLoaded();

    void ShowRewardedVideo();

    event Action<bool>? onWatchVideoReward;
}
