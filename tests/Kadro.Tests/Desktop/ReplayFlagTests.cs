using Kadro.Desktop;
using Kadro.Engine;

namespace Kadro.Tests.Desktop;

[Collection(ConsoleCollection.Name)]
public class ReplayFlagTests
{
    [Fact]
    public void Replay_takes_a_file_or_last_and_export_replay_takes_a_match_and_a_path()
    {
        var r = CommandLine.Parse(new[] { "--replay", "last", "--export-replay", "12", "out/r.json", "--seed", "4" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal("last", r.Options!.ReplaySource);
        Assert.Equal(("12", "out/r.json"), r.Options.ExportReplay);
        Assert.Equal(4, r.Options.Seed);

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
            Assert.Equal(1, ReplayLaunch.Export("last", Path.Combine(dir.FullName, "r.json"), dir.FullName));
            Assert.Equal(2, ReplayLaunch.Export("minus-one", Path.Combine(dir.FullName, "r.json"), dir.FullName));
            Assert.Null(ReplayLaunch.Resolve("last", dir.FullName, out var error));
            Assert.Contains("no history", error);
            Assert.False(File.Exists(Path.Combine(dir.FullName, HistoryDatabase.FileName)));

            string other = Path.Combine(dir.FullName, "other.json");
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
                history.Add(new MatchRecord { Score = 0, EndedUtc = DateTime.UtcNow }, replay.ToJson());
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            string path = Path.Combine(dir.FullName, "out", "r.json");
            Assert.Equal(0, ReplayLaunch.Export("1", path, dir.FullName));
            var read = ReplayDocument.Load(path, out var error);
            Assert.True(read != null, error);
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
