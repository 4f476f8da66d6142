/*
 * Covers replays from the command line to the screen: parsing the flags, exporting a stored match
 * to JSON, refusing what cannot be replayed, and playing a file in the real window.
 * ReplayFlagTests calls CommandLine and ReplayLaunch inside the test process, while
 * ReplayWindowTests records a match, exports it and hands the file to a child process. The matches
 * come from a HistoryDatabase in a temporary directory, whose pooled SQLite connections are
 * cleared before that directory is deleted.
 */
using Kadro.Desktop;
using Kadro.Engine;
using Kadro.Tests.History;

namespace Kadro.Tests.Desktop;

/// <summary>
/// Both classes here name the same xUnit collection, so their tests run one after another and not
/// in parallel.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class ReplayFlagTests
{
    [Fact]
    public void Replay_takes_a_file_or_last_and_export_replay_takes_a_match_and_a_path()
    {
        // --export-replay takes two values, and --seed after them shows that parsing resumes at
        // the right place.
        var r = CommandLine.Parse(new[] { "--replay", "last", "--export-replay", "12", "out/r.json", "--seed", "4" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal("last", r.Options!.ReplaySource);
        Assert.Equal(("12", "out/r.json"), r.Options.ExportReplay);
        Assert.Equal(4, r.Options.Seed);

        // The second value is missing at the end, then missing before another flag (--seed must
        // not be taken as the path), and last --replay has no value at all.
        foreach (var args in new[] { new[] { "--export-replay", "12" }, new[] { "--export-replay", "12", "--seed", "1" }, new[] { "--replay" } })
        {
            var bad = CommandLine.Parse(args);
            Assert.False(bad.Ok, string.Join(" ", args));
            Assert.Contains("needs a value", bad.Error);
        }
    }

    [Fact]
    public void Export_and_replay_say_in_one_line_why_they_cannot_and_never_make_a_history()
    {
        var dir = Directory.CreateTempSubdirectory("kadro-replay-flags-");
        try
        {
            // Code 1 means there is nothing to export, here because no history exists; code 2
            // means the match argument itself is malformed, being neither "last" nor a number.
            Assert.Equal(1, ReplayLaunch.Export("last", Path.Combine(dir.FullName, "r.json"), dir.FullName));
            Assert.Equal(2, ReplayLaunch.Export("minus-one", Path.Combine(dir.FullName, "r.json"), dir.FullName));
            Assert.Null(ReplayLaunch.Resolve("last", dir.FullName, out var error));
            Assert.Contains("no history", error);
            // Looking for a match must not create an empty database as a side effect.
            Assert.False(File.Exists(Path.Combine(dir.FullName, HistoryDatabase.FileName)));

            string other = Path.Combine(dir.FullName, "other.json");
            // A replay from another build is refused, and the error has to name both that build
            // and the running one.
            File.WriteAllText(other, new ReplayDocument { Build = "feedfacecafe" }.ToJson());
            Assert.Null(ReplayLaunch.Resolve(other, dir.FullName, out error));
            Assert.Contains("feedfacecafe", error);
            Assert.Contains(KadroInfo.Build, error);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_kept_replay_exports_to_a_file_that_reads_back_the_same()
    {
        var dir = Directory.CreateTempSubdirectory("kadro-replay-export-");
        try
        {
            var replay = new ReplayDocument { Seed = 9, Steps = 3, FinalScore = 0, Pointer = [new ReplayPointer(1, true, false, 5, 6)] };
            using (var history = HistoryDatabase.Open(dir.FullName, new MemoryLogSink()))
                history.Add(new MatchRecord { Score = 0, EndedUtc = DateTime.UtcNow }, replay);
            // Disposing a connection only returns it to the pool, which can keep the database file
            // open; clearing the pools lets go of it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            // The "out" directory does not exist yet, so the export has to create it.
            string path = Path.Combine(dir.FullName, "out", "r.json");
            // The only match in a new database has number 1, which is why asking for 2 further
            // down finds nothing and returns 1.
            Assert.Equal(0, ReplayLaunch.Export("1", path, dir.FullName));
            var read = ReplayDocument.Load(path, out var error);
            Assert.True(read != null, error);
            // Comparing the JSON text covers each field that is written out, including the pointer
            // entry.
            Assert.Equal(replay.ToJson(), read.ToJson());
            Assert.Equal(1, ReplayLaunch.Export("2", path, dir.FullName));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }
}

[Collection(ConsoleCollection.Name)]
public class ReplayWindowTests
{
    /// <summary>
    /// Passed to the program through --ad-settings, so no listed kind of ad is filled and no
    /// consent is asked for, matching the conditions of the recording.
    /// </summary>
    private const string Unfilled =
        "{\"kinds\": {\"banner\": {\"fillRate\": 0}, \"interstitial\": {\"fillRate\": 0}, \"rewarded\": {\"fillRate\": 0}, " +
        "\"appOpen\": {\"fillRate\": 0}, \"bid\": {\"fillRate\": 0}}, \"consent\": {\"required\": false}}";

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void A_replay_played_in_the_window_ends_as_recorded_and_leaves_the_players_directory_alone()
    {
        SlowTest.SkipUnlessEnabled();
        Skip.IfNot(DesktopProcess.HasDisplay, "needs a display (run under xvfb-run)");
        var dir = Directory.CreateTempSubdirectory("kadro-replay-window-");
        try
        {
            // A bot's lost match, recorded headless with the ads unfilled, as the window will play it.
            string recorded = Path.Combine(dir.FullName, "recorded");
            Directory.CreateDirectory(recorded);
            using (var history = HistoryDatabase.Open(recorded, new MemoryLogSink()))
                RecordedLoss.Play(history, seed: 4);

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            string file = Path.Combine(dir.FullName, "match.json");
            Assert.Equal(0, ReplayLaunch.Export("last", file, recorded));
            var replay = ReplayDocument.Load(file, out var error)!;
            Assert.True(replay != null, error);

            // The player's directory is kept apart from the recorded one and starts with a single
            // file holding a high score of 77, so anything the replay adds or overwrites shows up
            // below.
            string player = Path.Combine(dir.FullName, "player");
            Directory.CreateDirectory(player);
            File.WriteAllText(Path.Combine(player, "prefs.json"), "{\"int\": {\"prefs_high_score\": 77}, \"float\": {}, \"string\": {}}");
            string ads = Path.Combine(dir.FullName, "ads.json");
            File.WriteAllText(ads, Unfilled);
            // The frame limit is 30 above the recorded steps, so a match of 600 steps gets 630 and
            // has room to reach its end and report.
            var (code, stdout, stderr) = DesktopProcess.Run(
                $"--data-dir \"{player}\" --ad-settings \"{ads}\" --replay \"{file}\" --frames {replay.Steps + 30}", TimeSpan.FromSeconds(240));

            Assert.True(code == 0, stderr);
            Assert.Contains($"the replay ended as recorded: score {replay.FinalScore}", stdout);
            // Exactly the one file from before may be there: no history, log or screenshot.
            Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(player).Select(Path.GetFileName));
            Assert.Contains("77", File.ReadAllText(Path.Combine(player, "prefs.json")));
        }
        finally
        {
            // Repeated here because a failure above may come before the earlier clearing, and a
            // file still open can block the deletion on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }
}
