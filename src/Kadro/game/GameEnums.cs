/*
 * Define the game's phase and whether its task is already running.
 */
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
