namespace Kadro;

/// <summary>
/// The sounds the screens and the score keeper ask for. They play nothing yet: the sound manager
/// arrives with the sound work, and then these calls forward to it.
/// </summary>
public static class ScreenSoundHooks
{
    /// <summary>A button was pressed.</summary>
    public static void PlayClick() { }

    /// <summary>One tick of the game-over score count-up (every second step).</summary>
    public static void PlaySpin() { }

    /// <summary>The player just beat the stored best score.</summary>
    public static void PlayHighScore() { }
}
