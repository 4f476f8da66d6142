/*
 * Plays matches through the real game flow and checks what they leave in the history and what the
 * game-over screen offers. The first class abandons one match and loses the next, then compares
 * their rows. The second starts a game with a replay recorder attached and checks the Watch button
 * after a loss, with and without a viewer. The history is flushed before its rows are read.
 */
using Kadro.Engine;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.History;

public sealed class MatchHistoryFlowTests : HistoryDirectory
{

    [Fact]
    public void A_lost_match_and_one_abandoned_from_the_pause_popup_are_each_one_row_with_their_counts()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, new MemoryLogSink());
        // The saved high score is set before the game starts, so the first match must report 2000
        // as its BestBefore.
        var h = Start(seed: 5, history: history, beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_HIGH_SCORE, 2000));
        var game = Manager(h);

        // Two placements, the second breaking a line, then a pause-popup replay.
        Arrange(h, Enumerable.Range(1, 9).Select(x => (x, 0)), new Piece?[] { new(1), new(1), new(1) });
        Place(h, 1, 5, 5);
        // Squares (1, 0) to (9, 0) are already filled, so this one completes the line: two
        // placements, one line.
        Place(h, 0, 0, 0);
        // Read now, because the replay starts a new match with its own score.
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
        // Both matches carry seed 5: a replay within the same run keeps the seed the run started
        // with.
        Assert.All(rows, r => Assert.Equal((KadroInfo.Build, 5L, MatchMode.Normal), (r.Build, r.Seed, r.Mode)));
        Assert.True(lost.EndedUtc >= lost.StartedUtc && lost.PlaySeconds > 0, $"{lost.StartedUtc:o} {lost.EndedUtc:o} {lost.PlaySeconds}");

        // The game-over screen's replay starts the next match without a second row for the lost one.
        TapReplay(h);
        // Flushed so that a wrongly added third row would be visible to the count.
        history.Flush();
        Assert.Equal(2, history.All().Count);
    }
}

public sealed class GameOverWatchTests : HistoryDirectory
{
    private sealed class KeptViewer : IReplayViewer
    {
        public List<string> Watched { get; } = new();

        public void Watch(string replayJson) => Watched.Add(replayJson);
    }

    /// <summary>
    /// Starts a game whose input passes through a recorder. The recorder only exists once the
    /// harness constructor has called the sources function, so the harness is built with start:
    /// false; the recorder, its start document and the viewer are then set before KadroApp.Start.
    /// </summary>
    private static GameHarness StartRecorded(HistoryDatabase history, IReplayViewer? viewer)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        ReplayRecorder? recorder = null;
        var h = new GameHarness(4, prefs, start: false, history: history, sources: (pointer, keys) =>
        {
            recorder = new ReplayRecorder(pointer, keys);
            return (recorder, recorder);
        });
        // A copy of the preferences, so that what the game writes later does not alter the
        // recorded start.
        recorder!.Start = new ReplayDocument { Seed = 4, PrefInts = new Dictionary<string, int>(prefs.IntValues) };
        h.Context.Services.Set(recorder);
        if (viewer != null) h.Context.Services.Set(viewer);
        KadroApp.Start(h.Context);
        AwaitServicesCheck(h);
        Assert.True(h.StepUntil(() => Manager(h).pState == GameState.Playing, 60 * 20));
        var transition = h.Find<GUITransition>()!;
        // The match can already be playing while the transition's shadow image is still enabled,
        // so this waits for that as well.
        Assert.True(h.StepUntil(() => !transition.m_ShadowImage!.Enabled, 60));
        return h;
    }

    [Fact]
    public void The_game_over_screen_watches_the_match_just_lost_and_not_an_older_one()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, new MemoryLogSink());
        // An older match with a replay of its own must not be the one shown.
        history.Add(new MatchRecord { Score = 7777, EndedUtc = DateTime.UtcNow.AddDays(-1) }, new ReplayDocument { Seed = 99, Steps = 1 });
        var viewer = new KeptViewer();
        var h = StartRecorded(history, viewer);
        LoseMatch(h);

        var watch = Manager(h).guiGameOver.Node.FindDeep("Watch")!;
        Assert.True(watch.ActiveSelf);
        TapRect(h, watch.GetComponent<RectNode>()!);
        h.Step();

        var shown = Assert.Single(viewer.Watched);
        var document = ReplayDocument.Parse(shown, out string? error);
        Assert.True(document != null, error);
        // Seed 4 rather than 99 shows that the replay belongs to the match just lost.
        Assert.Equal((4L, Manager(h).guiGameOver.score), (document.Seed, document.FinalScore));
        Assert.True(GameOverShown(h));
    }

    [Fact]
    public void Without_a_way_to_show_replays_the_game_over_screen_offers_no_Watch()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, new MemoryLogSink());
        var h = StartRecorded(history, null);
        LoseMatch(h);
        // The match was recorded here too, so the missing viewer is what hides the button.
        Assert.False(Manager(h).guiGameOver.Node.FindDeep("Watch")!.ActiveSelf);
    }
}
