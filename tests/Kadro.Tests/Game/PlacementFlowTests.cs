/*
 * Plays single placements through a running game and checks what each leaves behind in the board,
 * score, combo, tray, sounds and camera. A test starts its own harness and lays out cells and
 * pieces with Arrange. It then either uses Hold, a release and manual steps to look at the states
 * in between, or calls Place to run a placement to its end. After a release one step has to pass
 * before pPlacingBlock can be waited on, as the flag is true only while a placement runs. Cells
 * are (x, y) with both from 0 to 9, and tray slots run from 0 to 2. Only the camera shake table is
 * checked without a game, through a static method.
 */
using System.Numerics;
using Kadro.Engine;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

public class PlacementFlowTests
{
    /// <summary>
    /// Yields the cells from fromX to 9, so Row(0, 1) is the nine cells (1, 0) to (9, 0) and leaves
    /// (0, 0) open for a piece to complete the line.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Row(int y, int fromX = 0) => Enumerable.Range(fromX, 10 - fromX).Select(x => (x, y));

    private static IEnumerable<(int X, int Y)> Column(int x, int fromY = 0) => Enumerable.Range(fromY, 10 - fromY).Select(y => (x, y));

    /// <summary>
    /// Scans all 100 cells rather than the expected ones, so a stray fill or a wrongly cleared cell
    /// also changes the result.
    /// </summary>
    private static int FilledCount(GameHarness h)
    {
        int n = 0;
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++) n += Manager(h).board.GetElement(x, y)!.pIsFilled ? 1 : 0;
        }

        return n;
    }

    [Fact]
    public void A_legal_drop_previews_then_fills_its_cells_and_scores_one_point_per_square()
    {
        var h = Start();
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(3, GridElementType.Red), new(1), new(1) });
        var game = Manager(h);
        // Taken before the drop, because the slot is null afterwards and the pool check below
        // still needs the piece's node.
        var piece = game.spawner.GetBlock(0)!;

        Hold(h, 0, 2, 5);
        // While held the cells under the piece show its colour, half transparent, and stay empty.
        for (int x = 2; x <= 4; x++) Assert.Equal(GridElementState.EMPTY_HIGHLIGHT, game.board.GetElement(x, 5)!.state);
        Assert.Equal(0, FilledCount(h));

        h.Release();
        // This step handles the release and starts the placement; a wait for the flag to be false
        // could otherwise be met before it was ever raised.
        h.Step();
        Assert.True(h.StepUntil(() => !game.pPlacingBlock, 120));

        for (int x = 2; x <= 4; x++) Assert.Equal(GridElementType.Red, game.board.GetElement(x, 5)!.typeData!.type);
        Assert.Equal(3, FilledCount(h));
        Assert.Equal(3, game.scoreController.currentScore);
        Assert.Equal(1, game.scoreController.continuousPlacedUnMatchableBlockNumber);
        Assert.Equal(1, game.placedBlockCount);
        Assert.Null(game.spawner.GetBlock(0));
        Assert.False(h.Context.Pool.IsOut(piece.Node));
        Assert.Equal(1, Played(h, s => s.m_PlacedBlockClip));

        // The emptied slot still takes the touch; its moves and release find no piece and do nothing.
        h.Drag(SlotPoint(h, 0), Cell(h, 6, 6));
        h.Step(30);
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));
        Assert.Equal(3, FilledCount(h));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Completing_a_row_and_a_column_scores_300_at_combo_1_breaks_the_crossing_once_and_collects_its_stars()
    {
        var h = Start();
        var game = Manager(h);
        var camera = game.m_Camera.Node;
        // Row 0 and column 0 lack only their shared cell; (5, 0) and the off-line (5, 5) carry stars.
        var filled = Row(0, 1).Concat(Column(0, 1)).Append((5, 5)).ToArray();
        Arrange(h, filled, new Piece?[] { new(1, GridElementType.Green, 0, new GridCoordinate(0, 0)), new(2), new(2) }, (5, 0), (5, 5));
        // Read after the setup and before the drag, as the position the camera must return to
        // exactly.
        var rest = camera.Position;

        Hold(h, 0, 0, 0);
        // The preview marks every cell of both lines that would break.
        foreach (var (x, y) in Row(0, 1).Concat(Column(0, 1))) Assert.Equal(GridElementState.FILLED_HIGHLIGHT, game.board.GetElement(x, y)!.state);
        Assert.Equal(GridElementState.NORMAL, game.board.GetElement(5, 5)!.state);

        h.Release();
        h.Step();
        bool shaken = false;
        Assert.True(h.StepUntil(() =>
        {
            // The condition also samples the camera during the wait, since the shake is over by
            // the time the later checks run.
            shaken |= Vector3.Distance(camera.Position, rest) > 0.01f;
            return !game.pPlacingBlock;
        }, 120));

        Assert.Equal(1 + 300, game.scoreController.currentScore);
        Assert.Equal(1, game.scoreController.currentCombo);
        Assert.True(shaken, "two lines shake the camera");
        h.Step(30);
        Assert.Equal(rest, camera.Position);

        foreach (var (x, y) in Row(0).Concat(Column(0))) Assert.False(game.board.GetElement(x, y)!.pIsFilled, $"({x}, {y}) still filled");
        Assert.True(game.board.GetElement(5, 5)!.containStar);
        // 19 cells were filled and the piece adds one; the two lines share (0, 0), so they clear
        // 10 + 10 - 1 = 19 and leave only (5, 5).
        Assert.Equal(1, FilledCount(h));
        // The board star on the row and the piece's own star landing on the crossing; not the one off the lines.
        Assert.Equal(2, game.pBoosterController.pFlyingStarCount);

        // The crossing counts for both lines: each gets its full-length effect, the column's turned upright.
        var effects = new List<BlastLineEffect>();
        h.Context.Components.FindAll(effects);
        // Inactive effects are left out, and sorting the angles makes the check independent of the
        // order in which they are found.
        var shown = effects.Where(e => e.Node.ActiveInHierarchy).Select(e => e.Node.LocalRotation).OrderBy(r => r).ToArray();
        Assert.Equal(new[] { 0f, 90f }, shown);

        Assert.Equal(0, Played(h, s => s.m_PlacedBlockClip));
        Assert.Equal(1, Played(h, s => s.m_BreakBlockStyle3Clips[1]));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void One_line_scores_100_without_shaking_the_camera()
    {
        var h = Start();
        var game = Manager(h);
        Arrange(h, Row(0, 1), new Piece?[] { new(1), new(1), new(1) });
        var rest = game.m_Camera.Node.Position;
        bool shaken = false;

        Hold(h, 0, 0, 0);
        h.Release();
        h.Step();
        Assert.True(h.StepUntil(() =>
        {
            // Compared without the tolerance used for two lines: here even the smallest movement
            // counts as a shake.
            shaken |= game.m_Camera.Node.Position != rest;
            return !game.pPlacingBlock;
        }, 120));

        Assert.Equal(1 + 100, game.scoreController.currentScore);
        Assert.False(shaken);
    }

    [Fact]
    public void A_square_completing_two_rows_and_two_columns_scores_four_lines_at_1000()
    {
        var h = Start();
        var game = Manager(h);
        // Rows 0 and 1 and columns 0 and 1 lack only the square where they cross.
        var filled = Row(0, 2).Concat(Row(1, 2)).Concat(Column(0, 2)).Concat(Column(1, 2)).Append((5, 5)).ToArray();
        Arrange(h, filled, new Piece?[] { new(6), new(1), new(1) });
        var square = game.spawner.GetBlock(0)!.relativeGridCoordinates.Select(c => (c.x, c.y)).OrderBy(c => c).ToArray();
        // Coordinates are taken relative to the lowest one, so this proves a 2 by 2 shape wherever
        // the piece has its origin.
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, square.Select(c => (c.x - square[0].x, c.y - square[0].y)));
        // The board has other gaps that take a 2 by 2 piece, so the result below also relies on
        // the first fit being the corner where the four lines cross.
        var (x, y) = FirstFit(h, 0);

        Place(h, 0, x, y);

        Assert.Equal(4 + 1000, game.scoreController.currentScore);
        Assert.Equal(1, game.scoreController.currentCombo);
        // 33 filled cells plus 4 placed, less the 4 * 10 - 4 = 36 that four lines cover with their
        // crossings counted once, leaves 1.
        Assert.Equal(1, FilledCount(h));
        Assert.True(game.board.GetElement(5, 5)!.pIsFilled);
        Assert.Empty(h.Log.Errors);
    }

    /// <summary>
    /// One line gives no shake, two give 0.1 and 20, and each further line adds 0.015 and 5 up to
    /// four; six lines give the same as four.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0)]
    [InlineData(2, 0.1f, 20)]
    [InlineData(3, 0.115f, 25)]
    [InlineData(4, 0.13f, 30)]
    [InlineData(6, 0.13f, 30)]
    public void The_camera_shake_grows_with_the_lines_broken(int lines, float strength, int vibrato)
    {
        var (s, v) = GameManager.CameraShakeFor(lines);
        Assert.Equal(strength, s);
        Assert.Equal(vibrato, v);
    }

    [Theory]
    // partly off the board
    [InlineData(8, 5, false)]
    // over an occupied cell
    [InlineData(2, 5, true)]
    public void An_illegal_drop_flies_back_with_the_failed_sound_and_changes_nothing(int x, int y, bool occupy)
    {
        var h = Start();
        var game = Manager(h);
        // Piece 3 covers three cells to the right from its target: from (8, 5) it would need x =
        // 10, past the last column, and from (2, 5) it meets the filled (3, 5).
        Arrange(h, occupy ? new[] { (3, 5) } : Array.Empty<(int, int)>(), new Piece?[] { new(3), new(1), new(1) });
        var piece = game.spawner.GetBlock(0)!;

        Hold(h, 0, x, y);
        h.Release();
        // A fixed wait, because the flight home is not a placement and pPlacingBlock would not
        // tell when it ends.
        h.Step(40);

        Assert.Equal(1, Played(h, s => s.m_PlacedFailedClip));
        Assert.Same(piece, game.spawner.GetBlock(0));
        Assert.Equal(piece.originalPosition, piece.Node.Position);
        Assert.Equal(occupy ? 1 : 0, FilledCount(h));
        Assert.Equal(0, game.scoreController.currentScore);
        Assert.Equal(0, game.placedBlockCount);
        Assert.False(game.pPlacingBlock);
    }

    [Fact]
    public void A_piece_released_while_another_is_being_placed_flies_back()
    {
        var h = Start();
        var game = Manager(h);
        Arrange(h, Row(0, 1), new Piece?[] { new(1), new(1), new(1) });

        Hold(h, 0, 0, 0);
        h.Release();
        h.Step();
        Assert.True(game.pPlacingBlock);

        // A quick second drag over free cells, released before the first placement is over.
        var second = game.spawner.GetBlock(1)!;
        var from = SlotPoint(h, 1);
        var to = FingerFor(h, 1, 5, 5);
        h.Press(from);
        h.Step(2);
        h.DragTo(to);
        h.Step(4);
        // The first placement must still be running after the six steps of this drag; otherwise
        // the release would be an ordinary legal drop.
        Assert.True(game.pPlacingBlock);
        h.Release();
        h.Step(40);

        Assert.Equal(1, Played(h, s => s.m_PlacedFailedClip));
        Assert.Same(second, game.spawner.GetBlock(1));
        Assert.Equal(second.originalPosition, second.Node.Position);
        // The cell was free, so the running placement is the only reason for the refusal.
        Assert.False(game.board.GetElement(5, 5)!.pIsFilled);
        Assert.Equal(1, game.placedBlockCount);
        // The first placement finishes as it began: its line breaks and scores.
        Assert.All(Row(0), c => Assert.False(game.board.GetElement(c.X, c.Y)!.pIsFilled));
        Assert.Equal(1 + 100, game.scoreController.currentScore);
        Assert.Equal(1, game.scoreController.currentCombo);
    }

    [Fact]
    public void The_third_placement_refills_the_tray_and_a_third_one_without_lines_clears_the_combo()
    {
        // The stored combo has to be there before the match starts, which is when it is read; a
        // combo of 2 makes the later reset to 0 visible.
        var h = Start(beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_LAST_COMBO, 2));
        var game = Manager(h);
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(1), new(1), new(1) });
        Assert.Equal(2, game.scoreController.currentCombo);

        Place(h, 0, 0, 0);
        Place(h, 1, 2, 2);
        Assert.Equal(2, game.scoreController.currentCombo);
        Assert.Null(game.spawner.GetBlock(0));
        Assert.Null(game.spawner.GetBlock(1));

        Place(h, 2, 4, 4);
        // The fit test runs on the new tray: on an almost empty board the match goes on.
        Assert.Equal(GameState.Playing, game.pState);
        Assert.Equal(0, game.scoreController.currentCombo);
        Assert.Equal(3, game.scoreController.currentScore);
        // The counter goes up with a new tray and not with each piece, so three placements and one
        // refill leave it at 2.
        Assert.Equal(2, game.spawner.spawnedCount);
        h.Step(20);
        for (int i = 0; i < 3; i++)
        {
            var block = game.spawner.GetBlock(i);
            Assert.NotNull(block);
            // The new pieces are given 20 steps to reach their tray size, which is then compared
            // to three decimal places.
            Assert.Equal(BlockSpawner.TRAY_SCALE, block.Node.LocalScale.X, 3);
        }
    }
}
