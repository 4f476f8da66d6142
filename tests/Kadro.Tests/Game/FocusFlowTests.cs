/*
 * Drives the headless game through losses of window focus and checks what is stored, what a second
 * run restores and what happens to a piece in the player's hand. A test starts a harness, lays out
 * board and tray, plays or holds pieces, then calls LoseFocus and sometimes GainFocus. Restart
 * tests pass a clone of the first run's preferences to a second harness, so the preference store
 * is the only link between the runs. Saving depends on the phase: a match in play is written,
 * while one already lost must not be written back.
 */
using System.Globalization;
using Kadro.Engine;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

public class FocusFlowTests
{
    /// <summary>A memory store that notes every key written.</summary>
    private sealed class WriteLog : MemoryPreferenceStore
    {
        /// <summary>
        /// Holds keys in write order, duplicates included; tests clear it just before the focus
        /// change so that only writes caused by that change are judged.
        /// </summary>
        public List<string> Keys { get; } = new();

        public override void SetInt(string key, int value)
        {
            Keys.Add(key);
            base.SetInt(key, value);
        }

        public override void SetFloat(string key, float value)
        {
            Keys.Add(key);
            base.SetFloat(key, value);
        }

        public override void SetString(string key, string value)
        {
            Keys.Add(key);
            base.SetString(key, value);
        }
    }

    /// <summary>
    /// The keys that together describe a match in progress. One test demands a write to all five,
    /// another demands that none is touched, so a new piece of saved match state belongs here too.
    /// </summary>
    private static readonly string[] MatchKeys =
    {
        PrefsKeys.PREFS_BOARD_SAVED_DATA, PrefsKeys.PREFS_BLOCK_SAVED_DATA, PrefsKeys.PREFS_LAST_SCORE,
        PrefsKeys.PREFS_LAST_COMBO, PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY,
    };

    /// <summary>
    /// Flattens the board column by column, so cell (x, y) lands at index 10 * x + y. An empty cell
    /// reads "-" and a starred blue one "Blue*", which lets two runs be compared as plain string
    /// arrays.
    /// </summary>
    private static string[] Cells(GameHarness h)
    {
        var board = Manager(h).board;
        var cells = new List<string>();
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                var c = board.GetElement(x, y)!;
                cells.Add(c.typeData == null ? "-" : $"{c.typeData.type}{(c.containStar ? "*" : "")}");
            }
        }

        return cells.ToArray();
    }

    /// <summary>
    /// Describes the three slots by id, angle, colour and stars, so a restored piece that differs
    /// in just one of these fails the comparison.
    /// </summary>
    private static string[] Tray(GameHarness h) => Enumerable.Range(0, 3).Select(i =>
    {
        var b = Manager(h).spawner.GetBlock(i);
        return b == null ? "empty" : $"{b.Id}/{b.blockAngle}/{b.typeData!.type}/{string.Join(";", b.starCoordinates)}";
    }).ToArray();

    [Fact]
    public void A_match_left_by_losing_focus_is_restored_exactly_by_the_next_start_and_keeps_its_play_time()
    {
        var store = new WriteLog();
        // Flow.Start marks the tutorial as shown only in a store it creates itself, so a test that
        // brings its own store must do it here.
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        store.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 2);
        var h = Start(preferences: store);
        var game = Manager(h);
        // Nine of the ten bottom cells, leaving the hole at (0, 0), plus two loose cells that stay
        // on the board after the row is cleared. The star at (5, 5) and the one on the purple
        // piece make both saved documents carry stars.
        var filled = Enumerable.Range(1, 9).Select(x => (x, 0)).Concat(new[] { (5, 5), (6, 7) }).ToArray();
        Arrange(h, filled, new Piece?[]
        {
            new(1, GridElementType.Green),
            new(10, GridElementType.Purple, 90, new GridCoordinate(0, 0)),
            new(3, GridElementType.Yellow, 90),
        }, (5, 5));
        Place(h, 0, 0, 0);
        Place(h, 2, 8, 5);
        // The single square gives 1 and the completed bottom row 100; the second piece adds 3
        // without completing a line, and the combo stays at 1.
        Assert.Equal(1 + 100 + 3, game.scoreController.currentScore);
        Assert.Equal(1, game.scoreController.currentCombo);
        h.StepSeconds(2);

        // Taken after play has settled, so the one extra save and the logged keys below can only
        // come from losing focus.
        int saves = store.SaveCount;
        store.Keys.Clear();
        h.LoseFocus();

        Assert.Equal(saves + 1, store.SaveCount);
        Assert.All(MatchKeys, k => Assert.Contains(k, store.Keys));
        float playTime = store.GetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, -1);
        // No earlier play time was stored, so the match time equals the whole clock of this run,
        // start-up included.
        Assert.Equal(h.Context.Clock.Time, playTime, 2);
        var cells = Cells(h);
        var tray = Tray(h);

        var next = Start(preferences: store.Clone());
        var resumed = Manager(next);

        Assert.Equal(cells, Cells(next));
        Assert.Equal(tray, Tray(next));
        Assert.Equal(104, resumed.scoreController.currentScore);
        Assert.Equal(1, resumed.scoreController.currentCombo);
        // Compared without tolerance although the second run has already stepped to Playing: this
        // value is the stored time alone, without the seconds of the current run.
        Assert.Equal(playTime, resumed.pCurrentMatchPlayedDuration);

        // The resumed match is the same match: its end counts the time of both runs.
        LoseMatch(next);
        var end = Sent(next).Single(e => e.Name == "end_game");
        Assert.Equal("2", end["level"]);
        // Subtracting the first run's time leaves what the second run added. That includes its
        // start-up wait, hence the lower bound, and cannot exceed its clock, which has moved on
        // since the loss.
        float lostAt = float.Parse((string)end["match_time"]!, CultureInfo.InvariantCulture) - playTime;
        Assert.InRange(lostAt, GameManager.STARTUP_WAIT_LIMIT, next.Context.Clock.Time);
        Assert.Empty(next.Log.Errors);
    }

    [Fact]
    public void Losing_focus_while_the_board_turns_gray_writes_nothing()
    {
        var store = new WriteLog();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var h = Start(preferences: store);
        Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });
        Place(h, 0, 0, 0);
        // Thirty frames after the loss the state is Lose but the game-over screen is not up yet.
        // The two asserts below prove the focus change falls into that gap.
        h.Step(30);
        Assert.Equal(GameState.Lose, Manager(h).pState);
        Assert.False(GameOverShown(h));

        int saves = store.SaveCount;
        store.Keys.Clear();
        h.LoseFocus();
        h.GainFocus();

        Assert.Equal(saves, store.SaveCount);
        Assert.DoesNotContain(store.Keys, k => MatchKeys.Contains(k));
    }

    [Theory]
    // The window loses focus: the desktop takes the finger away with it.
    [InlineData(false)]
    // Focus comes back in the frame the finger lifts: without the focus handling that drop would place.
    [InlineData(true)]
    public void A_dragged_piece_goes_back_to_its_slot_when_focus_is_lost_or_regained(bool regained)
    {
        var h = Start();
        var game = Manager(h);
        Arrange(h, Enumerable.Range(1, 9).Select(x => (x, 0)), new Piece?[] { new(1), new(1), new(1) });
        var piece = game.spawner.GetBlock(0)!;

        // Held over the one cell that would complete the bottom row.
        Hold(h, 0, 0, 0);
        // Guards the test itself: if the piece had never left its slot, the return checked below
        // would pass without proving anything.
        Assert.NotEqual(piece.originalPosition, piece.Node.Position);
        if (regained)
        {
            // No frame is stepped between these calls, so the game meets the lift and the regained
            // focus together in its next frame.
            h.LoseFocus();
            h.Release();
            h.GainFocus();
        }
        else
        {
            h.Input.Lose();
            h.LoseFocus();
        }

        Assert.True(h.StepUntil(() => piece.Node.Position == piece.originalPosition, 120), "the piece never reached its slot");
        // Waits another half second so that a placement finishing late would still show up in the
        // checks below.
        h.Step(30);
        Assert.Same(piece, game.spawner.GetBlock(0));
        Assert.Null(game.board.GetElement(0, 0)!.typeData);
        Assert.Equal(0, game.placedBlockCount);
        Assert.Equal(0, game.scoreController.currentScore);
        Assert.False(game.pPlacingBlock);
    }

    [Fact]
    public void Focus_coming_back_during_a_placement_lets_it_finish_with_its_lines_scored()
    {
        var h = Start();
        var game = Manager(h);
        Arrange(h, Enumerable.Range(1, 9).Select(x => (x, 0)), new Piece?[] { new(1), new(1), new(1) });

        Hold(h, 0, 0, 0);
        h.Release();
        h.Step();
        // The drop has been accepted but its turn is still running, which is the only moment this
        // test is about.
        Assert.True(game.pPlacingBlock);
        h.LoseFocus();
        h.GainFocus();
        Assert.True(h.StepUntil(() => !game.pPlacingBlock, 120));

        Assert.Equal(1 + 100, game.scoreController.currentScore);
        Assert.Equal(1, game.scoreController.currentCombo);
    }

    [Theory]
    [InlineData(false)]
    // closed while the board turns gray, after an earlier save had stored that board
    [InlineData(true)]
    public void A_run_closed_after_a_lost_match_starts_the_next_run_with_a_new_match(bool closeDuringGrayBoard)
    {
        var h = Start(beforeStart: h =>
        {
            // A leftover combo of 4 and a match count of 3 make stale state visible: the next run
            // must show combo 0 and match 4.
            h.Preferences.SetInt(PrefsKeys.PREFS_LAST_COMBO, 4);
            h.Preferences.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 3);
        });
        if (closeDuringGrayBoard)
        {
            Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });
            // Stores the board while the match is still being played. The loss that follows has to
            // discard this save, or the next run would resume a finished match.
            h.LoseFocus();
            h.GainFocus();
            Place(h, 0, 0, 0);
            h.Step(30);
            Assert.False(GameOverShown(h));
        }
        else
        {
            LoseMatch(h);
        }

        // Stands for closing the app. It must not store the lost match again, neither during the
        // gray phase nor with the game-over screen up.
        h.LoseFocus();
        var next = Start(preferences: h.Preferences.Clone());
        var game = Manager(next);

        Assert.All(Cells(next), c => Assert.Equal("-", c));
        Assert.Equal(0, game.scoreController.currentScore);
        Assert.Equal(0, game.scoreController.currentCombo);
        Assert.Equal(4, next.Preferences.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0));
        Assert.Equal("4", Sent(next).Single(e => e.Name == "start_game")["level"]);

        LoseMatch(next);
        Assert.Equal("4", Sent(next).Single(e => e.Name == "end_game")["level"]);
    }
}
