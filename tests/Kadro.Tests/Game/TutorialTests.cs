using System.Numerics;
using System.Text.Json.Nodes;
using Kadro.Engine;

namespace Kadro.Tests.Game;

/// <summary>
/// The first-boards lesson as a new player meets it: real start-up, real touches on the targets,
/// and the game's own step files unless a test replaces or hides one.
/// </summary>
public class TutorialTests
{
    private static readonly string[] StepNames = { "Board_Tutorial_1", "Board_Tutorial_2", "Board_Tutorial_3" };

    /// <summary>A fresh installation started until the lesson's first step can be played.</summary>
    private static GameHarness StartFresh(MemoryPreferenceStore? store = null, ITextResources? resources = null, int width = 720, int height = 1280) =>
        Flow.Start(seed: 3, preferences: store ?? new MemoryPreferenceStore(), resources: resources, width: width, height: height);

    private static TutorialController Lesson(GameHarness h) => h.Find<TutorialController>()!;

    private static HashSet<GridCoordinate> Filled(GameHarness h)
    {
        var cells = new HashSet<GridCoordinate>();
        for (int x = 0; x < Kadro.Board.GRID_NUMBER; x++)
        {
            for (int y = 0; y < Kadro.Board.GRID_NUMBER; y++)
            {
                if (Flow.Manager(h).board.GetElement(x, y)!.pIsFilled) cells.Add(new GridCoordinate(x, y));
            }
        }

        return cells;
    }

    /// <summary>The cells a step file fills, read from the file itself.</summary>
    private static HashSet<GridCoordinate> StepBoard(string name)
    {
        var grid = JsonNode.Parse(KadroApp.EmbeddedResources.Load(name)!)!["board"]!["grid"]!.AsArray();
        return grid.Select(c => new GridCoordinate((int)c!["coordX"]!, (int)c["coordY"]!)).ToHashSet();
    }

    [Fact]
    public void Each_shipped_step_is_a_lesson_a_player_can_finish_with_its_piece_in_the_middle_slot()
    {
        var shapes = BlockConfigures.CreateDefault();
        var needsTurn = new List<bool>();
        foreach (var name in StepNames)
        {
            var envelope = TutorialEnvelope.Read(JsonNode.Parse(KadroApp.EmbeddedResources.Load(name)!));
            var step = new TutorialData(envelope.Board, envelope.Blocks, envelope.TargetPositions);
            Assert.True(step.IsPlayable(shapes, out var reason), name + ": " + reason);
            var pieces = TrayDocument.ReadBlocks(step.blockData);
            Assert.Equal(new[] { true, false, true }, pieces.Select(p => p.IsEmptySlot));
            // The targets are empty on the step's own board.
            Assert.Empty(StepBoard(name).Intersect(step.targetPositions));
            var shape = shapes.GetBlockById(pieces[1].NumberId)!;
            var asDealt = shape.childrenCoordinateByAngleList.Single(a => (int)a.angle == pieces[1].BlockAngle).childrenCoordinate;
            needsTurn.Add(!TutorialData.CoversExactly(asDealt, step.targetPositions.ToHashSet()));
        }

        // Exactly one step asks for a turn: the Spin lesson.
        Assert.Equal(new[] { false, false, true }, needsTurn);
    }

    [Theory]
    [InlineData("{\"board\":{},\"blocks\":{\"blocks\":[{\"numberId\":-1},{\"numberId\":3},{\"numberId\":-1}]}}", "no target")]
    [InlineData("{\"blocks\":{\"blocks\":[{\"numberId\":-1},{\"numberId\":3},{\"numberId\":-1}]},\"targetPositions\":[{\"coordX\":9,\"coordY\":0},{\"coordX\":10,\"coordY\":0},{\"coordX\":8,\"coordY\":0}]}", "off the board")]
    [InlineData("{\"blocks\":{\"blocks\":[{\"numberId\":3},{\"numberId\":-1},{\"numberId\":-1}]},\"targetPositions\":[{\"coordX\":0,\"coordY\":0},{\"coordX\":1,\"coordY\":0},{\"coordX\":2,\"coordY\":0}]}", "middle slot")]
    [InlineData("{\"blocks\":{\"blocks\":[{\"numberId\":-1},{\"numberId\":3},{\"numberId\":-1}]},\"targetPositions\":[{\"coordX\":0,\"coordY\":0},{\"coordX\":1,\"coordY\":1},{\"coordX\":2,\"coordY\":2}]}", "any rotation")]
    [InlineData("{\"blocks\":{\"blocks\":[{\"numberId\":-1},{\"numberId\":6},{\"numberId\":-1}]},\"targetPositions\":[{\"coordX\":0,\"coordY\":0},{\"coordX\":1,\"coordY\":0},{\"coordX\":2,\"coordY\":0}]}", "any rotation")]
    [InlineData("{\"blocks\":{\"blocks\":[{\"numberId\":-1},{\"numberId\":99},{\"numberId\":-1}]},\"targetPositions\":[{\"coordX\":0,\"coordY\":0}]}", "not a known shape")]
    public void A_step_no_player_could_finish_is_told_apart(string file, string reason)
    {
        var envelope = TutorialEnvelope.Read(JsonNode.Parse(file));
        var step = new TutorialData(envelope.Board, envelope.Blocks, envelope.TargetPositions);
        Assert.False(step.IsPlayable(BlockConfigures.CreateDefault(), out var why));
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 2, 3)]
    [InlineData(true, 0, 0)]
    public void The_steps_are_loaded_only_until_the_lesson_has_been_completed_once(bool shown, int queued, int targetLines)
    {
        var store = new MemoryPreferenceStore();
        if (shown) store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var h = StartFresh(store);
        var game = Flow.Manager(h);

        Assert.Equal(shown, game.DidShowTutorial());
        Assert.Equal(queued, Lesson(h).pTutorialQueueCount);
        Assert.Equal(shown ? 0 : 1, game.m_TutorialStep);
        Assert.Equal(!shown, Lesson(h).pIsShowing);
        Assert.Equal(targetLines, h.Log.Lines.Count(l => l.Contains("Target:  [{\"coordX\":", StringComparison.Ordinal)));
        Assert.DoesNotContain(Flow.SentNames(h), n => shown && n.Contains("_tut_", StringComparison.Ordinal));
        // The booster row is off only while the lesson runs.
        Assert.Equal(shown, game.pBoosterController.ButtonFor(BoosterType.SWITCH)!.pIsEnabled);
    }

    [Fact]
    public void The_first_step_shows_its_board_tray_frame_and_the_dragging_hand()
    {
        var h = StartFresh();
        var game = Flow.Manager(h);
        var lesson = Lesson(h);

        Assert.Equal(1, game.m_TutorialStep);
        Assert.True(game.IsTutorialRunning);
        Assert.Equal(StepBoard("Board_Tutorial_1"), Filled(h));
        Assert.Null(game.spawner.GetBlock(0));
        Assert.Null(game.spawner.GetBlock(2));
        Assert.Equal(3, game.spawner.GetBlock(1)!.Id);
        Assert.Equal(2, lesson.pTutorialQueueCount);
        Assert.Contains("start_tut_1", Flow.SentNames(h));
        Assert.DoesNotContain("comple_tut_1", Flow.SentNames(h));

        // The frame is centred on the three targets (4..6, 4) and sized to them.
        var rect = game.GetTutorialTargetUnitRect();
        var middle = Flow.Cell(h, 5, 4);
        Assert.Equal(middle.X, rect.X, 3);
        Assert.Equal(middle.Y, rect.Y, 3);
        Assert.Equal((3f, 1f), (rect.Width, rect.Height));
        Assert.True(lesson.pIsShowing);
        Assert.Equal(middle, Flow.Flat(lesson.m_HighlightNode!.Position));

        // The hand starts beside the tray piece, presses it and travels to the frame.
        Assert.True(lesson.pIsHandShowing);
        Assert.True(h.Context.Tweens.IsTweening(TutorialController.HAND_ANIMATION_ID));
        Assert.Equal("Drag the piece into the frame", lesson.pCaption);
        var seen = new List<Vector2>();
        for (int i = 0; i < 6 * 60; i++)
        {
            h.Step();
            seen.Add(Flow.Flat(lesson.m_HandNode!.Position));
        }

        var tray = Flow.SlotPoint(h, 1);
        Assert.Contains(seen, p => Vector2.Distance(p, tray) < 0.05f);
        Assert.Contains(seen, p => Vector2.Distance(p, middle) < 0.05f);
        Assert.Contains(seen, p => Vector2.Distance(p, tray + new Vector2(1, -1)) < 0.05f);
    }

    [Theory]
    [InlineData(4, 5)] // the same three cells' shape one row up
    [InlineData(0, 8)] // anywhere else the piece fits
    public void A_release_off_the_targets_flies_back_and_replays_the_hint(int x, int y)
    {
        var h = StartFresh();
        var game = Flow.Manager(h);
        var lesson = Lesson(h);
        var before = Filled(h);

        Flow.Hold(h, 1, x, y);
        Assert.False(lesson.pIsHandShowing);
        h.Release();
        h.Step();

        Assert.True(lesson.pIsHandShowing);
        Assert.True(h.Context.Tweens.IsTweening(TutorialController.HAND_ANIMATION_ID));
        Assert.Equal(before, Filled(h));
        Assert.NotNull(game.spawner.GetBlock(1));
        Assert.Equal(1, game.m_TutorialStep);
        Assert.DoesNotContain("comple_tut_1", Flow.SentNames(h));
        Assert.Equal(1, Flow.Played(h, s => s.m_PlacedFailedClip));

        // The same piece on the targets is taken.
        Flow.Place(h, 1, 4, 4);
        Assert.Equal(2, game.m_TutorialStep);
    }

    [Fact]
    public void The_first_two_steps_break_one_line_then_two_and_keep_the_tray_to_the_lesson()
    {
        var h = StartFresh();
        var game = Flow.Manager(h);

        Flow.Place(h, 1, 4, 4);
        // The row broke; the second step's board and piece came in its place, and no tray was dealt.
        Assert.Equal(2, game.m_TutorialStep);
        Assert.Equal(StepBoard("Board_Tutorial_2"), Filled(h));
        Assert.Null(game.spawner.GetBlock(0));
        Assert.Equal(10, game.spawner.GetBlock(1)!.Id);
        Assert.True(h.StepUntil(() => Lesson(h).pIsHandShowing, 5));

        Flow.Place(h, 1, 4, 4);
        // Row 4 and column 4 broke together; only the third step's cells are on the board.
        Assert.Equal(3, game.m_TutorialStep);
        Assert.Equal(StepBoard("Board_Tutorial_3"), Filled(h));

        var names = Flow.SentNames(h).Where(n => n.Contains("_tut_", StringComparison.Ordinal));
        Assert.Equal(new[] { "start_tut_1", "comple_tut_1", "start_tut_2", "comple_tut_2", "start_tut_3" }, names);
        Assert.False(PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false));
    }

    /// <summary>Plays the first two steps on their targets.</summary>
    private static void PlayFirstTwoSteps(GameHarness h)
    {
        Flow.Place(h, 1, 4, 4);
        Assert.True(h.StepUntil(() => Lesson(h).pIsHandShowing, 5));
        Flow.Place(h, 1, 4, 4);
        Assert.Equal(3, Flow.Manager(h).m_TutorialStep);
    }

    private static Vector2 RotateButton(GameHarness h) => Flow.Flat(Flow.Manager(h).pBoosterController.GetButtonRotatePosition());

    /// <summary>Watches the hand for one loop of its animation; true when it pressed at the point.</summary>
    private static bool HandPressesAt(GameHarness h, Vector2 point)
    {
        bool reached = false;
        for (int i = 0; i < 3 * 60 && !reached; i++)
        {
            h.Step();
            reached = Vector2.Distance(Flow.Flat(Lesson(h).m_HandNode!.Position), point) < 0.05f;
        }

        return reached;
    }

    [Fact]
    public void The_spin_step_leads_to_the_rotate_button_then_the_piece_then_the_frame_and_ends_the_lesson()
    {
        var store = new MemoryPreferenceStore();
        var h = StartFresh(store);
        var game = Flow.Manager(h);
        var lesson = Lesson(h);
        var boosters = game.pBoosterController;
        // The booster row is off for the lesson.
        Assert.False(boosters.ButtonFor(BoosterType.SWITCH)!.pIsEnabled);
        PlayFirstTwoSteps(h);

        // A standing line of four cannot go under the lid: the hand presses the rotate button, now the only one on.
        Assert.False(game.FitsTutorialTargets(game.spawner.GetBlock(1)!));
        Assert.Equal("This piece does not fit: tap Spin", lesson.pCaption);
        Assert.True(boosters.ButtonFor(BoosterType.ROTATE)!.pIsEnabled);
        Assert.False(boosters.ButtonFor(BoosterType.ROTATE)!.m_PlusObject!.ActiveSelf);
        Assert.False(boosters.ButtonFor(BoosterType.SWITCH)!.pIsEnabled);
        Assert.False(boosters.ButtonFor(BoosterType.BOMB)!.pIsEnabled);
        Assert.True(HandPressesAt(h, RotateButton(h)));

        // A drag now is turned away like any wrong release.
        Flow.Hold(h, 1, 3, 0);
        h.Release();
        h.Step();
        Assert.Equal(3, game.m_TutorialStep);

        h.Tap(RotateButton(h));
        Assert.True(boosters.enabledRotate);
        Assert.Equal("Tap the piece to turn it", lesson.pCaption);
        Assert.True(HandPressesAt(h, Flow.SlotPoint(h, 1)));

        h.Tap(Flow.SlotPoint(h, 1));
        var block = game.spawner.GetBlock(1)!;
        Assert.Equal(BlockAngle.ANGLE_180, block.blockAngle);
        Assert.True(game.FitsTutorialTargets(block));
        Assert.Equal("Drag the piece into the frame", lesson.pCaption);

        var step = game.m_CurrentTutorialData!;
        var targets = step.targetPositions.ToHashSet();
        var anchor = step.targetPositions.First(t => TutorialData.CoversExactlyFrom(block.relativeGridCoordinates, t, targets));
        int saves = store.SaveCount;
        Flow.Place(h, 1, anchor.x, anchor.y);

        // The lesson is over: marked and flushed, the boosters back, banners allowed, and the first
        // match goes on from the board the lesson left (the lid over the cleared row) with a full tray.
        Assert.False(game.IsTutorialRunning);
        Assert.True(store.GetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 0) == 1);
        Assert.True(store.SaveCount > saves);
        Assert.False(lesson.pIsShowing);
        Assert.True(boosters.ButtonFor(BoosterType.SWITCH)!.pIsEnabled);
        Assert.True(boosters.ButtonFor(BoosterType.BOMB)!.pIsEnabled);
        Assert.True(boosters.ButtonFor(BoosterType.ROTATE)!.m_PlusObject!.ActiveSelf);
        Assert.True(h.Find<AdManager>()!.pAllowingBanner);
        Assert.Equal(StepBoard("Board_Tutorial_3").Where(c => c.y == 1).ToHashSet(), Filled(h));
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotNull(game.spawner.GetBlock(i)));

        var names = Flow.SentNames(h).Where(n => n.Contains("_tut_", StringComparison.Ordinal) || n is "start_game" or "use_spin");
        Assert.Equal(new[] { "start_tut_1", "comple_tut_1", "start_tut_2", "comple_tut_2", "start_tut_3", "use_spin", "comple_tut_3", "start_game" }, names);
        Assert.Equal("1", Flow.Sent(h).Single(e => e.Name == "start_game")["level"]);

        // The match plays on as any other: a piece anywhere it fits is taken.
        var (x, y) = Flow.FirstFit(h, 0);
        Flow.Place(h, 0, x, y);
        Assert.Null(game.spawner.GetBlock(0));
    }

    // Also in a square window, where the rotate button and the tray's slots stand in columns.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    public void The_bot_finishes_the_lesson_through_the_real_input_spin_included_and_plays_on(int width, int height)
    {
        var h = StartFresh(width: width, height: height);
        var bot = h.EnableBot();
        Assert.True(h.StepUntil(() => PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false), 60 * 60), "the bot never finished the lesson");
        // Three drops, and the two taps of the turning step: the rotate button, then the piece.
        Assert.Equal(3, bot.Placements);
        Assert.Equal(2, bot.Taps);
        Assert.Contains("use_spin", Flow.SentNames(h));

        Assert.True(h.StepUntil(() => bot.Placements >= 10, 60 * 60), "the bot stopped after the lesson");
        Assert.Equal(GameState.Playing, Flow.Manager(h).pState);
    }

    [Fact]
    public void A_lesson_started_again_with_no_spin_left_gives_one_back_so_the_spin_step_can_be_finished()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsKeys.PREFS_ROTATE_COUNT, 0);
        var h = StartFresh(store);
        PlayFirstTwoSteps(h);

        Assert.Equal(1, store.GetInt(PrefsKeys.PREFS_ROTATE_COUNT, 0));
        h.Tap(RotateButton(h));
        Assert.True(Flow.Manager(h).pBoosterController.enabledRotate);
    }

    /// <summary>A step on a board full but for three cells of the top row, with a standing line of three.</summary>
    private static string StepThatFitsNowhereBeforeATurn()
    {
        var grid = new JsonArray();
        for (int x = 0; x < Kadro.Board.GRID_NUMBER; x++)
        {
            for (int y = 0; y < Kadro.Board.GRID_NUMBER; y++)
            {
                if (y == 9 && x is >= 4 and <= 6) continue;
                grid.Add(new JsonObject { ["coordX"] = x, ["coordY"] = y, ["type"] = 1, ["containStar"] = false });
            }
        }

        var tray = TrayDocument.Write(new[] { null, TrayDocument.WritePiece(3, 2, 90, null), null }, 0, Array.Empty<int>(), Array.Empty<int>());
        var targets = new JsonArray();
        for (int x = 4; x <= 6; x++) targets.Add(new JsonObject { ["coordX"] = x, ["coordY"] = 9 });
        return new JsonObject { ["board"] = new JsonObject { ["grid"] = grid }, ["blocks"] = JsonNode.Parse(tray), ["targetPositions"] = targets }.ToJsonString();
    }

    [Fact]
    public void A_step_whose_piece_fits_nowhere_until_it_is_turned_does_not_end_the_match()
    {
        var resources = new EditedResources(new() { ["Board_Tutorial_2"] = StepThatFitsNowhereBeforeATurn(), ["Board_Tutorial_3"] = null });
        var h = StartFresh(resources: resources);
        var game = Flow.Manager(h);
        Flow.Place(h, 1, 4, 4);

        Assert.Equal(GameState.Playing, game.pState);
        Assert.Equal(2, game.m_TutorialStep);
        Assert.False(game.board.CheckIfAvailableForBlock(game.spawner.GetBlock(1)!.relativeGridCoordinates));

        h.Tap(RotateButton(h));
        h.Tap(Flow.SlotPoint(h, 1));
        var block = game.spawner.GetBlock(1)!;
        var targets = game.m_CurrentTutorialData!.targetPositions.ToHashSet();
        var anchor = targets.First(t => TutorialData.CoversExactlyFrom(block.relativeGridCoordinates, t, targets));
        Flow.Place(h, 1, anchor.x, anchor.y);
        Assert.False(game.IsTutorialRunning);
        Assert.True(PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false));
    }

    [Fact]
    public void A_player_who_left_mid_lesson_starts_again_at_step_one_on_a_clean_board()
    {
        var store = new MemoryPreferenceStore();
        var h = StartFresh(store);
        Flow.Place(h, 1, 4, 4);
        Assert.Equal(2, Flow.Manager(h).m_TutorialStep);
        // Closing the window mid-lesson stores the board and tray as they are.
        h.LoseFocus();
        Assert.NotEqual("", store.GetString(PrefsKeys.PREFS_BOARD_SAVED_DATA, ""));

        var again = StartFresh(store.Clone());
        var game = Flow.Manager(again);
        Assert.Equal(1, game.m_TutorialStep);
        Assert.Equal(StepBoard("Board_Tutorial_1"), Filled(again));
        Assert.Equal(3, game.spawner.GetBlock(1)!.Id);
        Assert.Equal(0, game.scoreController.currentScore);
        Assert.Contains("start_tut_1", Flow.SentNames(again));
    }

    public static TheoryData<string?, string?, int[]> BrokenSteps => new()
    {
        // second file, third file, the steps then played (by their first board's piece id)
        { null, null, new[] { 3 } },
        { "{ not json", KadroApp.EmbeddedResources.Load("Board_Tutorial_2"), new[] { 3, 10 } },
        { "{\"targetPositions\":[]}", "[1,2,3]", new[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(BrokenSteps))]
    public void A_missing_or_broken_step_file_is_skipped_and_the_lesson_goes_on(string? second, string? third, int[] pieces)
    {
        var resources = new EditedResources(new() { ["Board_Tutorial_2"] = second, ["Board_Tutorial_3"] = third });
        var h = StartFresh(resources: resources);
        var game = Flow.Manager(h);

        var played = new List<int>();
        while (game.IsTutorialRunning)
        {
            var block = game.spawner.GetBlock(1)!;
            played.Add(block.Id);
            var step = game.m_CurrentTutorialData!;
            var targets = step.targetPositions.ToHashSet();
            var anchor = step.targetPositions.First(t => TutorialData.CoversExactlyFrom(block.relativeGridCoordinates, t, targets));
            Flow.Place(h, 1, anchor.x, anchor.y);
        }

        Assert.Equal(pieces, played);
        Assert.True(PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false));
        Assert.Contains("comple_tut_3", Flow.SentNames(h));
        // A file that is there but broken says so in the log; a missing one is skipped quietly.
        int errors = h.Log.Lines.Count(l => l.Contains("Tutorial step Board_Tutorial_", StringComparison.Ordinal));
        Assert.Equal((second == null ? 0 : 1) + (third == null || third.StartsWith("{\"board", StringComparison.Ordinal) ? 0 : 1), errors);
    }

    [Fact]
    public void A_resized_window_keeps_the_frame_on_the_targets_and_redraws_the_hint()
    {
        var h = StartFresh();
        var game = Flow.Manager(h);
        var lesson = Lesson(h);
        float pixelsBefore = game.UnitToPixel(1);
        var frameSize = lesson.m_HighlightNode!.GetComponent<SpriteRenderer>()!.Size;

        h.Context.SetScreenSize(1600, 900);
        h.Step(2);

        // The reference screen keeps its width, so a wider window has fewer reference pixels per unit.
        Assert.True(game.UnitToPixel(1) < pixelsBefore);
        Assert.Equal(Flow.Cell(h, 5, 4), Flow.Flat(lesson.m_HighlightNode.Position));
        Assert.Equal(frameSize, lesson.m_HighlightNode.GetComponent<SpriteRenderer>()!.Size);
        Assert.True(lesson.pIsHandShowing);
        // The redrawn hint starts from where the tray piece is now.
        Assert.True(Vector2.Distance(Flow.SlotPoint(h, 1) + new Vector2(1, -1), Flow.Flat(lesson.m_HandNode!.Position)) < 0.15f);

        Flow.Place(h, 1, 4, 4);
        Assert.Equal(2, game.m_TutorialStep);
    }
}

/// <summary>The game's resources with some names replaced and some taken away (null).</summary>
internal sealed class EditedResources : ITextResources
{
    private readonly Dictionary<string, string?> _edits;

    public EditedResources(Dictionary<string, string?> edits) => _edits = edits;

    public string? Load(string name) => _edits.TryGetValue(name, out var text) ? text : KadroApp.EmbeddedResources.Load(name);
}
