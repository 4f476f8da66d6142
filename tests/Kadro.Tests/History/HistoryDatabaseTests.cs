/*
 * Runs the match history against real SQLite files in a temporary directory: writing and
 * reopening, upgrading an older schema, and carrying on when the file cannot be used or stops
 * growing. Each test opens a HistoryDatabase, queues matches with Add, and calls Flush or disposes
 * it before checking what was kept, because Add only queues. Where a test has to prepare or
 * inspect the file itself, it opens a separate unpooled connection on DbPath. The log sink
 * collects what the database reports, so tests can count the lines.
 */
using Kadro.Engine;
using Microsoft.Data.Sqlite;

namespace Kadro.Tests.History;

public sealed class HistoryDatabaseTests : HistoryDirectory
{
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Gives nearly all fields a non-default value, so that a column lost on the way to disk shows
    /// when whole records are compared. The seed, 1L &lt;&lt; 40, does not fit in 32 bits. The
    /// minute must stay within 0 to 59, or the DateTime constructor throws.
    /// </summary>
    private static MatchRecord Match(int score, int minute = 0) => new()
    {
        StartedUtc = new DateTime(2026, 5, 1, 10, minute, 0, DateTimeKind.Utc),
        EndedUtc = new DateTime(2026, 5, 1, 10, minute, 30, DateTimeKind.Utc),
        PlaySeconds = 29.5,
        Score = score,
        BestBefore = 100,
        Lines = 7,
        BestCombo = 3,
        Placements = 21,
        SpinsUsed = 1,
        SwitchesUsed = 2,
        BombsUsed = 3,
        Stars = 4,
        Continues = 1,
        Ending = MatchEnding.Replayed,
        Build = "abc123",
        Seed = 1L << 40,
        Mode = MatchMode.Normal,
    };

    private static (int Version, string Journal) Header(string path)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep its handle open.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var v = c.CreateCommand();
        v.CommandText = "PRAGMA user_version;";
        // SQLite hands integers back as a boxed long, which a direct cast to int would reject.
        int version = Convert.ToInt32(v.ExecuteScalar());
        v.CommandText = "PRAGMA journal_mode;";
        return (version, (string)v.ExecuteScalar()!);
    }

    [Fact]
    public void Matches_queued_off_the_frame_are_all_on_disk_after_closing_and_read_back_whole()
    {
        // No Flush here: leaving the block disposes the history, and that alone must write out the
        // queue.
        using (var history = HistoryDatabase.Open(Dir.FullName, _log))
        {
            Assert.Equal(DbPath, history.FilePath);
            for (int i = 0; i < 300; i++) history.Add(Match(i, minute: i % 60));
        }

        // WAL mode is stored in the file itself, so a fresh connection still reports it.
        Assert.Equal((HistoryDatabase.SchemaVersion, "wal"), Header(DbPath));
        using var reopened = HistoryDatabase.Open(Dir.FullName, _log);
        Assert.Equal(300, reopened.All().Count);
        // Ids count from 1 in the order queued, so score 299, the 300th match, has Id 300. Its
        // minute is 299 % 60 = 59.
        Assert.Equal(Match(299, minute: 299 % 60) with { Id = 300 }, reopened.Best(1).Single());
        Assert.Empty(reopened.All(MatchMode.Daily));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("History", StringComparison.Ordinal));
    }

    [Fact]
    public void Flush_waits_until_the_queued_matches_can_be_read()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, _log);
        history.Add(Match(5));
        history.Add(Match(9, minute: 1));
        history.Flush();
        Assert.Equal(new[] { 9, 5 }, history.Latest(10).Select(m => m.Score));
    }

    [Fact]
    public void A_file_of_the_first_schema_is_brought_up_to_date_with_its_matches_kept()
    {
        // The file must exist at version 1 before Open, which then finds an older schema to
        // upgrade.
        HistoryDatabase.CreateAtVersion(DbPath, 1);
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var insert = c.CreateCommand();
            // Raw SQL puts the row in without going through Add, so the stored forms are spelled
            // out: UTC times as text with milliseconds and a Z, the ending and mode as lower-case
            // words.
            insert.CommandText = "INSERT INTO matches (started_utc, ended_utc, play_seconds, score, best_before, lines, best_combo, " +
                "placements, spins_used, switches_used, bombs_used, stars, continues, ending, build, seed, mode) VALUES " +
                "('2026-01-02T03:04:05.000Z', '2026-01-02T03:09:05.000Z', 300, 777, 0, 1, 1, 9, 0, 0, 0, 0, 0, 'lost', 'old', 7, 'normal');";
            insert.ExecuteNonQuery();
        }

        using var history = HistoryDatabase.Open(Dir.FullName, _log);
        Assert.Equal(DbPath, history.FilePath);
        var kept = history.All().Single();
        Assert.Equal((777, MatchEnding.Lost, "old"), (kept.Score, kept.Ending, kept.Build));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), kept.StartedUtc);
        // Closed by hand so the header is read after the database has let go. The using
        // declaration disposes it again at the end, so a second Dispose must do no harm.
        history.Dispose();
        Assert.Equal(HistoryDatabase.SchemaVersion, Header(DbPath).Version);
    }

    /// <summary>
    /// Each name is also a case label in the test below. A name without a case would leave no file,
    /// and reading its bytes would throw.
    /// </summary>
    public static TheoryData<string> Faults => new() { "not a database", "newer schema", "locked by another", "empty file" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_that_cannot_be_used_costs_one_logged_line_and_play_goes_on_with_a_fresh_history(string fault)
    {
        // Declared outside the switch because the lock has to last while the history is opened and
        // used.
        SqliteConnection? holder = null;
        switch (fault)
        {
            case "not a database":
                File.WriteAllText(DbPath, "{\"int\": {\"best\": 5}} this is not SQLite, but long enough to have a header of its own....");
                break;
            case "newer schema":
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var v = c.CreateCommand();
                    v.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 99;";
                    v.ExecuteNonQuery();
                }

                break;
            case "locked by another":
                HistoryDatabase.CreateAtVersion(DbPath, HistoryDatabase.SchemaVersion);
                holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                holder.Open();
                using (var lockIt = holder.CreateCommand())
                {
                    // The order matters: SQLite cannot leave WAL mode inside a transaction, and in
                    // WAL mode BEGIN EXCLUSIVE would still let other connections read.
                    lockIt.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
                    lockIt.ExecuteNonQuery();
                }

                break;
            case "empty file":
                File.WriteAllBytes(DbPath, []);
                break;
        }

        // The locked file is not read, since on some platforms the lock would make the read fail.
        byte[]? before = fault == "locked by another" ? null : File.ReadAllBytes(DbPath);
        using (var history = HistoryDatabase.Open(Dir.FullName, _log))
        {
            history.Add(Match(42));
            history.Flush();
            Assert.Equal(42, history.All().Single().Score);
            switch (fault)
            {
                case "not a database":
                    Assert.Equal(DbPath, history.FilePath);
                    // The unusable file is kept byte for byte under another name, while a new
                    // database takes its place at DbPath.
                    Assert.Equal(before, File.ReadAllBytes(history.MovedAsideTo!));
                    break;
                case "empty file":
                    // SQLite takes an empty file for a new database: nothing was wrong with it.
                    Assert.Equal(DbPath, history.FilePath);
                    break;
                default:
                    // A newer or locked file stays where it is, and the history has no file of its
                    // own for this run.
                    Assert.Null(history.FilePath);
                    Assert.Null(history.MovedAsideTo);
                    break;
            }
        }

        // Released before the base class deletes the directory.
        holder?.Dispose();
        if (fault is "newer schema") Assert.Equal(before, File.ReadAllBytes(DbPath));
        int expectedLines = fault == "empty file" ? 0 : 1;
        Assert.Equal(expectedLines, _log.Lines.Count(l => l.Contains(DbPath, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_that_fills_up_keeps_what_it_held_and_the_run_goes_on_in_memory()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, _log);
        history.Add(Match(1));
        history.Flush();
        // Match 1 is flushed first, so it is already on disk when the limit stops the file from
        // growing.
        history.LimitPages(1);
        // 39 rows of 400 characters each are at least 15,600 characters, more than the capped file
        // can take.
        for (int i = 2; i <= 40; i++) history.Add(Match(i) with { Build = new string('x', 400) });
        history.Flush();

        Assert.Null(history.FilePath);
        // Match 1 from the file and the ones that no longer fitted must all be there, each once.
        Assert.Equal(Enumerable.Range(1, 40), history.All().Select(m => m.Score).Order());
        Assert.Single(_log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_data_directory_the_history_is_kept_in_memory()
    {
        using var history = HistoryDatabase.Open(null, _log);
        history.Add(Match(3));
        history.Flush();
        Assert.Null(history.FilePath);
        Assert.Single(history.All());
    }
}
