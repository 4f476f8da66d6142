using System.Numerics;
using System.Text.Json.Nodes;
using Kadro.Engine;
using Kadro.Services.Analytics;
using Kadro.Services.Attribution;
using Kadro.Services.Firebase;

namespace Kadro.Tests.Game;

/// <summary>
/// Starts the real game headless and plays it the way a player does: fingers on world points,
/// frames stepped one by one. Boards and trays are arranged through the board's cells and the
/// spawner's tray document.
/// </summary>
internal static class Flow
{
    /// <summary>Slot 0's piece for <see cref="Arrange"/>: id, colour, angle and star offsets.</summary>
    public readonly record struct Piece(int Id, GridElementType Colour = GridElementType.Blue, int Angle = 0, params GridCoordinate[] Stars);

    public static GameManager Manager(GameHarness h) => h.Find<GameManager>()!;

    /// <summary>
    /// A harness stepped until the game plays. <paramref name="beforeStart"/> runs before the first
    /// frame (stand-in settings, stored values). The tutorial counts as shown, so the match starts at once.
    /// </summary>
    public static GameHarness Start(int seed = 1, MemoryPreferenceStore? preferences = null, Action<GameHarness>? beforeStart = null,
        int width = 720, int height = 1280, ITextResources? resources = null, HistoryDatabase? history = null)
    {
        var h = new GameHarness(seed, preferences, resources, screenWidth: width, screenHeight: height, start: false, history: history);
        if (preferences == null) h.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        beforeStart?.Invoke(h);
        KadroApp.Start(h.Context);
        AwaitServicesCheck(h);
        Assert.True(h.StepUntil(() => Manager(h).pState == GameState.Playing, 60 * 20), "the game never reached Playing");
        // The fade back from the transition takes touches until it is gone.
        var transition = h.Find<GUITransition>()!;
        Assert.True(h.StepUntil(() => !transition.m_ShadowImage!.Enabled, 60));
        return h;
    }

    /// <summary>
    /// The services' dependency check answers on a worker thread; waiting for it here (without
    /// stepping) keeps every run on the same frames whatever the machine's load.
    /// </summary>
    public static void AwaitServicesCheck(GameHarness h)
    {
        Assert.True(h.StepUntil(() => h.Find<GameManager>() != null, 10));
        h.Step();
        if (!h.Log.Lines.Any(l => l.Contains("Is Play Service Available: 0", StringComparison.Ordinal))) return;
        var core = FirebaseCore.For(h.Context);
        Assert.True(SpinWait.SpinUntil(() => h.Context.MainThread.Pending > 0 || core.LastStatus != null, 10_000));
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public static Vector2 Cell(GameHarness h, int x, int y) => Flat(Manager(h).board.GetWorldPositionByGridIndex(x, y));

    public static Vector2 SlotPoint(GameHarness h, int slot) => Flat(Manager(h).spawner.spawningPositions[slot].Position);

    /// <summary>Where the finger must stop so the held piece's first square hangs over the cell (it rides 3.5 units above).</summary>
    public static Vector2 FingerFor(GameHarness h, int slot, int x, int y)
    {
        var block = Manager(h).spawner.GetBlock(slot) ?? throw new InvalidOperationException($"slot {slot} is empty");
        return Cell(h, x, y) - Flat(block.elements[0].Node.LocalPosition) - new Vector2(0, Block.LIFT_ABOVE_FINGER);
    }

    /// <summary>Picks up the slot's piece and holds it with its first square over (x, y), without lifting the finger.</summary>
    public static void Hold(GameHarness h, int slot, int x, int y) => HoldAt(h, slot, FingerFor(h, slot, x, y));

    /// <summary>Presses the slot's piece and drags the finger to the point over six frames, then holds it still.</summary>
    public static void HoldAt(GameHarness h, int slot, Vector2 to)
    {
        var from = SlotPoint(h, slot);
        h.Press(from);
        h.Step(3);
        for (int i = 1; i <= 6; i++)
        {
            h.DragTo(Vector2.Lerp(from, to, i / 6f));
            h.Step();
        }

        // Held still: the piece catches up with the finger and the last evaluation sees it in place.
        h.Step(8);
    }

    /// <summary>Drops the slot's piece with its first square on (x, y); returns once the turn is over.</summary>
    public static void Place(GameHarness h, int slot, int x, int y)
    {
        Hold(h, slot, x, y);
        h.Release();
        h.Step();
        Assert.True(h.StepUntil(() => !Manager(h).pPlacingBlock || Manager(h).pState != GameState.Playing, 120));
    }

    /// <summary>The first cell (column by column) where the slot's piece fits as it is turned now.</summary>
    public static (int X, int Y) FirstFit(GameHarness h, int slot)
    {
        var board = Manager(h).board;
        var offsets = Manager(h).spawner.GetBlock(slot)!.relativeGridCoordinates;
        for (int x = 0; x < Kadro.Board.GRID_NUMBER; x++)
        {
            for (int y = 0; y < Kadro.Board.GRID_NUMBER; y++)
            {
                if (offsets.All(o => board.GetElement(x + o.x, y + o.y) is { pIsFilled: false })) return (x, y);
            }
        }

        throw new InvalidOperationException($"the piece in slot {slot} fits nowhere");
    }

    public static GridElementTypeData Colour(GameHarness h, GridElementType type) => Manager(h).gridElementTypeConfigures.GetDataByType(type)!;

    /// <summary>
    /// Empties the board, fills the given cells (starred where listed) and replaces the tray by the
    /// pieces (a missing piece leaves its slot empty), then lets the tray grow in.
    /// </summary>
    public static void Arrange(GameHarness h, IEnumerable<(int X, int Y)> filled, Piece?[] tray, params (int X, int Y)[] stars)
    {
        var game = Manager(h);
        game.board.ResetAllElements();
        var blue = Colour(h, GridElementType.Blue);
        foreach (var (x, y) in filled) game.board.GetElement(x, y)!.FillWithData(blue, stars.Contains((x, y)), false);
        var pieces = tray.Select(p => p is { } piece
            ? TrayDocument.WritePiece(piece.Id, (int)piece.Colour, piece.Angle, piece.Stars)
            : TrayDocument.WriteEmptySlot()).ToArray();
        game.spawner.LoadBlocksByJsonNode(JsonNode.Parse(TrayDocument.Write(pieces, 1, Array.Empty<int>(), Array.Empty<int>())));
        game.spawner.ShowBlocks();
        game.CheckAvailableSpaceForBlocks();
        h.Step(15);
    }

    /// <summary>Every cell but two isolated holes in each row and column: only single squares fit, and no line completes.</summary>
    public static IEnumerable<(int X, int Y)> TwoHolesPerLine()
    {
        for (int x = 0; x < Kadro.Board.GRID_NUMBER; x++)
        {
            for (int y = 0; y < Kadro.Board.GRID_NUMBER; y++)
            {
                if (y != x && y != (x + 5) % Kadro.Board.GRID_NUMBER) yield return (x, y);
            }
        }
    }

    /// <summary>Ends the match: after a single square goes into the hole at (0, 0) no piece of the tray fits.</summary>
    public static void LoseMatch(GameHarness h)
    {
        Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });
        Place(h, 0, 0, 0);
        Assert.Equal(GameState.Lose, Manager(h).pState);
        Assert.True(h.StepUntil(() => GameOverShown(h) && !Manager(h).guiGameOver.isCounting, 60 * 15), "no game-over screen");
        // The replay button grows in with the screen.
        h.StepSeconds(1);
    }

    public static bool GameOverShown(GameHarness h) => Manager(h).guiGameOver.m_Layer!.Enabled;

    /// <summary>
    /// Taps the game-over screen's replay button on the screen and waits for the next match. When the
    /// rating popup comes with it, taps its later button as a player would; returns whether it came.
    /// </summary>
    public static bool TapReplay(GameHarness h)
    {
        var button = Manager(h).guiGameOver.Node.FindDeep("Replay")!.GetComponent<RectNode>()!;
        TapRect(h, button);
        Assert.True(h.StepUntil(() => Manager(h).pState == GameState.Playing && !GameOverShown(h), 60));
        var rating = Manager(h).m_Rating;
        if (!rating.pIsShowing) return false;
        h.StepUntil(() => rating.pStatus == BasePopup.StatusEnums.Shown, 60);
        TapRect(h, rating.Node.FindDeep("Later")!.GetComponent<RectNode>()!);
        Assert.True(h.StepUntil(() => rating.pStatus == BasePopup.StatusEnums.Hided, 60));
        return true;
    }

    /// <summary>Taps the middle of a UI element on the screen.</summary>
    public static void TapRect(GameHarness h, RectNode rect)
    {
        var r = rect.ScreenRect;
        h.TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    public static IReadOnlyList<RecordedEvent> Sent(GameHarness h) =>
        ((AnalyticsServiceStandIn)ReportingServices.Analytics(h.Context)).Recorder.Events;

    public static IReadOnlyList<string> SentNames(GameHarness h) => Sent(h).Select(e => e.Name).ToArray();

    public static IReadOnlyList<string> Attributed(GameHarness h) =>
        ((AttributionServiceStandIn)ReportingServices.Attribution(h.Context)).Recorder.Names;

    public static int Played(GameHarness h, Func<SoundManager, AudioClip?> clip) =>
        h.Audio.CountPlayed(clip(h.Find<SoundManager>()!)!.Name);
}
