using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// What a killed run leaves behind, removed at the next start: the temporary files of interrupted writes
/// in the data directory (a half-written sound cache among them) and the warm-up folders that earlier
/// versions made in the system's temporary directory. Runs only under the data directory's lock.
/// </summary>
internal static class Leftovers
{
    private const string OldWarmupPrefix = "kadro-warmup-";

    // A warm-up lasted seconds: a folder untouched this long belongs to no running game of an earlier version.
    private static readonly TimeSpan Abandoned = TimeSpan.FromHours(1);

    public static void Sweep(string dataDirectory, ILogSink log)
    {
        GuardedFile.SweepTemporaries(dataDirectory, log);
        IEnumerable<string> old;
        try
        {
            old = Directory.EnumerateDirectories(Path.GetTempPath(), OldWarmupPrefix + "*").ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var dir in old)
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < Abandoned) continue;
                // A link is removed as itself, never followed into what it names.
                if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
                else Directory.Delete(dir, recursive: true);
                log.Debug($"Removed {dir}, left by an earlier version's interrupted start.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another user's folder, or one in use: not ours to force.
            }
        }
    }
}
