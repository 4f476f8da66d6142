namespace Kadro;

/// <summary>Whether the task of the game manager's current state has been started.</summary>
public enum TaskState
{
    Idle = 0,
    Running = 1,
}
