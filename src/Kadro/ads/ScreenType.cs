namespace Kadro;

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

/// <summary>
/// Who keeps the screen type (the game manager). The ad manager is handed one by the scene, so it
/// can say the game screen is in front again without reaching up for the game manager.
/// </summary>
public interface IScreenTypeHolder
{
    ScreenType screenType { get; set; }
}
