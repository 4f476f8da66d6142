namespace Kadro;

/// <summary>The three boosters; ROTATE is shown as "Spin".</summary>
public enum BoosterType
{
    UNKNOWN = -1,
    ROTATE = 0,
    SWITCH = 1,
    BOMB = 2,
}
