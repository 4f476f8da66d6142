/*
 * Checks where data, cache and state are kept on each platform and how older files move to those
 * places. Resolve and ResolvePlaces take the platform, the environment lookup and the home
 * directory as arguments, so the rules of all three platforms are tested on any machine without
 * touching its real variables. Ensure and Settle work on the real file system, so their tests
 * build a temporary root and delete it in a finally block.
 */
using Kadro.Desktop;
using static Kadro.Desktop.DataDirectory;

namespace Kadro.Tests.Desktop;

public class DataDirectoryTests
{
    /// <summary>
    /// When no key matches, FirstOrDefault gives a tuple of two nulls, so an unset variable reads
    /// as null while one set to nothing reads as "". The cases below use both. If a key is given
    /// twice, the first one counts.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    /// <summary>
    /// XDG_DATA_HOME counts only when it holds an absolute path: a relative, empty or absent one
    /// leads to ~/.local/share. macOS ignores it even when it is absolute. The folder is "kadro" on
    /// Linux and "Kadro" on the other two.
    /// </summary>
    [Theory]
    [InlineData(Platform.Linux, "XDG_DATA_HOME", "/xdg", "/xdg/kadro")]
    [InlineData(Platform.Linux, "XDG_DATA_HOME", "relative/xdg", "/home/u/.local/share/kadro")]
    [InlineData(Platform.Linux, "XDG_DATA_HOME", "", "/home/u/.local/share/kadro")]
    [InlineData(Platform.Linux, "OTHER", "x", "/home/u/.local/share/kadro")]
    [InlineData(Platform.MacOS, "XDG_DATA_HOME", "/xdg", "/home/u/Library/Application Support/Kadro")]
    [InlineData(Platform.Windows, "APPDATA", "/appdata", "/appdata/Kadro")]
    public void The_platform_default_is_used_without_the_flag(Platform platform, string key, string value, string expected)
    {
        var path = Resolve(null, platform, Env((key, value)), "/home/u");
        // Both sides get the separator of the running system, so a Windows case can pass on Linux
        // and the other way round.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_flag_wins_and_is_made_absolute()
    {
        // The flag's path is taken as given, relative to the current directory, with no "kadro"
        // folder added below it.
        var path = Resolve("rel/dir", Platform.Linux, Env(("XDG_DATA_HOME", "/xdg")), "/home/u");
        Assert.Equal(Path.GetFullPath("rel/dir"), path);
    }

    [Fact]
    public void A_missing_directory_is_created_and_an_impossible_one_is_a_clear_error()
    {
        // The root does not exist yet, so Ensure has to create three levels: the root, "a" and
        // "b". It returns null on success and the error text otherwise.
        var root = Path.Combine(Path.GetTempPath(), "kadro-dd-" + Guid.NewGuid().ToString("N"));
        try
        {
            var nested = Path.Combine(root, "a", "b");
            Assert.Null(Ensure(nested));
            Assert.True(Directory.Exists(nested));

            // A file where a directory should be cannot be turned into one.
            var file = Path.Combine(root, "file");
            File.WriteAllText(file, "x");
            var error = Ensure(Path.Combine(file, "sub"));
            Assert.NotNull(error);
            Assert.StartsWith("kadro: cannot create the data directory", error);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(Platform.Linux, "", "/home/u/.local/share/kadro", "/home/u/.cache/kadro", "/home/u/.local/state/kadro")]
    [InlineData(Platform.Linux, "XDG_CACHE_HOME=/c XDG_STATE_HOME=/s", "/home/u/.local/share/kadro", "/c/kadro", "/s/kadro")]
    [InlineData(Platform.Linux, "XDG_CACHE_HOME=rel XDG_STATE_HOME=", "/home/u/.local/share/kadro", "/home/u/.cache/kadro", "/home/u/.local/state/kadro")]
    [InlineData(Platform.Windows, "APPDATA=/roam LOCALAPPDATA=/local", "/roam/Kadro", "/local/Kadro", "/local/Kadro")]
    [InlineData(Platform.Windows, "", "/home/u/AppData/Roaming/Kadro", "/home/u/AppData/Local/Kadro", "/home/u/AppData/Local/Kadro")]
    [InlineData(Platform.MacOS, "", "/home/u/Library/Application Support/Kadro", "/home/u/Library/Caches/Kadro", "/home/u/Library/Application Support/Kadro")]
    public void Cache_and_state_have_their_own_places_without_the_flag(Platform platform, string env, string data, string cache, string state)
    {
        // The string packs the variables: "XDG_CACHE_HOME=/c XDG_STATE_HOME=/s" splits at the
        // space into two pairs, and each pair at '='. A value can therefore hold neither
        // character. "XDG_STATE_HOME=" gives an empty value, and an empty string gives no
        // variables at all.
        var vars = env.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).Select(kv => (kv[0], kv[1])).ToArray();
        var places = ResolvePlaces(null, platform, Env(vars), "/home/u");
        static string N(string p) => p.Replace('\\', '/');
        Assert.Equal((data, cache, state), (N(places.Data), N(places.Cache), N(places.State)));

        // With the flag, all three places fall together in one directory, whatever the platform
        // and the variables say.
        var flagged = ResolvePlaces("/portable", platform, Env(vars), "/home/u");
        Assert.Equal(flagged.Data, flagged.Cache);
        Assert.Equal(flagged.Data, flagged.State);
    }

    [Fact]
    public void Files_an_earlier_version_left_in_the_data_directory_move_once_and_are_never_lost()
    {
        var root = Directory.CreateTempSubdirectory("kadro-places-").FullName;
        try
        {
            var places = new Places(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "state"));
            Directory.CreateDirectory(places.Data);
            foreach (var f in new[] { "sounds.cache", "crash.log", "window.json", "prefs.json", "consent.json" }) File.WriteAllText(Path.Combine(places.Data, f), "old " + f);
            // A state directory that already has a window place keeps it, and the old one stays where it was.
            Directory.CreateDirectory(places.State);
            File.WriteAllText(Path.Combine(places.State, "window.json"), "new");

            var errors = new List<string>();
            // Getting the same places back means that none of them had to fall back to another
            // directory.
            Assert.Equal(places, Settle(places, errors));
            Assert.Empty(errors);
            Assert.Equal("old sounds.cache", File.ReadAllText(Path.Combine(places.Cache, "sounds.cache")));
            Assert.Equal("old crash.log", File.ReadAllText(Path.Combine(places.State, "crash.log")));
            Assert.Equal("new", File.ReadAllText(Path.Combine(places.State, "window.json")));
            Assert.Equal("old window.json", File.ReadAllText(Path.Combine(places.Data, "window.json")));
            // The list is exact: sounds.cache and crash.log have left, prefs.json and consent.json
            // belong here, and window.json stayed because the state directory already had one.
            Assert.Equal(new[] { "consent.json", "prefs.json", "window.json" }, Directory.GetFiles(places.Data).Select(Path.GetFileName).Order());

            // A second start finds nothing more to move.
            Assert.Equal(places, Settle(places, errors));
            Assert.Empty(errors);

            // A cache place that cannot be made leaves the cache in the data directory, with one line saying so.
            var blocked = Path.Combine(root, "blocked");
            File.WriteAllText(blocked, "a file");
            // The path lies below a regular file, so the directory cannot be created. The errors
            // list is shared with the two calls above and was still empty after them, so the
            // single entry comes from this call.
            var fallback = Settle(places with { Cache = Path.Combine(blocked, "cache") }, errors);
            Assert.Equal(places.Data, fallback.Cache);
            Assert.StartsWith("kadro: cannot create the cache directory", Assert.Single(errors));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
