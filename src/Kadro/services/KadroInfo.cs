namespace Kadro;

/// <summary>Names shared by the hosts.</summary>
public static class KadroInfo
{
    public const string PackageIdentifier = "com.kadro.game";

    /// <summary>The game's privacy policy page, opened from the pause popup.</summary>
    public const string PrivacyPolicyUrl = "https://kadro.game/privacy";

    /// <summary>Names this build of the game's code (its module id: the same sources build the same id).</summary>
    public static string Build { get; } = typeof(KadroInfo).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
}
