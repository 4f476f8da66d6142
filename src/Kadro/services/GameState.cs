namespace Kadro;

/// <summary>
/// Where the game manager's state machine stands. Kept in the base layer: the ad manager reads it
/// through its host, below the game that owns it.
/// </summary>
public enum GameState
{
    StartUp = 0,
    Playing = 1,
    Replaying = 2,
    Lose = 3,
}
