using System.Collections.Concurrent;
using System.Globalization;
using Kadro.Engine;
using Microsoft.Data.Sqlite;

namespace Kadro;

/// <summary>
/// Every finished match, one row each, in <c>history.db</c> in the data directory (SQLite, WAL). Rows are
/// written on a worker thread so a frame never waits for the disk; <see cref="Flush"/> and <see cref="Dispose"/>
/// wait for what is queued. The schema carries its version (<c>user_version</c>) and is brought up to date
/// from any earlier one. A file that is not a database is moved aside; one of a newer schema, one another
/// process holds locked, or one that cannot be written (a full disk) is left alone: each costs one logged
/// line, and the run keeps its history in memory instead.
/// </summary>
public sealed class HistoryDatabase : IDisposable
{
    public const string FileName = "history.db";

    /// <summary>Each step brings the schema from its index to the next version; the schema's version is their count.</summary>
    private static readonly string[] s_migrations =
    [
        """
        CREATE TABLE matches (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            started_utc TEXT NOT NULL,
            ended_utc TEXT NOT NULL,
            play_seconds REAL NOT NULL,
            score INTEGER NOT NULL,
            best_before INTEGER NOT NULL,
            lines INTEGER NOT NULL,
            best_combo INTEGER NOT NULL,
            placements INTEGER NOT NULL,
            spins_used INTEGER NOT NULL,
            switches_used INTEGER NOT NULL,
            bombs_used INTEGER NOT NULL,
            stars INTEGER NOT NULL,
            continues INTEGER NOT NULL,
            ending TEXT NOT NULL,
            build TEXT NOT NULL,
            seed INTEGER NOT NULL,
            mode TEXT NOT NULL
        );
        """,
        // The statistics screen asks for the best matches and for the latest ones.
        """
        CREATE INDEX matches_by_score ON matches (mode, score DESC);
        CREATE INDEX matches_by_end ON matches (mode, ended_utc);
        """,
        // Each match's replay, apart from the rows the statistics read.
        """
        CREATE TABLE replays (match_id INTEGER PRIMARY KEY REFERENCES matches (id), replay TEXT NOT NULL);
        """,
    ];

    public static int SchemaVersion => s_migrations.Length;

    private const string Columns =
        "started_utc, ended_utc, play_seconds, score, best_before, lines, best_combo, placements, spins_used, " +
        "switches_used, bombs_used, stars, continues, ending, build, seed, mode";

    private readonly object _gate = new();
    private readonly ILogSink _log;
    private readonly BlockingCollection<(MatchRecord Match, ReplayDocument? Replay)> _queue = new();
    private readonly Thread _writer;
    private SqliteConnection _connection;
    private int _pending;
    private bool _disposed;

    private HistoryDatabase(SqliteConnection connection, string? path, ILogSink log)
    {
        _connection = connection;
        FilePath = path;
        _log = log;
        _writer = new Thread(WriteQueued) { IsBackground = true, Name = "History writer", Priority = ThreadPriority.BelowNormal };
        _writer.Start();
    }

    /// <summary>The file the rows go to; null while the history is kept in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Where an unreadable file was moved, when one was.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>
    /// The history in <paramref name="dataDirectory"/>, made when missing; null directory: kept in memory.
    /// Never throws for what the file holds: see the class for each fault.
    /// </summary>
    public static HistoryDatabase Open(string? dataDirectory, ILogSink log)
    {
        if (dataDirectory == null) return new HistoryDatabase(OpenMemory(), null, log);
        string path = Path.Combine(dataDirectory, FileName);
        string? aside = null;
        try
        {
            return new HistoryDatabase(OpenFile(path, log), path, log);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            aside = MoveAside(path, log, e.Message);
        }
        catch (NewerSchemaException e)
        {
            log.Error($"History {path}: {e.Message}; it is left alone and this run keeps its history in memory.");
        }
        catch (SqliteException e)
        {
            log.Error($"History {path} cannot be used ({Describe(e)}); it is left alone and this run keeps its history in memory.");
        }

        if (aside != null)
        {
            try
            {
                return new HistoryDatabase(OpenFile(path, log), path, log) { MovedAsideTo = aside };
            }
            catch (Exception e) when (e is SqliteException or NewerSchemaException)
            {
                log.Error($"History {path} could not be made afresh ({e.Message}); this run keeps its history in memory.");
            }
        }

        return new HistoryDatabase(OpenMemory(), null, log) { MovedAsideTo = aside };
    }

    private static SqliteConnection OpenFile(string path, ILogSink log)
    {
        // Not pooled: a closed history lets go of its file at once (it may be moved aside or reopened).
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            // A file held by another process answers at once instead of waiting for it.
            Execute(connection, "PRAGMA busy_timeout = 0;");
            // A file of a newer build is left exactly as it is: its version is read before anything is set.
            _ = SchemaOf(connection);
            string journal = Scalar(connection, "PRAGMA journal_mode = WAL;")?.ToString() ?? "";
            if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase))
                log.Debug($"History {path}: journal mode is {journal}, not WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL;");
            Migrate(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Migrate(connection);
        return connection;
    }

    /// <summary>Brings the schema from the version the file names up to <see cref="SchemaVersion"/>, one step per transaction.</summary>
    private static void Migrate(SqliteConnection connection)
    {
        for (int version = SchemaOf(connection); version < SchemaVersion; version++)
        {
            using var transaction = connection.BeginTransaction();
            using (var step = connection.CreateCommand())
            {
                step.Transaction = transaction;
                step.CommandText = s_migrations[version] + $"PRAGMA user_version = {version + 1};";
                step.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    private static int SchemaOf(SqliteConnection connection)
    {
        int version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new NewerSchemaException($"its schema is version {version}, newer than this build's {SchemaVersion}");
        return version;
    }

    /// <summary>Brings a database up to a given version only (tests of the migrations make older files this way).</summary>
    internal static void CreateAtVersion(string path, int version)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        for (int v = 0; v < version; v++) Execute(connection, s_migrations[v] + $"PRAGMA user_version = {v + 1};");
    }

    private static string? MoveAside(string path, ILogSink log, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = path + ".corrupt-" + stamp + "-" + i;
        try
        {
            File.Move(path, target);
            // A stale log of the old file must not be replayed into the new one.
            foreach (string suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            log.Error($"History {path} is not a database ({problem}); moved to {target}, and a fresh one is started.");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"History {path} is not a database ({problem}) and could not be moved aside ({e.Message}); it is left alone.");
            return null;
        }
    }

    /// <summary>Queues a finished match, with its replay when there is one; both are written (the replay made into its JSON) off the frame.</summary>
    public void Add(MatchRecord record, ReplayDocument? replay = null)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _pending++;
        }

        _queue.Add((record, replay));
    }

    /// <summary>Waits until every queued match has been written.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_pending > 0) Monitor.Wait(_gate);
        }
    }

    private void WriteQueued()
    {
        foreach (var (record, replay) in _queue.GetConsumingEnumerable())
        {
            lock (_gate)
            {
                try
                {
                    Write(record, replay);
                }
                catch (Exception e)
                {
                    _log.Error($"History: a match could not be kept ({e.GetType().Name}: {e.Message})");
                }
                finally
                {
                    _pending--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Writes one row; a file that refuses it (full, locked, gone) hands the history over to memory first.</summary>
    private void Write(MatchRecord record, ReplayDocument? document)
    {
        string? replay = document?.ToJson();
        try
        {
            Insert(_connection, record, replay);
        }
        catch (SqliteException e) when (FilePath != null)
        {
            _log.Error($"History {FilePath} could not be written ({Describe(e)}); this run keeps its history in memory from here on.");
            var memory = OpenMemory();
            try
            {
                _connection.BackupDatabase(memory);
            }
            catch (SqliteException copy)
            {
                _log.Error($"History {FilePath}: the matches already kept could not be read into memory ({copy.Message}).");
            }

            _connection.Dispose();
            _connection = memory;
            FilePath = null;
            Insert(_connection, record, replay);
        }
    }

    private static void Insert(SqliteConnection connection, MatchRecord r, string? replay)
    {
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO matches ({Columns}) VALUES " +
            "($started, $ended, $play, $score, $best, $lines, $combo, $placements, $spins, $switches, $bombs, $stars, $continues, $ending, $build, $seed, $mode);";
        var p = insert.Parameters;
        p.AddWithValue("$started", Stamp(r.StartedUtc));
        p.AddWithValue("$ended", Stamp(r.EndedUtc));
        p.AddWithValue("$play", r.PlaySeconds);
        p.AddWithValue("$score", r.Score);
        p.AddWithValue("$best", r.BestBefore);
        p.AddWithValue("$lines", r.Lines);
        p.AddWithValue("$combo", r.BestCombo);
        p.AddWithValue("$placements", r.Placements);
        p.AddWithValue("$spins", r.SpinsUsed);
        p.AddWithValue("$switches", r.SwitchesUsed);
        p.AddWithValue("$bombs", r.BombsUsed);
        p.AddWithValue("$stars", r.Stars);
        p.AddWithValue("$continues", r.Continues);
        p.AddWithValue("$ending", Name(r.Ending));
        p.AddWithValue("$build", r.Build);
        p.AddWithValue("$seed", r.Seed);
        p.AddWithValue("$mode", Name(r.Mode));
        insert.ExecuteNonQuery();
        if (replay != null)
        {
            using var keep = connection.CreateCommand();
            keep.Transaction = transaction;
            keep.CommandText = "INSERT INTO replays (match_id, replay) VALUES (last_insert_rowid(), $replay);";
            keep.Parameters.AddWithValue("$replay", replay);
            keep.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>The replay's JSON kept with match <paramref name="id"/>, or null.</summary>
    public string? ReplayOf(long id) => Read(c =>
    {
        using var q = c.CreateCommand();
        q.CommandText = "SELECT replay FROM replays WHERE match_id = $id;";
        q.Parameters.AddWithValue("$id", id);
        return q.ExecuteScalar() as string;
    }, null);

    /// <summary>Whether match <paramref name="id"/> has a replay kept (without reading it).</summary>
    public bool HasReplay(long id) => Read(c =>
    {
        using var q = c.CreateCommand();
        q.CommandText = "SELECT EXISTS (SELECT 1 FROM replays WHERE match_id = $id);";
        q.Parameters.AddWithValue("$id", id);
        return Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
    }, false);

    /// <summary>The latest match that has a replay, or null.</summary>
    public long? LatestReplayId() => Read(c =>
    {
        using var q = c.CreateCommand();
        q.CommandText = "SELECT MAX(match_id) FROM replays;";
        return q.ExecuteScalar() is long id ? id : (long?)null;
    }, null);

    /// <summary>The newest match of any mode, or null when there is none.</summary>
    public long? LatestMatchId() => Read(c =>
    {
        using var q = c.CreateCommand();
        q.CommandText = "SELECT MAX(id) FROM matches;";
        return q.ExecuteScalar() is long id ? id : (long?)null;
    }, null);

    /// <summary>Matches of <paramref name="mode"/>, newest first, at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<MatchRecord> Latest(int limit, MatchMode mode = MatchMode.Normal) =>
        Query($"SELECT id, {Columns} FROM matches WHERE mode = $mode ORDER BY ended_utc DESC, id DESC LIMIT $limit;", mode, limit);

    /// <summary>Matches of <paramref name="mode"/>, best score first (the earlier of equal scores first), at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<MatchRecord> Best(int limit, MatchMode mode = MatchMode.Normal) =>
        Query($"SELECT id, {Columns} FROM matches WHERE mode = $mode ORDER BY score DESC, id ASC LIMIT $limit;", mode, limit);

    /// <summary>Every match of <paramref name="mode"/>, oldest first.</summary>
    public IReadOnlyList<MatchRecord> All(MatchMode mode = MatchMode.Normal) =>
        Query($"SELECT id, {Columns} FROM matches WHERE mode = $mode ORDER BY ended_utc, id LIMIT $limit;", mode, int.MaxValue);

    private IReadOnlyList<MatchRecord> Query(string sql, MatchMode mode, int limit)
    {
        lock (_gate)
        {
            var rows = new List<MatchRecord>();
            try
            {
                using var select = _connection.CreateCommand();
                select.CommandText = sql;
                select.Parameters.AddWithValue("$mode", Name(mode));
                select.Parameters.AddWithValue("$limit", limit);
                using var reader = select.ExecuteReader();
                while (reader.Read()) rows.Add(Read(reader));
            }
            catch (Exception e) when (e is SqliteException or FormatException)
            {
                _log.Error($"History {FilePath ?? "(in memory)"} could not be read ({e.Message}); the statistics show what was read.");
            }

            return rows;
        }
    }

    private static MatchRecord Read(SqliteDataReader r) => new()
    {
        Id = r.GetInt64(0),
        StartedUtc = ParseStamp(r.GetString(1)),
        EndedUtc = ParseStamp(r.GetString(2)),
        PlaySeconds = r.GetDouble(3),
        Score = r.GetInt32(4),
        BestBefore = r.GetInt32(5),
        Lines = r.GetInt32(6),
        BestCombo = r.GetInt32(7),
        Placements = r.GetInt32(8),
        SpinsUsed = r.GetInt32(9),
        SwitchesUsed = r.GetInt32(10),
        BombsUsed = r.GetInt32(11),
        Stars = r.GetInt32(12),
        Continues = r.GetInt32(13),
        Ending = Enum.TryParse<MatchEnding>(r.GetString(14), true, out var ending) ? ending : MatchEnding.Lost,
        Build = r.GetString(15),
        Seed = r.GetInt64(16),
        Mode = Enum.TryParse<MatchMode>(r.GetString(17), true, out var mode) ? mode : MatchMode.Normal,
    };

    /// <summary>Runs a query of the caller's over the rows (the statistics), under the writer's lock.</summary>
    internal T Read<T>(Func<SqliteConnection, T> query, T fallback)
    {
        lock (_gate)
        {
            try
            {
                return query(_connection);
            }
            catch (SqliteException e)
            {
                _log.Error($"History {FilePath ?? "(in memory)"} could not be read ({e.Message}).");
                return fallback;
            }
        }
    }

    /// <summary>Caps the file's size in pages, as a full disk would (tests).</summary>
    internal void LimitPages(int pages) => Read(c => Execute(c, $"PRAGMA max_page_count = {pages};"), 0);

    private static string Name(Enum value) => value.ToString().ToLowerInvariant();

    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static DateTime ParseStamp(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private static string Describe(SqliteException e) => $"{e.Message.TrimEnd('.')}, code {e.SqliteErrorCode}";

    private static int Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Waits for the queued rows, then closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }

        _queue.CompleteAdding();
        _writer.Join();
        lock (_gate) _connection.Dispose();
        _queue.Dispose();
    }

    private sealed class NewerSchemaException(string message) : Exception(message);
}
