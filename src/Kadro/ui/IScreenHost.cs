namespace Kadro;

/// <summary>
/// What the header and the game-over screen ask of the game manager. The game manager implements it
/// and is handed to the screens by the scene; a screen without a host does only its own part (its
/// sound and animation) and nothing more.
/// </summary>
public interface IScreenHost
{
    /// <summary>Opens the pause popup.</summary>
    void ShowPausePopup();

    /// <summary>Starts the next match from the game-over screen.</summary>
    void ReplayAfterGameOver();

    /// <summary>Notes that the player went to the leaderboard (no leaderboard service is part of the game).</summary>
    void ShowLeaderboard();
}
