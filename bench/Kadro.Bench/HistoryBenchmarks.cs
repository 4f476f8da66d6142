/*
 * Times a refresh of the statistics screen against a real on-disk history. Setup fills a temporary
 * database, flushes it, then publishes it in the context's services before the screen is built and
 * refreshed. Cleanup disposes the database before deleting its directory.
 */
using BenchmarkDotNet.Attributes;
using Kadro;
using Kadro.Engine;

/// <summary>Opening the statistics screen over a history of 10,000 matches: the reads and the screen's filling.</summary>
[MemoryDiagnoser]
public class HistoryBenchmarks
{
    public const int Matches = 10_000;

    private DirectoryInfo _dir = null!;
    private HistoryDatabase _history = null!;
    private GameContext _context = null!;
    private StatisticsScreen _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kadro-bench-history-");
        _history = HistoryDatabase.Open(_dir.FullName, new MemoryLogSink());
        var random = new Random(7);
        var at = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        int best = 0;
        for (int i = 0; i < Matches; i++)
        {
            // The exponent runs from 6.5 up to 8.5, so scores fall between 665 and 4914, with low
            // ones more common.
            int score = (int)Math.Exp(6.5 + random.NextDouble() * 2);
            // Starts are 5 to 604 minutes apart and a match lasts 4, so matches never overlap and
            // stay in time order.
            at = at.AddMinutes(5 + random.Next(600));
            _history.Add(new MatchRecord
            {
                StartedUtc = at, EndedUtc = at.AddMinutes(4), PlaySeconds = 240, Score = score, BestBefore = best,
                Lines = score / 40, BestCombo = random.Next(1, 9), Placements = score / 12, Build = "bench", Seed = i,
            });
            // Raised only after the record is added, so BestBefore excludes the match itself.
            best = Math.Max(best, score);
        }

        _history.Flush();
        _context = new GameContext(new GameContextOptions { Seed = 1 });
        _context.MakeCurrent();
        _context.Services.Set(_history);
        _screen = StatisticsScreen.Build(_context.Scenes.CreateObject("Root"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _history.Dispose();
        // Pooled SQLite connections can keep the file open after disposal, which would make the
        // delete fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Delete(recursive: true);
    }

    [Benchmark]
    public int ReadAndFill()
    {
        _screen.Refresh();
        return _screen.Shown.Played;
    }
}
