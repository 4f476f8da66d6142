using Kadro.Engine;
using Kadro.Tests.Spawning;

namespace Kadro.Tests.History;

public sealed class DailyBoardTests : HistoryDirectory
{
    private static readonly DateOnly Day = new(2027, 1, 4);

    private static SpawnerFixture DailySpawner(int gameSeed, DateOnly day)
    {
        var f = new SpawnerFixture(seed: gameSeed);
        f.Spawner.m_TraySource = DailyBoard.TraySource(day);
        return f;
    }

    /// <summary>The tray documents of <paramref name="count"/> trays in a row, each played out (emptied) before the next.</summary>
    private static List<string> Deal(SpawnerFixture f, int count)
    {
        var trays = new List<string>();
        for (int i = 0; i < count; i++)
        {
            for (int slot = 0; slot < BlockSpawner.SLOT_COUNT; slot++)
            {
                if (f.Spawner.GetBlock(slot) != null) f.Spawner.RemoveBlock(slot);
            }

            f.Spawner.SpawnAllBlocks();
            trays.Add(f.Spawner.GetBlocksData());
        }

        return trays;
    }

    [Fact]
    public void The_same_utc_date_deals_the_same_trays_on_two_fresh_contexts_and_other_dates_deal_others()
    {
        var first = Deal(DailySpawner(1, Day), 4);
        Assert.Equal(first, Deal(DailySpawner(77, Day), 4));
        // The trays of one day follow one another, not one tray over and over.
        Assert.Equal(4, first.Select(t => t.Replace("\"spawnedCount\"", "")).Distinct().Count());
        // Nearby dates each deal their own trays.
        var others = new[] { Day.AddDays(1), Day.AddDays(-1), Day.AddYears(1) }.Select(d => Deal(DailySpawner(1, d), 4)).ToList();
        Assert.All(others, o => Assert.NotEqual(first, o));
        // The seed is the date's alone: late evening in one zone and the next morning in another are one UTC day.
        Assert.Equal(DailyBoard.SeedFor(DailyBoard.DayOf(new DateTime(2027, 1, 4, 23, 59, 0, DateTimeKind.Utc))),
            DailyBoard.SeedFor(DailyBoard.DayOf(new DateTimeOffset(2027, 1, 5, 8, 0, 0, TimeSpan.FromHours(9)).UtcDateTime)));
        // Fixed numbers, not a process's string hash: builds that mixed differently would deal players different boards.
        Assert.Equal(586488023, DailyBoard.SeedFor(Day));
    }

    [Fact]
    public void A_daily_match_resumed_from_its_saved_tray_deals_on_as_the_one_played_through()
    {
        var through = Deal(DailySpawner(1, Day), 3);

        var before = DailySpawner(2, Day);
        string saved = Deal(before, 2)[^1];
        var after = DailySpawner(3, Day);
        after.S.Prefs.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, saved);
        after.Spawner.LoadSavedBlocks();
        Assert.Equal(saved, after.Spawner.GetBlocksData());
        // Shapes and turns follow the tray number; colours also balance against the board's colour tally, which a
        // resumed match counts afresh, so they are left out here.
        Assert.Equal(Shapes(through[2]), Shapes(Deal(after, 1)[0]));
    }

    private static string[] Shapes(string tray) =>
        System.Text.RegularExpressions.Regex.Matches(tray, "\"numberId\":(\\d+),\"type\":\\d+,\"blockAngle\":(\\d+)")
            .Select(m => m.Groups[1].Value + "@" + m.Groups[2].Value).ToArray();

    private static MatchRecord Daily(DateOnly day, int hour, int score) => new()
    {
        Mode = MatchMode.Daily,
        StartedUtc = day.ToDateTime(new TimeOnly(hour, 0), DateTimeKind.Utc),
        EndedUtc = day.ToDateTime(new TimeOnly(hour, 10), DateTimeKind.Utc),
        Score = score,
        Seed = DailyBoard.SeedFor(day),
    };

    [Fact]
    public void Only_the_first_attempt_of_a_date_is_scored_and_the_streak_runs_over_consecutive_dates_until_one_is_missed()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, new MemoryLogSink());
        Assert.Equal(DailyStanding.Empty, DailyStanding.Read(history, Day));

        // Three days in a row; the second day's later, better attempts are practice.
        history.Add(Daily(Day.AddDays(-2), 9, 300));
        history.Add(Daily(Day.AddDays(-1), 7, 500));
        history.Add(Daily(Day.AddDays(-1), 8, 9000));
        history.Add(Daily(Day.AddDays(-1), 22, 8000));
        // Normal matches count for nothing here.
        history.Add(new MatchRecord { Score = 20000, StartedUtc = Day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) });
        history.Flush();

        // Today not yet played: the streak still stands, and the next daily match is scored.
        var s = DailyStanding.Read(history, Day);
        Assert.Equal((500, 2, false, 2), (s.Best, s.Streak, s.PlayedToday, s.DaysPlayed));

        history.Add(Daily(Day, 6, 700));
        history.Add(Daily(Day, 12, 50_000));
        history.Flush();
        s = DailyStanding.Read(history, Day);
        Assert.Equal((700, 3, true, 3), (s.Best, s.Streak, s.PlayedToday, s.DaysPlayed));

        // A day missed breaks it: two days on, nothing stands; the day after a new match it is 1.
        Assert.Equal(0, DailyStanding.Read(history, Day.AddDays(2)).Streak);
        history.Add(Daily(Day.AddDays(2), 10, 100));
        history.Flush();
        s = DailyStanding.Read(history, Day.AddDays(2));
        Assert.Equal((700, 1, true, 4), (s.Best, s.Streak, s.PlayedToday, s.DaysPlayed));
    }
}
