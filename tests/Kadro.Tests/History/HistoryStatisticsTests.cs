/*
 * Checks the statistics worked out from the match history, and the screen that shows them. The
 * first tests fill a real history, read it through HistoryStatistics and compare numbers worked
 * out by hand. The later ones start a game on that same history, open the statistics screen from
 * the pause popup or directly, and step the game until its popups settle before tapping or reading
 * text. Matches must be flushed before statistics are read or a game is started on them.
 */
using Kadro.Engine;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.History;

public sealed class HistoryStatisticsTests : HistoryDirectory
{
    private readonly HistoryDatabase _history;

    public HistoryStatisticsTests() => _history = HistoryDatabase.Open(Dir.FullName, new MemoryLogSink());

    /// <summary>
    /// The history has to close before the base class deletes the directory holding its file.
    /// </summary>
    public override void Dispose()
    {
        _history.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Adds one match an hour, continuing from the number already stored, so a later call's matches
    /// also come later in time. Lines and combo follow from the score: 1200 gives 1200 / 100 = 12
    /// lines and 1200 % 7 = 3.
    /// </summary>
    private void Add(params int[] scores)
    {
        int n = _history.All().Count;
        foreach (int s in scores)
        {
            var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(n++);
            _history.Add(new MatchRecord { StartedUtc = at, EndedUtc = at.AddMinutes(2), PlaySeconds = 90, Score = s, Lines = s / 100, BestCombo = s % 7, Mode = MatchMode.Normal });
        }

        _history.Flush();
    }

    [Fact]
    public void The_totals_averages_runs_and_top_ten_follow_the_matches_in_the_order_they_were_played()
    {
        // Runs over 500: 2, then 3; over 1000: 1, then 2; over 2500: 1.
        Add(600, 1200, 100, 700, 1500, 3000, 20, 400, 90, 800, 50, 10);
        // This daily score beats all the others, so it would show up in the best, the count and
        // the top ten if daily matches were included.
        _history.Add(new MatchRecord { Score = 9999, Mode = MatchMode.Daily, EndedUtc = DateTime.UtcNow });
        _history.Flush();

        var s = HistoryStatistics.Read(_history);
        // The twelve scores add up to 8470. Their lines, with fractions dropped, are 6 + 12 + 1 +
        // 7 + 15 + 30 + 0 + 4 + 0 + 8 + 0 + 0 = 83, and the best combo of 6 comes from 20 and 90.
        Assert.Equal((12, 3000, 8470 / 12.0, 83L, 6, 12 * 90.0), (s.Played, s.Best, s.AverageAll, s.TotalLines, s.BestCombo, s.SecondsPlayed));
        // The first two matches, 600 and 1200, fall outside the last ten, leaving 6670 / 10 = 667.
        Assert.Equal((100 + 700 + 1500 + 3000 + 20 + 400 + 90 + 800 + 50 + 10) / 10.0, s.AverageLast10);
        Assert.Equal(new[] { 3, 2, 1 }, s.LongestRuns);
        // Twelve matches for ten places: the two lowest, 20 and 10, drop out.
        Assert.Equal(new[] { 3000, 1500, 1200, 800, 700, 600, 400, 100, 90, 50 }, s.Top.Select(m => m.Score));
        Assert.Equal(new[] { 600, 1200, 1200, 1200, 1500, 3000, 3000, 3000, 3000, 3000, 3000, 3000 }, s.RunningBest);
        Assert.Equal(12, s.RecentScores.Count);
        // Scores run from oldest to newest, so the last entry is the match played last.
        Assert.Equal(10, s.RecentScores[^1]);
    }

    [Fact]
    public void The_plot_keeps_the_last_hundred_and_its_running_best_starts_from_the_best_before_them()
    {
        // Match i scores i, except that the fifth scores 5000. It lies before the last hundred,
        // which are matches 31 to 130.
        Add(Enumerable.Range(1, 130).Select(i => i == 5 ? 5000 : i).ToArray());
        var s = HistoryStatistics.Read(_history);
        Assert.Equal(Enumerable.Range(31, 100), s.RecentScores);
        // The rows know the best before them only when they are given it; the matches here were not.
        Assert.Equal(Enumerable.Range(31, 100), s.RunningBest);

        // Dated 2027, this match is the newest. It scores only 10, but its BestBefore lifts the
        // end of the running best to 5000.
        _history.Add(new MatchRecord { Score = 10, BestBefore = 5000, EndedUtc = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc) });
        _history.Flush();
        Assert.Equal(5000, HistoryStatistics.Read(_history).RunningBest[^1]);
    }

    [Fact]
    public void An_empty_history_shows_zeros_and_the_screen_says_no_matches_yet()
    {
        var s = HistoryStatistics.Read(_history);
        // The average of no matches must be 0, not the NaN that 0 / 0.0 gives.
        Assert.Equal((0, 0, 0.0), (s.Played, s.Best, s.AverageAll));
        Assert.Empty(s.Top);
        Assert.Empty(s.RecentScores);
        // The runs keep one zero for each step instead of becoming an empty array.
        Assert.Equal(new int[HistoryStatistics.RunSteps.Length], s.LongestRuns);
    }

    /// <summary>
    /// Parts are cut off, not rounded: 59.6 seconds reads as 59s, and 3725 seconds, 1h 2m 5s, loses
    /// its seconds. Hours do not roll over into days.
    /// </summary>
    [Theory]
    [InlineData(0, "0m 00s")]
    [InlineData(59.6, "0m 59s")]
    [InlineData(3725, "1h 02m")]
    [InlineData(100 * 3600 + 60, "100h 01m")]
    public void Time_played_reads_in_hours_and_minutes(double seconds, string expected) =>
        Assert.Equal(expected, HistoryStatistics.FormatDuration(seconds));

    [Fact]
    public void The_pause_popups_Scores_button_opens_the_record_and_Escape_closes_it_back_to_the_pause_popup()
    {
        Add(300, 1800, 900);
        var h = Start(history: _history);
        var game = Manager(h);
        game.ShowPausePopup();
        var pause = game.m_PausePopup;
        Assert.True(h.StepUntil(() => pause.pStatus == BasePopup.StatusEnums.Shown, 60));
        TapRect(h, pause.Node.FindDeep("Leaderboard")!.GetComponent<RectNode>()!);
        var stats = game.Scene.Statistics!;
        Assert.True(h.StepUntil(() => stats.pStatus == BasePopup.StatusEnums.Shown, 60), "the statistics screen did not open");
        Assert.Equal((3, 1800), (stats.Shown.Played, stats.Shown.Best));
        Assert.Equal("1,800", stats.Node.FindDeep("Best")!.FindDeep("Value")!.GetComponent<UIText>()!.Text);

        // The run's score steps through its three values and back.
        var run = stats.Node.FindDeep("Run")!.GetComponent<RectNode>()!;
        // The screen starts on step 1, so three taps give 2, 0 and 1, ending where it began.
        for (int i = 1; i <= HistoryStatistics.RunSteps.Length; i++)
        {
            TapRect(h, run);
            h.Step();
            Assert.Equal((1 + i) % HistoryStatistics.RunSteps.Length, stats.RunStep);
        }

        h.Keys.Press(Key.Escape);
        Assert.True(h.StepUntil(() => stats.pStatus == BasePopup.StatusEnums.Hided, 60));
        Assert.True(pause.pIsShowing);
    }

    /// <summary>
    /// Keeps the replay text it is handed instead of playing it, so the test can compare it.
    /// </summary>
    private sealed class KeptViewer : IReplayViewer
    {
        public List<string> Watched { get; } = new();

        public void Watch(string replayJson) => Watched.Add(replayJson);
    }

    [Fact]
    public void A_top_match_with_a_replay_offers_Watch_and_tapping_it_hands_that_replay_over()
    {
        // A lower score without a replay, which fills second place and must offer no Watch.
        Add(100);
        var replay = new ReplayDocument { Seed = 12, Steps = 1 };
        _history.Add(new MatchRecord { Score = 900, EndedUtc = DateTime.UtcNow }, replay);
        _history.Flush();
        var h = Start(history: _history);
        var viewer = new KeptViewer();
        // The type argument matters: without it the compiler would infer KeptViewer rather than
        // the interface.
        h.Context.Services.Set<IReplayViewer>(viewer);
        var game = Manager(h);
        game.ShowLeaderboard();
        var stats = game.Scene.Statistics!;
        Assert.True(h.StepUntil(() => stats.pStatus == BasePopup.StatusEnums.Shown, 60));

        var withReplay = stats.Node.FindDeep("Top 1")!.FindDeep("Watch")!;
        Assert.True(withReplay.ActiveSelf);
        Assert.False(stats.Node.FindDeep("Top 2")!.FindDeep("Watch")!.ActiveSelf);
        TapRect(h, withReplay.GetComponent<RectNode>()!);
        h.Step();
        Assert.Equal(new[] { replay.ToJson() }, viewer.Watched);
    }

    [Fact]
    public void The_screen_shows_the_daily_boards_best_scored_attempt_and_its_streak_under_the_top_ten()
    {
        var today = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
        // Two days ago scored 400; yesterday's first attempt scored 650 and one an hour later
        // 9000. First attempts alone count, so the best is 650 over two days.
        foreach (var (daysAgo, hour, score) in new[] { (2, 8, 400), (1, 8, 650), (1, 9, 9000) })
        {
            var at = today.Date.AddDays(-daysAgo).AddHours(hour);
            _history.Add(new MatchRecord { Mode = MatchMode.Daily, StartedUtc = at, EndedUtc = at.AddMinutes(5), Score = score });
        }

        _history.Flush();
        var h = Start(history: _history);
        var game = Manager(h);
        var stats = game.Scene.Statistics!;
        // Set before the screen opens, so that its today is the test's fixed date; the real date
        // would give another streak.
        stats.m_UtcNow = () => today;
        game.ShowLeaderboard();
        Assert.True(h.StepUntil(() => stats.pStatus == BasePopup.StatusEnums.Shown, 60));

        // The later 9000 of yesterday was practice; today is still open, so the streak of two stands.
        var line = stats.Node.FindDeep("Daily")!.GetComponent<UIText>()!.Text;
        // The expected line comes from the same formatter, so the checks after it pin the actual
        // numbers in the text.
        Assert.Equal(StatisticsScreen.DailyLine(new DailyStanding { Best = 650, Streak = 2, DaysPlayed = 2 }), line);
        Assert.Contains("650", line);
        Assert.Contains("2 DAYS", line);
        Assert.Contains("not played yet", StatisticsScreen.DailyLine(DailyStanding.Empty));
    }
}
