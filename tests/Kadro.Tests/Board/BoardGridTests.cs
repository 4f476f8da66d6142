/*
 * Checks the board component through its public calls: building the grid, finding cells by index
 * or world point, fitting pieces, resetting, and keeping its model in step with the cells. The
 * build test assembles a scene by hand and steps the engine frame by frame; the others start from
 * a fresh BoardFixture, so no state passes between tests. A test usually fills or empties cells
 * through the fixture, asks the board a question and compares the answer with hand-worked
 * coordinates. Column 0, row 0 is the bottom-left cell, and row 9 is the top.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Board;

public class BoardGridTests
{
    [Fact]
    public void Build_takes_one_column_per_frame_and_completes_on_the_eleventh_step()
    {
        var context = new GameContext(new GameContextOptions { Seed = 1 });
        BoardPoolTemplates.RegisterGridElement(context);
        var node = context.Scenes.CreateObject("Board");
        var board = node.AddComponent<Kadro.Board>();
        board.m_Container = node.CreateChild("Grid");
        board.m_GridElementTypeConfigures = GridElementTypeConfigures.CreateDefault();
        // -1 means the callback has not run. The lambda captures the variable `frames`, not its
        // value, so it records the step during which completion is reported.
        int completedAfter = -1;
        int frames = 0;
        board.Configure(() => completedAfter = frames);
        Assert.Equal(10, board.m_Container.ChildCount);
        // The cap of 20 ends the loop if completion never comes; the test then fails on the
        // assertion below instead of hanging.
        while (completedAfter < 0 && frames < 20)
        {
            frames++;
            context.Step(1f / 60f);
            // Configure has already made the first column, so step 1 leaves 20 children and step 9
            // leaves 100. Completion is reported one step later, in step 10, where this check is
            // skipped.
            if (completedAfter < 0) Assert.Equal(Math.Min(100, 10 * (frames + 1)), board.m_Container.ChildCount);
        }

        Assert.Equal(10, completedAfter);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (GridElementType)i), board.typeCountDictionary.Keys.OrderBy(k => k));
        Assert.All(board.typeCountDictionary.Values, v => Assert.Equal(0, v));
        var cell = board.GetElement(3, 7)!;
        Assert.Equal(new GridCoordinate(3, 7), cell.coordinate);
        // Cells are one unit wide and the board is centred on its node, so a centre lies at index
        // - 4.5: 3 gives -1.5 and 7 gives 2.5.
        Assert.Equal(new Vector3(-1.5f, 2.5f, 0), cell.Node.LocalPosition);
        Assert.Null(cell.typeData);
    }

    /// <summary>
    /// Indices run from 0 to 9 on both axes, so -1 and 10 are the nearest misses on each side.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(10, 0)]
    [InlineData(0, 10)]
    [InlineData(int.MinValue, 0)]
    public void GetElement_outside_the_board_is_null(int x, int y) => Assert.Null(new BoardFixture().Board.GetElement(x, y));

    /// <summary>
    /// The expected index is the floor of local + 5: -0.01 gives 4.99 and so column 4, while 0
    /// gives exactly 5. A local value of 5 would give index 10, which is why the right and top
    /// edges are outside. An expected -1, -1 stands for no cell.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f, 0, 0)]
    [InlineData(4.999f, 4.999f, 9, 9)]
    [InlineData(0f, 0f, 5, 5)]
    [InlineData(-0.01f, 0f, 4, 5)]
    [InlineData(-4.5f, 4.5f, 0, 9)]
    [InlineData(5f, 0f, -1, -1)]
    [InlineData(0f, 5f, -1, -1)]
    [InlineData(-5.01f, 0f, -1, -1)]
    [InlineData(0f, -5.01f, -1, -1)]
    [InlineData(12f, 3f, -1, -1)]
    public void World_points_map_to_cells_with_the_left_and_bottom_edges_inside(float localX, float localY, int x, int y)
    {
        // The board is raised by 0.5 and the same amount is added to the point, so the inline data
        // stays relative to the board and a lookup that ignored the node's position would fail.
        var f = new BoardFixture(new Vector3(0, 0.5f, 0));
        bool found = f.Board.TryGetElementByWorldPosition(new Vector3(localX, localY + 0.5f, 0), out var cell);
        Assert.Equal(x >= 0, found);
        if (found) Assert.Equal(new GridCoordinate(x, y), cell!.coordinate);
        else Assert.Null(cell);
    }

    [Fact]
    public void Cell_world_positions_follow_the_board_node()
    {
        // Cell (0, 9) has local centre (-4.5, 4.5); adding the node's 0.55 gives y = 5.05. The
        // comparison is to four decimals because these sums are not exact in floats.
        var f = new BoardFixture(new Vector3(0, 0.55f, 0));
        var p = f.Board.GetWorldPositionByGridIndex(0, 9);
        Assert.Equal(-4.5f, p.X, 4);
        Assert.Equal(5.05f, p.Y, 4);
        // The reverse lookup must return the same cell, so both conversions have to apply the same
        // offset.
        Assert.True(f.Board.TryGetElementByWorldPosition(p, out var cell));
        Assert.Equal(new GridCoordinate(0, 9), cell!.coordinate);
    }

    /// <summary>
    /// Offsets start at (0, 0) and grow right or up, so a line of ten fits an empty board only when
    /// it starts in column 0 or row 0 respectively.
    /// </summary>
    private static List<GridCoordinate> Line(int length, bool vertical) =>
        Enumerable.Range(0, length).Select(i => vertical ? new GridCoordinate(0, i) : new GridCoordinate(i, 0)).ToList();

    [Fact]
    public void Fit_anywhere_on_an_empty_and_a_full_board()
    {
        var f = new BoardFixture();
        Assert.True(f.Board.CheckIfAvailableForBlock(Line(10, vertical: false)));
        Assert.True(f.Board.CheckIfAvailableForBlock(Line(10, vertical: true)));
        Assert.False(f.Board.CheckIfAvailableForBlock(Line(11, vertical: false)));
        foreach (var shape in f.Shapes.blocks)
        {
            foreach (var byAngle in shape.childrenCoordinateByAngleList) Assert.True(f.Board.CheckIfAvailableForBlock(byAngle.childrenCoordinate));
        }

        f.FillAll();
        // A single square is the easiest piece to place, so its failure shows that no cell is
        // left.
        Assert.False(f.Board.CheckIfAvailableForBlock(new List<GridCoordinate> { new(0, 0) }));
    }

    [Theory]
    // A 2x2 hole in the top-left corner; the rest full.
    [InlineData("0,0 1,0 0,-1 1,-1", true)]
    [InlineData("0,0 1,0 2,0", false)]
    [InlineData("0,0 0,1 0,2", false)]
    [InlineData("0,0 0,1", true)]
    [InlineData("0,0 -1,-1", true)]
    [InlineData("0,0 2,0", false)]
    public void Fit_anywhere_needs_every_square_on_an_empty_cell(string offsets, bool fits)
    {
        var f = new BoardFixture();
        f.FillAll();
        // Breaking these four cells leaves columns 0 and 1 of rows 8 and 9 empty. No frame is run
        // before the fit check, so a broken cell must count as empty at once. The offsets "0,0
        // -1,-1" fit with the anchor at (1, 9), covering (0, 8) as well.
        foreach (var (x, y) in new[] { (0, 9), (1, 9), (0, 8), (1, 8) }) f.Cell(x, y).Break(f.Blue, 0);
        Assert.Equal(fits, f.Board.CheckIfAvailableForBlock(Parse(offsets)));
    }

    /// <summary>
    /// Turns "x,y" pairs parted by single spaces into coordinates, keeping their order; a malformed
    /// number throws. BoardModelTests uses it too, hence internal.
    /// </summary>
    internal static List<GridCoordinate> Parse(string offsets) =>
        offsets.Split(' ').Select(p => p.Split(',')).Select(p => new GridCoordinate(int.Parse(p[0]), int.Parse(p[1]))).ToList();

    [Theory]
    // Piece: horizontal line of three (Block_3_1).
    [InlineData("4,4 5,4 6,4", true)]
    [InlineData("9,4 5,4 6,4", false)] // first slot runs off the board, second slot overlaps the filled cell at (7, 4)
    [InlineData("9,4 1,1 6,6", true)] // any slot may be the anchor; the piece need not cover the slots
    [InlineData("4,4 5,4", false)] // three squares, two slots
    [InlineData("4,4 5,4 6,4 7,4", false)]
    public void Tutorial_fit_tries_each_slot_as_the_anchor(string slots, bool fits)
    {
        var f = new BoardFixture();
        // With (7, 4) filled, a line of three in row 4 is blocked from anchors 5, 6 and 7, and
        // from 8 and 9 by the board's edge.
        f.Cell(7, 4).FillWithData(f.Blue, false, false);
        var piece = f.TakePiece(3);
        Assert.Equal(fits, f.Board.CheckIfBlockFitSlots(piece, Parse(slots)));
    }

    [Fact]
    public void Tutorial_fit_with_no_slots_is_false()
    {
        var f = new BoardFixture();
        Assert.False(f.Board.CheckIfBlockFitSlots(f.TakePiece(1), new List<GridCoordinate>()));
    }

    [Fact]
    public void Reset_all_elements_empties_every_cell_at_once()
    {
        var f = new BoardFixture();
        f.Draw("*#", "##");
        // Gives the order a value other than its resting -1, so that the assertion after the reset
        // can tell whether it was restored.
        f.Cell(0, 9).breakingOrderWoody = 3;
        // No frame is run between the reset and the checks: stars, orders and pictures must be
        // gone when the call returns.
        f.Board.ResetAllElements();
        Assert.Equal(0, f.FilledCount());
        var cell = f.Cell(0, 9);
        Assert.False(cell.containStar);
        Assert.Equal(-1, cell.breakingOrderWoody);
        Assert.Null(cell.m_ForegroundRenderer!.Picture);
    }

    [Fact]
    public void The_boards_model_follows_every_way_a_cell_fills_and_empties()
    {
        var f = new BoardFixture();
        EffectTemplates.Register(f.Context.Pool);
        // Compares all 100 cells with the model, naming the moment and the cell on a mismatch,
        // since the two hold the same fact separately.
        void AgreeWithCells(string when)
        {
            for (int x = 0; x < 10; x++)
            {
                for (int y = 0; y < 10; y++) Assert.True(f.Cell(x, y).pIsFilled == f.Board.Model.IsFilled(x, y), $"{when}: cell ({x}, {y})");
            }
        }

        Assert.True(f.Board.Model.IsEmpty);
        // Rows are drawn from the top, so this fills three cells in row 9 and three in row 7;
        // starred cells count as filled.
        f.Draw("###", "", "*#*");
        Assert.Equal(6, f.Board.Model.FilledCount);
        AgreeWithCells("drawn");

        f.Cell(0, 9).Break(f.Blue, 1);
        f.Cell(1, 9).BreakByBomb(Vector3.Zero);
        f.Cell(2, 9).AnimateClean();
        // A cell being cleaned stays filled in the model until its animation has run, so this must
        // be checked before the frames below. Afterwards 6 - 3 = 3 cells remain.
        Assert.True(f.Board.Model.IsFilled(2, 9));
        f.Run(40);
        AgreeWithCells("broken, bombed and cleaned");
        Assert.Equal(3, f.Board.Model.FilledCount);

        f.Board.LoadBoardDataByJsonNode(System.Text.Json.Nodes.JsonNode.Parse("""{"grid":[{"coordX":5,"coordY":5,"type":1,"containStar":false}]}"""));
        AgreeWithCells("loaded");
        Assert.True(f.Board.Model.IsFilled(5, 5));

        f.Board.ResetAllElements();
        Assert.True(f.Board.Model.IsEmpty);
    }
}
