namespace Kadro;

/// <summary>Names shared by the hosts.</summary>
public static class KadroInfo
{
    public const string PackageIdentifier = "com.kadro.game";

    /// <summary>The game's privacy policy page, opened from the pause popup.</summary>
    public const string PrivacyPolicyUrl = "https://kadro.game/privacy";
}
