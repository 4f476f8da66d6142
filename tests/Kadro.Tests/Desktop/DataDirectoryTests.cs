/*
 * Checks how the data directory is chosen and created. Resolve is given the platform, an
 * environment lookup and the home directory as arguments, so the rules of all three platforms can
 * be tested on any machine. Ensure works on the real disk and returns null on success or an error
 * line.
 */
using Kadro.Desktop;
using static Kadro.Desktop.DataDirectory;

namespace Kadro.Tests.Desktop;

public class DataDirectoryTests
{
    /// <summary>
    /// With no matching key, FirstOrDefault yields the default tuple, whose Value is null, just as
    /// an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    /// <summary>
    /// A relative or empty XDG_DATA_HOME counts as unset and falls back to .local/share under home;
    /// macOS ignores the variable altogether.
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
        // Separators are evened out on both sides, because the host's own may differ from those of
        // the platform under test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_flag_wins_and_is_made_absolute()
    {
        // XDG_DATA_HOME is set to a usable path, so the result shows the flag beating it.
        var path = Resolve("rel/dir", Platform.Linux, Env(("XDG_DATA_HOME", "/xdg")), "/home/u");
        Assert.Equal(Path.GetFullPath("rel/dir"), path);
    }

    [Fact]
    public void A_missing_directory_is_created_and_an_impossible_one_is_a_clear_error()
    {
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
}
