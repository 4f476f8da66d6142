namespace Kadro.Desktop;

/// <summary>Where the program keeps prefs.json, crash.log, analytics.jsonl, attribution.jsonl and device-id.</summary>
public static class DataDirectory
{
    public enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    public static Platform Current =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>
    /// The flag's directory if given; otherwise the platform's usual place: <c>$XDG_DATA_HOME/kadro</c>
    /// (an unset or relative XDG_DATA_HOME is ignored, as the XDG rules say), else <c>~/.local/share/kadro</c>;
    /// <c>%APPDATA%\Kadro</c> on Windows; <c>~/Library/Application Support/Kadro</c> on macOS.
    /// </summary>
    public static string Resolve(string? flag, Platform platform, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(flag)) return Path.GetFullPath(flag);
        switch (platform)
        {
            case Platform.Windows:
                {
                    var appData = environment("APPDATA");
                    return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Kadro");
                }

            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Kadro");
            default:
                {
                    var xdg = environment("XDG_DATA_HOME");
                    if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kadro");
                    return Path.Combine(home, ".local", "share", "kadro");
                }
        }
    }

    internal static string ResolveForThisMachine(string? flag) =>
        Resolve(flag, Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Creates the directory if missing; returns a one-line error when it cannot be used.</summary>
    public static string? Ensure(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{CommandLine.ProgramName}: cannot create the data directory '{path}': {e.Message}";
        }
    }
}
