using Kadro.Engine;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.History;

public sealed class MatchHistoryFlowTests : HistoryDirectory
{

    [Fact]
    public void A_lost_match_and_one_abandoned_from_the_pause_popup_are_each_one_row_with_their_counts()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, new MemoryLogSink());
        var h = Start(seed: 5, history: history, beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_HIGH_SCORE, 2000));
        var game = Manager(h);

        // Two placements, the second breaking a line, then a pause-popup replay.
        Arrange(h, Enumerable.Range(1, 9).Select(x => (x, 0)), new Piece?[] { new(1), new(1), new(1) });
        Place(h, 1, 5, 5);
        Place(h, 0, 0, 0);
        int abandonedScore = game.m_Score.currentScore;
        game.Replay(PreloadGameType.CLASSIC);
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing, 60 * 5));
        h.StepSeconds(2);

        // One square into the last hole: one point, then no piece fits.
        LoseMatch(h);
        history.Flush();

        var rows = history.All();
        Assert.Equal(2, rows.Count);
        var (abandoned, lost) = (rows[0], rows[1]);
        Assert.Equal((MatchEnding.Replayed, abandonedScore, 2, 1, 2000), (abandoned.Ending, abandoned.Score, abandoned.Placements, abandoned.Lines, abandoned.BestBefore));
        Assert.Equal((MatchEnding.Lost, 1, 1, 0), (lost.Ending, lost.Score, lost.Placements, lost.Lines));
        Assert.All(rows, r => Assert.Equal((KadroInfo.Build, 5L, MatchMode.Normal), (r.Build, r.Seed, r.Mode)));
        Assert.True(lost.EndedUtc >= lost.StartedUtc && lost.PlaySeconds > 0, $"{lost.StartedUtc:o} {lost.EndedUtc:o} {lost.PlaySeconds}");

        // The game-over screen's replay starts the next match without a second row for the lost one.
        TapReplay(h);
        history.Flush();
        Assert.Equal(2, history.All().Count);
    }
}
