using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Game;

/// <summary>
/// The drag evaluation runs on every finger movement, so a dragged piece must cost the garbage
/// collector nothing: whole frames of dragging, over fitting places and places that would break
/// lines, allocate zero bytes once the path has been walked once. The measured stretch outlasts the
/// game's own periodic checks; the device is offline, so the ad networks' retries (a request every
/// few seconds while none has filled, which allocates) stay out of it.
/// </summary>
public class DragAllocationTests
{
    private const int PathFrames = 60;

    // Longer than an unanswered ad request and the status check after it, the slowest periodic work while a piece is held.
    private const int MeasuredPasses = (int)((AdManager.REQUEST_TIMEOUT + AdManager.STATUS_CHECK_INTERVAL) * 60 / PathFrames) + 2;
    private const int N = Kadro.Board.GRID_NUMBER;

    [Fact]
    public void Dragging_a_piece_over_the_board_allocates_nothing()
    {
        // Repeatable: a service reply landing mid-measurement would be counted against the drag.
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var h = new GameHarness(seed: 11, preferences: store, repeatable: true);
        h.Device.InternetReachability = NetworkReachability.NotReachable;
        var game = h.Find<GameManager>()!;
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing, 60 * 30), "the match never started");
        h.StepSeconds(1);

        var block = game.spawner.GetBlock(0)!;
        var offsets = block.relativeGridCoordinates;
        var anchor = PrepareBreakableRow(game, offsets);

        // The held piece rides above the finger at full size; this finger point puts its first square over the anchor.
        var anchorWorld = Flat(game.board.GetWorldPositionByGridIndex(anchor.x, anchor.y));
        var fingerAtAnchor = anchorWorld - Flat(block.elements[0].Node.LocalPosition) - new Vector2(0, Block.LIFT_ABOVE_FINGER);
        h.Press(Flat(game.spawner.spawningPositions[0].Position));
        h.Step(3);

        int fitting = 0, breaking = 0;
        // First pass: the first move's shrink tween, the piece's first ride and any first-use caches.
        DragAlongPath(h, game, fingerAtAnchor, ref fitting, ref breaking);
        AllocationCheck.AssertNoneInSomeRun(() =>
        {
            fitting = breaking = 0;
            long allocated = 0;
            for (int pass = 0; pass < MeasuredPasses; pass++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                DragAlongPath(h, game, fingerAtAnchor, ref fitting, ref breaking);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.True(fitting > 0, "the path never crossed a place where the piece fits");
            Assert.True(breaking > 0, "the path never crossed a place that would complete a line");
            Assert.True(fitting < PathFrames * MeasuredPasses, "the path never left the fitting places");
            return allocated;
        });
    }

    /// <summary>
    /// Sweeps through the anchor's row, 6 cells either side and back, moving every frame, so the piece
    /// is off the board, over occupied cells, fitting, and completing lines within one pass.
    /// </summary>
    private static void DragAlongPath(GameHarness h, GameManager game, Vector2 fingerAtAnchor, ref int fitting, ref int breaking)
    {
        for (int i = 0; i < PathFrames; i++)
        {
            float t = i / (float)(PathFrames - 1);
            // +6 .. -6 .. +6 cells around the anchor: about 0.4 cells a frame, two crossings of the anchor.
            float dx = (MathF.Abs(t * 2 - 1) * 2 - 1) * 6;
            h.DragTo(fingerAtAnchor + new Vector2(dx, 0));
            h.Step();
            CountPreview(game.board, ref fitting, ref breaking);
        }
    }

    private static void CountPreview(Kadro.Board board, ref int fitting, ref int breaking)
    {
        bool anyPreview = false, anyLine = false;
        for (int x = 0; x < N; x++)
        {
            for (int y = 0; y < N; y++)
            {
                var state = board.GetElement(x, y)!.state;
                anyPreview |= state == GridElementState.EMPTY_HIGHLIGHT;
                anyLine |= state == GridElementState.FILLED_HIGHLIGHT;
            }
        }

        if (anyPreview) fitting++;
        if (anyLine) breaking++;
    }

    /// <summary>
    /// Fills the rows the piece covers at a central anchor, except under the piece itself, so that
    /// placing it there completes every one of those rows. Returns the anchor.
    /// </summary>
    private static GridCoordinate PrepareBreakableRow(GameManager game, List<GridCoordinate> offsets)
    {
        var board = game.board;
        board.ResetAllElements();
        var anchor = new GridCoordinate(4, 4);
        while (!FitsInside(offsets, anchor)) anchor = new GridCoordinate(anchor.x + (anchor.x < 5 ? 1 : -1), anchor.y + (anchor.y < 5 ? 1 : -1));

        var colour = game.gridElementTypeConfigures.GetDataByType(GridElementType.Red);
        foreach (var o in offsets)
        {
            int row = anchor.y + o.y;
            for (int x = 0; x < N; x++)
            {
                if (!Covers(offsets, anchor, x, row)) board.GetElement(x, row)!.FillWithData(colour, false, false);
            }
        }

        return anchor;
    }

    private static bool FitsInside(List<GridCoordinate> offsets, GridCoordinate anchor)
    {
        foreach (var o in offsets)
        {
            int x = anchor.x + o.x, y = anchor.y + o.y;
            if (x < 0 || y < 0 || x >= N || y >= N) return false;
        }

        return true;
    }

    private static bool Covers(List<GridCoordinate> offsets, GridCoordinate anchor, int x, int y)
    {
        foreach (var o in offsets)
        {
            if (anchor.x + o.x == x && anchor.y + o.y == y) return true;
        }

        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
