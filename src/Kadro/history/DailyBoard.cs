using System.Globalization;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The daily board: its trays come from a seed made of the UTC date alone, so every player deals from the
/// same numbers that day on any machine. The first daily match begun on a date is its scored attempt; later
/// ones that date are practice.
/// </summary>
public static class DailyBoard
{
    /// <summary>The UTC date a moment falls on.</summary>
    public static DateOnly DayOf(DateTime moment) => DateOnly.FromDateTime(moment.Kind == DateTimeKind.Local ? moment.ToUniversalTime() : moment);

    /// <summary>
    /// The tray seed of <paramref name="day"/>: its yyyymmdd number through a fixed integer mix, so that
    /// neighbouring dates deal unrelated trays and no process or runtime hash takes part.
    /// </summary>
    public static int SeedFor(DateOnly day) => Mix((uint)(day.Year * 10000 + day.Month * 100 + day.Day));

    /// <summary>
    /// The tray sources of <paramref name="day"/>'s board, one per tray number: the same date and tray give
    /// the same draws, however the match got there (played through, or resumed from its saved tray).
    /// </summary>
    public static Func<int, GameRandom> TraySource(DateOnly day)
    {
        int seed = SeedFor(day);
        return tray => new GameRandom(Mix((uint)seed ^ (uint)tray * 0x9e3779b9));
    }

    private static int Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return (int)(x & 0x7fffffff);
    }

    /// <summary>The date as the daily line writes it.</summary>
    public static string Label(DateOnly day) => day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
}

/// <summary>The player's daily record as of one UTC date: the best scored attempt, the streak of days played, and whether today's attempt is used.</summary>
public sealed record DailyStanding
{
    /// <summary>The best score of the scored attempts (practice left out); 0 before any.</summary>
    public int Best { get; init; }

    /// <summary>Consecutive UTC days with a daily match, up to today, or up to yesterday while today is still open.</summary>
    public int Streak { get; init; }

    /// <summary>Whether today's scored attempt has been played: a daily match begun now is practice.</summary>
    public bool PlayedToday { get; init; }

    /// <summary>Days with a scored attempt.</summary>
    public int DaysPlayed { get; init; }

    public static DailyStanding Empty { get; } = new();

    public static DailyStanding Read(HistoryDatabase history, DateOnly today) => Of(history.All(MatchMode.Daily), today);

    /// <summary>The standing the daily matches <paramref name="matches"/> give on <paramref name="today"/>.</summary>
    public static DailyStanding Of(IEnumerable<MatchRecord> matches, DateOnly today)
    {
        // Each date's scored attempt is the match begun first that date.
        var scored = matches
            .GroupBy(m => DailyBoard.DayOf(m.StartedUtc))
            .ToDictionary(g => g.Key, g => g.OrderBy(m => m.StartedUtc).ThenBy(m => m.Id).First());
        if (scored.Count == 0) return Empty;

        bool playedToday = scored.ContainsKey(today);
        var day = playedToday ? today : today.AddDays(-1);
        int streak = 0;
        while (scored.ContainsKey(day))
        {
            streak++;
            day = day.AddDays(-1);
        }

        return new DailyStanding
        {
            Best = scored.Values.Max(m => m.Score),
            Streak = streak,
            PlayedToday = playedToday,
            DaysPlayed = scored.Count,
        };
    }
}
