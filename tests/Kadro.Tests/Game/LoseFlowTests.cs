/*
 * Plays whole matches headless and checks what a lost or replayed match leaves behind: the
 * screen's texts, the grayed board, sounds, recorded events and stored values. Preferences are
 * written before the app starts, so a test can resume a match with a chosen score, best, time or
 * match number. The loss comes from a board with only isolated holes: a single square fills the
 * one at (0, 0) and the two-square pieces left in the tray fit nowhere. Each test steps its own
 * harness, so every event and sound count covers one session.
 */
using System.Globalization;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

public class LoseFlowTests
{
    private static int Count(IEnumerable<string> names, string name) => names.Count(n => n == name);

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void The_match_events_read_the_same_on_a_machine_that_writes_decimal_commas(string culture)
    {
        // The culture belongs to the running thread, which later tests may share, so the finally
        // block puts it back even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var h = Start(beforeStart: h => h.Preferences.SetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, 30.25f));
            LoseMatch(h);

            var end = Sent(h).Single(e => e.Name == "end_game");
            var matchTime = (string)end["match_time"]!;
            // This check has to stand beside the next one: the invariant parse takes a comma as a
            // group separator, so "31,5" would read as 315 and still pass as greater than 30.25.
            Assert.DoesNotContain(",", matchTime);
            Assert.True(float.Parse(matchTime, CultureInfo.InvariantCulture) > 30.25f, matchTime);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void When_nothing_fits_the_match_ends_once_the_board_grays_and_the_game_over_counts_up_the_score()
    {
        var h = Start(beforeStart: h =>
        {
            // The resumed match stands at 1234 and the one square placed below adds a point,
            // giving 1235 on the game-over screen. The best of 2000 stays out of reach, so it must
            // come through unchanged.
            h.Preferences.SetInt(PrefsKeys.PREFS_LAST_SCORE, 1234);
            h.Preferences.SetInt(PrefsKeys.PREFS_HIGH_SCORE, 2000);
            h.Preferences.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 4);
            h.Preferences.SetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, 30f);
        });
        var game = Manager(h);
        Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });

        Place(h, 0, 0, 0);
        // Read as soon as the turn is over, before the game-over wait moves the clock on. The
        // reported match time must be the stored 30 s plus this value.
        float lostAt = h.Context.Clock.Time;
        Assert.Equal(GameState.Lose, game.pState);
        // The two-square pieces are dimmed: they fit nowhere.
        Assert.Equal(Block.InactiveTint, game.spawner.GetBlock(1)!.elements[0].mainRenderer!.Color);

        Assert.True(h.StepUntil(() => GameOverShown(h) && !game.guiGameOver.isCounting, 60 * 15));
        // Two more seconds after the count-up give a second lose sound or a repeated event time to
        // show up in the counts below.
        h.StepSeconds(2);

        Assert.Equal(1, Played(h, s => s.m_LoseClip));
        Assert.Equal("1235", game.guiGameOver.m_CurrentScoreText!.Text);
        Assert.Equal("2000", game.guiGameOver.m_HighscoreText!.Text);
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                var cell = game.board.GetElement(x, y)!;
                // Comparing the two flags checks both directions: a filled cell without a gray
                // picture fails, and so does an empty hole that has one.
                Assert.Equal(cell.pIsFilled, cell.m_GrayRenderer!.Picture != null);
            }
        }

        var names = SentNames(h);
        Assert.Equal(1, Count(names, "end_game"));
        // The analytics name pads the match number to three digits, while the attribution name
        // below carries it unpadded.
        Assert.Equal(1, Count(names, "end_level_004"));
        Assert.Equal(new[] { "completed_level_4" }, Attributed(h));
        var end = Sent(h).Single(e => e.Name == "end_game");
        Assert.Equal("4", end["level"]);
        Assert.Equal(30f + lostAt, float.Parse((string)end["match_time"]!, CultureInfo.InvariantCulture), 2);
        // The fallbacks here and below (-1, "unset") differ from the expected values, so a key
        // that was never written fails instead of passing as a reset one.
        Assert.Equal(0, h.Preferences.GetInt(PrefsKeys.PREFS_LAST_SCORE, -1));
        Assert.Equal(2000, h.Preferences.GetInt(PrefsKeys.PREFS_HIGH_SCORE, -1));
        Assert.Equal("", h.Preferences.GetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "unset"));
        Assert.Equal(0f, h.Preferences.GetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, -1));

        TapReplay(h);

        Assert.Equal(0, game.scoreController.currentScore);
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotNull(game.spawner.GetBlock(i)));
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                Assert.False(game.board.GetElement(x, y)!.pIsFilled);
                Assert.Null(game.board.GetElement(x, y)!.m_GrayRenderer!.Picture);
            }
        }

        // Single also proves that the resumed match 4 sent no start_game of its own; the only one
        // in the session belongs to match 5.
        var start = Sent(h).Single(e => e.Name == "start_game");
        Assert.Equal("5", start["level"]);
        Assert.Contains("start_level_005", SentNames(h));
        h.StepSeconds(1);
        Assert.False(GameOverShown(h));
        Assert.Equal(1, Played(h, s => s.m_LoseClip));

        // The next match plays as usual.
        Place(h, 0, 4, 4);
        Assert.True(game.scoreController.currentScore > 0);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void A_restored_tray_that_fits_nowhere_ends_its_match_at_start_like_any_other_loss()
    {
        // Saved while the last move was being judged: two-square pieces and only isolated holes left.
        var h = new GameHarness(seed: 2, start: false);
        var p = h.Preferences;
        p.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        p.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 6);
        p.SetInt(PrefsKeys.PREFS_LAST_SCORE, 321);
        p.SetString(PrefsKeys.PREFS_BOARD_SAVED_DATA, BoardDocument.Write(TwoHolesPerLine().Select(c => new BoardDocument.Cell(c.X, c.Y, 1, false)).ToList()));
        var domino = TrayDocument.WritePiece(2, 1, 0, null);
        // A JSON node can have only one parent, so each slot gets its own copy of the piece.
        p.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, TrayDocument.Write(new[] { domino, domino.DeepClone().AsObject(), domino.DeepClone().AsObject() }, 12, [], []));
        KadroApp.Start(h.Context);
        AwaitServicesCheck(h);

        var game = Manager(h);
        Assert.True(h.StepUntil(() => game.pState == GameState.Lose, 60 * 20), $"the game stayed {game.pState} with no move");
        Assert.True(h.StepUntil(() => GameOverShown(h) && !game.guiGameOver.isCounting, 60 * 15), "no game-over screen");
        // No piece was placed, so the saved score is shown as it was.
        Assert.Equal("321", game.guiGameOver.m_CurrentScoreText!.Text);
        Assert.Equal(1, Count(SentNames(h), "end_game"));
        Assert.Equal("6", Sent(h).Single(e => e.Name == "end_game")["level"]);
        h.StepSeconds(1);

        TapReplay(h);
        Assert.Equal("7", Sent(h).Single(e => e.Name == "start_game")["level"]);
        Place(h, 0, 4, 4);
        Assert.True(game.scoreController.currentScore > 0);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Tapping_replay_twice_starts_one_match()
    {
        var h = Start(beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 1));
        LoseMatch(h);
        var button = Manager(h).guiGameOver.Node.FindDeep("Replay")!.GetComponent<Kadro.Engine.RectNode>()!;
        var r = button.ScreenRect;
        var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);

        // Tapped directly, since TapReplay would wait for the new match between the taps. A second
        // start would show as another start_game or a match count of 3.
        h.TapScreen(centre);
        h.TapScreen(centre);
        h.StepSeconds(1);

        Assert.Equal(GameState.Playing, Manager(h).pState);
        Assert.Equal(1, Count(SentNames(h), "start_game"));
        Assert.Equal(2, h.Preferences.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0));
    }

    [Theory]
    [InlineData(99, 100, true, true)]
    [InlineData(5000, 100, true, false)]
    [InlineData(99, 100, false, false)]  // the remote configuration turned the celebration off
    [InlineData(100, 100, true, false)]  // the first match, resumed: its own score is the saved best
    [InlineData(0, 0, true, false)]
    public void A_match_that_beat_the_old_best_celebrates_before_the_game_over_screen(int bestBefore, int lastScore, bool enabled, bool celebrates)
    {
        // The placed square adds one point, so lastScore 100 ends at 101. The rows 100/100 and 0/0
        // therefore also finish above the stored best, yet expect no celebration.
        var h = Start(beforeStart: h =>
        {
            // A match in progress, against the stored best.
            h.Preferences.SetInt(PrefsKeys.PREFS_LAST_SCORE, lastScore);
            h.Preferences.SetInt(PrefsKeys.PREFS_HIGH_SCORE, bestBefore);
            // Written only to turn it off; the other rows run with the key absent and so cover the
            // default.
            if (!enabled) h.Preferences.SetInt(PrefsKeys.PREFS_ENABLE_HIGHSCORE_SCREEN, 0);
        });
        var game = Manager(h);
        var celebration = game.m_Highscore!;
        Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });
        Place(h, 0, 0, 0);
        Assert.Equal(GameState.Lose, game.pState);
        bool celebrated = false;
        bool overDuringCelebration = false;
        Assert.True(h.StepUntil(() =>
        {
            // The condition doubles as a per-frame observer: the celebration may be gone by the
            // time the wait ends, so it is recorded while it shows. Both flags are updated before
            // the return, so the frame that ends the wait counts too.
            celebrated |= celebration.pIsShowing;
            overDuringCelebration |= celebration.pIsShowing && GameOverShown(h);
            return GameOverShown(h);
        }, 60 * 15));
        Assert.Equal(celebrates, celebrated);
        Assert.False(overDuringCelebration);
        Assert.Equal(celebrates ? 1 : 0, Played(h, s => s.m_FireworkClip));
    }

    [Fact]
    public void The_rating_offer_comes_once_with_the_third_match_started_from_the_game_over_screen()
    {
        var h = Start(beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 1));
        int offers = 0;
        int Offers() => offers;

        LoseMatch(h);
        // TapReplay returns true when the popup came, and has then already closed it with its
        // later button. The stored count goes from 1 to 2 here and to 3 at the next replay, where
        // the offer is due.
        if (TapReplay(h)) offers++;
        Assert.Equal(0, Offers());
        Assert.False(h.Preferences.HasKey(PrefsKeys.PREFS_ASKED_RATING));

        LoseMatch(h);
        if (TapReplay(h)) offers++;
        Assert.Equal(3, h.Preferences.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0));
        Assert.Equal(1, Offers());
        Assert.Equal(1, h.Preferences.GetInt(PrefsKeys.PREFS_ASKED_RATING, 0));
        // Closed from the game-over replay (a normal opening), it gave the touch back.
        Assert.True(Manager(h).input.m_CanTouch);

        LoseMatch(h);
        if (TapReplay(h)) offers++;
        Assert.Equal(1, Offers());
    }

    [Theory]
    [InlineData(6, new[] { "start_game", "start_level_007", "end_game", "end_level_007" }, "completed_level_7")]
    [InlineData(20, new[] { "start_game", "end_game" }, null)]
    public void Matches_up_to_20_are_numbered_in_their_event_names(int playedBefore, string[] names, string? attribution)
    {
        var h = Start(beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, playedBefore));
        LoseMatch(h);
        // The first loss only ends the match already in progress. Counting from here leaves the
        // events of exactly one match, from its start to its end: number 7 in the first row, 21 in
        // the second.
        int sentBefore = Sent(h).Count;
        int attributedBefore = Attributed(h).Count;

        TapReplay(h);
        LoseMatch(h);

        var match = Sent(h).Skip(sentBefore).ToArray();
        Assert.Equal(names, match.Select(e => e.Name));
        string level = (playedBefore + 1).ToString(CultureInfo.InvariantCulture);
        // The level parameter is still sent for match 21, whose number no longer appears in any
        // event name.
        Assert.All(match.Where(e => e.Name is "start_game" or "end_game"), e => Assert.Equal(level, e["level"]));
        Assert.Equal(attribution == null ? Array.Empty<string>() : new[] { attribution }, Attributed(h).Skip(attributedBefore));
    }

    [Theory]
    [InlineData(PreloadGameType.CLASSIC)]
    [InlineData(PreloadGameType.VIDEO_1)]
    public void A_replay_asked_twice_ends_the_running_match_and_starts_one_new_one(PreloadGameType type)
    {
        var h = Start(beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 5));
        var game = Manager(h);
        // The square at (0, 0) completes the bottom row, and the lone cell at (4, 4) stays behind.
        // The replay thus has a score, a placed piece and a filled cell to clear.
        Arrange(h, Enumerable.Range(1, 9).Select(x => (x, 0)).Append((4, 4)), new Piece?[] { new(1), new(1), new(1) });
        Place(h, 0, 0, 0);
        // Taken before the replay, so a start sound from the app's own start is not counted.
        int startSounds = Played(h, s => s.m_StartGameClip);

        // Two requests fall within one frame and a third arrives while the state is already
        // Replaying; together they may end one match and start one.
        game.Replay(type);
        game.Replay(type);
        h.Step();
        Assert.Equal(GameState.Replaying, game.pState);
        game.Replay(type);
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing, 60 * 3));
        h.StepSeconds(1);

        var names = SentNames(h);
        Assert.Equal(1, Count(names, "end_game"));
        Assert.Equal("5", Sent(h).Single(e => e.Name == "end_game")["level"]);
        Assert.Equal(1, Count(names, "start_game"));
        Assert.Equal("6", Sent(h).Single(e => e.Name == "start_game")["level"]);
        Assert.Equal(1, Played(h, s => s.m_StartGameClip) - startSounds);
        Assert.Equal(0, game.scoreController.currentScore);
        Assert.Equal(0, game.placedBlockCount);
        Assert.Equal(type, game.spawner.pPreloadGameType);
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotNull(game.spawner.GetBlock(i)));
        // The demonstration board is laid after the clean; a normal match starts empty.
        bool anyFilled = Enumerable.Range(0, 100).Any(i => game.board.GetElement(i % 10, i / 10)!.pIsFilled);
        Assert.Equal(type != PreloadGameType.CLASSIC, anyFilled);

        // The demonstration board may have filled any fixed cell, so the place is searched for.
        var (x, y) = FirstFit(h, 0);
        Place(h, 0, x, y);
        Assert.Equal(1, game.placedBlockCount);
        Assert.Empty(h.Log.Errors);
    }
}
