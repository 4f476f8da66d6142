namespace Kadro;

/// <summary>Names shared by the hosts.</summary>
public static class KadroInfo
{
    public const string PackageIdentifier = "com.kadro.game";
}
