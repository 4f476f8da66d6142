namespace Kadro;

public enum GameState
{
    StartUp = 0,
    Playing = 1,
    Replaying = 2,
    Lose = 3,
}

public enum TaskState
{
    Idle = 0,
    Running = 1,
}

/// <summary>What has taken the player away from the game screen.</summary>
public enum ScreenType
{
    NORMAL = 0,
    SHOWING_ADS = 1,
    CLICKED_ADS = 2,
    RATING = 3,
    POLICY = 4,
    LEADERBOARD = 5,
    IAP = 6,
}
