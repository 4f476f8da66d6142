using System.Reflection;

namespace Kadro;

/// <summary>
/// The build's record: when it was built and its version, read from the game's assembly (the version
/// the project file sets, with the commit it was built from when the build knew it), and the address
/// where the player reviews the game (the KadroReviewUrl build property; empty when the build has none).
/// </summary>
public sealed record QuendaBuildSettings(string lastBuildTime, string buildVersion, string reviewUrl = "")
{
    public static QuendaBuildSettings FromAssembly(Assembly? assembly = null)
    {
        assembly ??= typeof(QuendaBuildSettings).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        string version = informational ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // "1.2.0+<commit>" reads better as "1.2.0 (abcdef1)".
        int plus = version.IndexOf('+');
        if (plus >= 0)
        {
            string commit = version[(plus + 1)..];
            version = version[..plus] + (commit.Length > 0 ? $" ({commit[..Math.Min(7, commit.Length)]})" : "");
        }

        string Metadata(string key) => assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value?.Trim() ?? "";
        return new QuendaBuildSettings(Metadata("BuildTime"), version, Metadata("ReviewUrl"));
    }
}
