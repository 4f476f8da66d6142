/*
 * Gathers the figures for one match mode from the SQLite history and holds them as an immutable
 * snapshot. Read first takes the totals in one aggregate query and stops with Empty when no match
 * was played. Otherwise it reads the latest scores for the plot, walks the mode's whole history to
 * count runs, and asks the history for its best matches. Each query goes through Command, which
 * binds the mode. FormatDuration stands apart and only turns seconds into text.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kadro;

/// <summary>What the statistics screen shows of one mode's matches, read from the history in a few queries.</summary>
public sealed record HistoryStatistics
{
    /// <summary>The scores a run of matches can be counted over; the screen steps through them.</summary>
    public static readonly int[] RunSteps = [500, 1000, 2500];

    /// <summary>How many of the latest matches the plot shows.</summary>
    public const int PlotLength = 100;

    public const int TopLength = 10;

    public int Played { get; init; }
    public int Best { get; init; }
    /// <summary>
    /// Taken from the tail of RecentScores, so with fewer than ten matches it averages those there
    /// are.
    /// </summary>
    public double AverageLast10 { get; init; }
    public double AverageAll { get; init; }
    public long TotalLines { get; init; }
    public int BestCombo { get; init; }
    public double SecondsPlayed { get; init; }

    /// <summary>The longest run of consecutive matches over each of <see cref="RunSteps"/>, in that order.</summary>
    public IReadOnlyList<int> LongestRuns { get; init; } = [];

    public IReadOnlyList<MatchRecord> Top { get; init; } = [];

    /// <summary>The latest scores, oldest first, at most <see cref="PlotLength"/>.</summary>
    public IReadOnlyList<int> RecentScores { get; init; } = [];

    /// <summary>The best score as it stood after each of <see cref="RecentScores"/> (the earlier best included).</summary>
    public IReadOnlyList<int> RunningBest { get; init; } = [];

    /// <summary>
    /// Holds one zero per run step, so LongestRuns can be indexed alongside RunSteps even with no
    /// matches. Static initializers run in textual order, so this must stay below RunSteps.
    /// </summary>
    public static HistoryStatistics Empty { get; } = new() { LongestRuns = new int[RunSteps.Length] };

    public static HistoryStatistics Read(HistoryDatabase history, MatchMode mode = MatchMode.Normal)
    {
        // SQLite compares text case-sensitively by default, so this lower-case name has to equal
        // the stored mode exactly.
        string modeName = mode.ToString().ToLowerInvariant();
        var totals = history.Read(c =>
        {
            // Over no rows MAX, AVG and SUM give NULL, which the typed getters below cannot read;
            // IFNULL turns it into 0.
            using var q = Command(c, "SELECT COUNT(*), IFNULL(MAX(score), 0), IFNULL(AVG(score), 0), IFNULL(SUM(lines), 0), " +
                "IFNULL(MAX(best_combo), 0), IFNULL(SUM(play_seconds), 0) FROM matches WHERE mode = $mode;", modeName);
            using var r = q.ExecuteReader();
            // An aggregate without GROUP BY yields exactly one row, even for an empty table.
            r.Read();
            return (Played: r.GetInt32(0), Best: r.GetInt32(1), Average: r.GetDouble(2), Lines: r.GetInt64(3), Combo: r.GetInt32(4), Seconds: r.GetDouble(5));
        }, default);
        if (totals.Played == 0) return Empty;

        var (recent, running) = history.Read(c =>
        {
            // Newest first, so that LIMIT keeps the latest matches; id settles equal end times.
            using var q = Command(c, "SELECT score, best_before FROM matches WHERE mode = $mode ORDER BY ended_utc DESC, id DESC LIMIT " +
                PlotLength.ToString(CultureInfo.InvariantCulture) + ";", modeName);
            using var r = q.ExecuteReader();
            var rows = new List<(int Score, int Before)>(PlotLength);
            while (r.Read()) rows.Add((r.GetInt32(0), r.GetInt32(1)));
            // Back to oldest first, which the running best and the last-ten average both rely on.
            rows.Reverse();
            var scores = new int[rows.Count];
            var best = new int[rows.Count];
            int soFar = 0;
            for (int i = 0; i < rows.Count; i++)
            {
                scores[i] = rows[i].Score;
                // The stored earlier best carries in records from before the plotted window.
                // Scores 400, 1200, 300 with earlier bests 900, 900, 1200 give 900, 1200, 1200.
                soFar = Math.Max(soFar, Math.Max(rows[i].Before, rows[i].Score));
                best[i] = soFar;
            }

            return (scores, best);
        }, (Array.Empty<int>(), Array.Empty<int>()));

        var runs = history.Read(c =>
        {
            using var q = Command(c, "SELECT score FROM matches WHERE mode = $mode ORDER BY ended_utc, id;", modeName);
            using var r = q.ExecuteReader();
            var longest = new int[RunSteps.Length];
            var current = new int[RunSteps.Length];
            while (r.Read())
            {
                int score = r.GetInt32(0);
                for (int s = 0; s < RunSteps.Length; s++)
                {
                    // Strictly over the step: scores 600, 1200, 500, 700 take the 500 counter
                    // through 1, 2, 0, 1, so its longest run is 2.
                    current[s] = score > RunSteps[s] ? current[s] + 1 : 0;
                    longest[s] = Math.Max(longest[s], current[s]);
                }
            }

            return longest;
        }, new int[RunSteps.Length]);

        int last = Math.Min(10, recent.Length);
        return new HistoryStatistics
        {
            Played = totals.Played,
            Best = totals.Best,
            AverageLast10 = last == 0 ? 0 : recent.Skip(recent.Length - last).Average(),
            AverageAll = totals.Average,
            TotalLines = totals.Lines,
            BestCombo = totals.Combo,
            SecondsPlayed = totals.Seconds,
            LongestRuns = runs,
            Top = history.Best(TopLength, mode),
            RecentScores = recent,
            RunningBest = running,
        };
    }

    /// <summary>
    /// The SQL must use $mode; the caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, string mode)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$mode", mode);
        return command;
    }

    /// <summary>Hours and minutes (or minutes and seconds, under an hour) for the screen.</summary>
    public static string FormatDuration(double seconds)
    {
        // Negative input counts as zero. Whole days fold into the hours and fractions are cut:
        // 90000 gives "25h 00m", 3599.9 gives "59m 59s".
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}h {t.Minutes:00}m")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}m {t.Seconds:00}s");
    }
}
