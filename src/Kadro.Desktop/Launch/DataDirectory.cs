using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// Where the program keeps its files. The data directory holds what the player owns (prefs.json, history, screenshots,
/// consent, the lock, analytics); what can be made again (the sound cache, the JIT profile) goes to the cache directory,
/// and what only describes the last sessions (crash.log, window.json) to the state directory.
/// </summary>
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

    // Unverified: a home folder that does not exist yet is still the place (made on first use), never "" and so the
    // working directory.
    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

    internal static string ResolveForThisMachine(string? flag) =>
        Resolve(flag, Current, Environment.GetEnvironmentVariable, Home);

    /// <summary>The three directories; <see cref="Cache"/> and <see cref="State"/> are <see cref="Data"/> itself under the flag.</summary>
    public sealed record Places(string Data, string Cache, string State);

    /// <summary>
    /// With the flag, everything in its one directory (tests and portable installs rely on it). Otherwise the data
    /// directory of <see cref="Resolve"/>, the cache in <c>$XDG_CACHE_HOME/kadro</c> (<c>~/.cache/kadro</c>) and the state
    /// in <c>$XDG_STATE_HOME/kadro</c> (<c>~/.local/state/kadro</c>); both in <c>%LOCALAPPDATA%\Kadro</c> on Windows; on
    /// macOS the cache in <c>~/Library/Caches/Kadro</c> and the state with the data.
    /// </summary>
    public static Places ResolvePlaces(string? flag, Platform platform, Func<string, string?> environment, string home)
    {
        var data = Resolve(flag, platform, environment, home);
        if (!string.IsNullOrEmpty(flag)) return new Places(data, data, data);
        switch (platform)
        {
            case Platform.Windows:
                {
                    var local = environment("LOCALAPPDATA");
                    var both = Path.Combine(string.IsNullOrEmpty(local) ? Path.Combine(home, "AppData", "Local") : local, "Kadro");
                    return new Places(data, both, both);
                }

            case Platform.MacOS:
                return new Places(data, Path.Combine(home, "Library", "Caches", "Kadro"), data);
            default:
                return new Places(data, Xdg(environment, "XDG_CACHE_HOME", home, ".cache"), Xdg(environment, "XDG_STATE_HOME", home, ".local", "state"));
        }
    }

    // An unset or relative XDG variable is ignored, as the XDG rules say.
    private static string Xdg(Func<string, string?> environment, string variable, string home, params string[] fallback)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return Path.Combine(value, "kadro");
        return Path.Combine(home, Path.Combine(fallback), "kadro");
    }

    internal static Places ResolvePlacesForThisMachine(string? flag) =>
        ResolvePlaces(flag, Current, Environment.GetEnvironmentVariable, Home);

    /// <summary>The files an earlier version kept in the data directory, and which directory of <see cref="Places"/> they now belong in.</summary>
    private static readonly (string File, Func<Places, string> Place)[] s_moved =
    {
        ("sounds.cache", p => p.Cache),
        ("jit.profile", p => p.Cache),
        ("crash.log", p => p.State),
        ("crash.log.1", p => p.State),
        ("window.json", p => p.State),
    };

    /// <summary>
    /// Makes the cache and state directories and moves there, once, what an earlier version left in the data directory.
    /// A directory that cannot be made is replaced by the data directory (one line in <paramref name="errors"/> each);
    /// a file whose new place is taken, or that cannot be moved, stays where it is: nothing is lost.
    /// </summary>
    public static Places Settle(Places places, List<string> errors)
    {
        string cache = places.Cache, state = places.State;
        if (cache != places.Data && Ensure(cache, "cache directory") is { } cacheError)
        {
            errors.Add($"{cacheError}; the cache stays in the data directory");
            cache = places.Data;
        }

        if (state != places.Data && Ensure(state, "state directory") is { } stateError)
        {
            errors.Add($"{stateError}; the logs and window place stay in the data directory");
            state = places.Data;
        }

        var settled = new Places(places.Data, cache, state);
        foreach (var (file, place) in s_moved)
        {
            var to = place(settled);
            if (to == settled.Data) continue;
            var from = Path.Combine(settled.Data, file);
            var target = Path.Combine(to, file);
            // Only a regular file is moved: a link or a device left there is not ours to carry over.
            if (!File.Exists(from) || RegularFile.NonRegularKind(from) != null || Path.Exists(target)) continue;
            try
            {
                File.Move(from, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{CommandLine.ProgramName}: could not move {from} to {target} ({e.Message}); it stays where it is");
            }
        }

        return settled;
    }

    /// <summary>Creates the directory if missing; returns a one-line error when it cannot be used.</summary>
    public static string? Ensure(string path, string what = "data directory")
    {
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{CommandLine.ProgramName}: cannot create the {what} '{path}': {e.Message}";
        }
    }
}
