/*
 * Checks how the board finds the rows and columns a hovering piece would complete, and the
 * breaking order (breakingOrderWoody) it writes on their cells. Tests fill lines with gaps, then
 * call Hover, which clears old highlights, highlights the covered cells and runs
 * HandleBreakingElements. That call returns the set of cells about to break and the number of
 * lines. The set and the orders live on between evaluations, so several tests hover twice to pin
 * down what the second call clears and what it keeps.
 */
namespace Kadro.Tests.Board;

public class LineEvaluationTests
{
    /// <summary>What the placement turn does on every drag movement before asking the board.</summary>
    private static HashSet<GridCoordinate> Hover(BoardFixture f, List<GridElement> cells, GridElementTypeData data, out int lines)
    {
        // Must come before the new highlights, or it would wipe them; without it, cells from the
        // last position would stay lit.
        f.Board.UnhighlightAllElements();
        foreach (var c in cells) c.Highlight(data);
        return f.Board.HandleBreakingElements(cells, data, out lines);
    }

    /// <summary>
    /// Fills a row except for the listed columns, which are the gaps a piece is then held over.
    /// </summary>
    private static void FillRow(BoardFixture f, int y, params int[] exceptX)
    {
        for (int x = 0; x < 10; x++)
        {
            if (!exceptX.Contains(x)) f.Cell(x, y).FillWithData(f.Blue, false, false);
        }
    }

    private static void FillColumn(BoardFixture f, int x, params int[] exceptY)
    {
        for (int y = 0; y < 10; y++)
        {
            if (!exceptY.Contains(y)) f.Cell(x, y).FillWithData(f.Blue, false, false);
        }
    }

    [Fact]
    public void A_row_and_a_column_completed_together_give_two_lines_and_nineteen_cells()
    {
        var f = new BoardFixture();
        FillRow(f, 3, 7);
        FillColumn(f, 7, 3);
        var set = Hover(f, f.Cells((7, 3)), f.Red, out int lines);

        Assert.Equal(2, lines);
        // Ten cells in the row and ten in the column, with the crossing (7, 3) held once.
        Assert.Equal(19, set.Count);
        Assert.Contains(new GridCoordinate(7, 3), set);
        // Lines about to break show in the dragged piece's colour.
        Assert.Equal(GridElementState.FILLED_HIGHLIGHT, f.Cell(0, 3).state);
        Assert.Same(f.Red.iconHighlight, f.Cell(0, 3).m_ForegroundRenderer!.Picture);
        Assert.Same(f.Red.iconHighlight, f.Cell(7, 9).m_ForegroundRenderer!.Picture);
        // Only the evaluation's cells know of the piece: the board's model is as it was.
        Assert.False(f.Board.Model.IsFilled(7, 3));
        Assert.Equal(18, f.Board.Model.FilledCount);
    }

    [Fact]
    public void Woody_orders_run_left_to_right_along_rows_and_top_down_along_columns()
    {
        var f = new BoardFixture();
        FillRow(f, 5, 9);
        FillColumn(f, 9, 5);
        Hover(f, f.Cells((9, 5)), f.Red, out int lines);

        Assert.Equal(2, lines);
        // Along a row the order equals x, from 0 to 9. Down a column it is 10 - y, so it starts at
        // 1 at the top and ends at 10 at the bottom.
        Assert.Equal(0, f.Cell(0, 5).breakingOrderWoody);
        Assert.Equal(8, f.Cell(8, 5).breakingOrderWoody);
        Assert.Equal(1, f.Cell(9, 9).breakingOrderWoody);
        Assert.Equal(10, f.Cell(9, 0).breakingOrderWoody);
        // The crossing takes the smaller of its row order (9) and column order (5).
        Assert.Equal(5, f.Cell(9, 5).breakingOrderWoody);
    }

    [Fact]
    public void Two_squares_in_the_same_complete_row_record_it_once()
    {
        var f = new BoardFixture();
        FillRow(f, 3, 4, 5);
        var set = Hover(f, f.Cells((4, 3), (5, 3)), f.Red, out int lines);
        // Both squares lead to row 3, yet it counts as one line; columns 4 and 5 stay incomplete.
        Assert.Equal(1, lines);
        Assert.Equal(10, set.Count);
    }

    [Fact]
    public void A_placement_completing_nothing_highlights_only_the_covered_cells()
    {
        var f = new BoardFixture();
        // Three gaps and a piece of two squares: (6, 3) stays empty, so the row is not completed.
        FillRow(f, 3, 4, 5, 6);
        var cells = f.Cells((4, 3), (5, 3));
        var set = Hover(f, cells, f.Red, out int lines);
        Assert.Equal(0, lines);
        Assert.Empty(set);
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                // Checks all 100 cells: the filled cells of row 3 must stay NORMAL too, not only
                // the empty ones.
                var expected = cells.Contains(f.Cell(x, y)) ? GridElementState.EMPTY_HIGHLIGHT : GridElementState.NORMAL;
                Assert.Equal(expected, f.Cell(x, y).state);
            }
        }

        Assert.Equal(-1, f.Cell(0, 3).breakingOrderWoody);
    }

    [Fact]
    public void The_previous_hover_set_is_cleared_by_the_next_evaluation()
    {
        var f = new BoardFixture();
        FillRow(f, 3, 7);
        var first = Hover(f, f.Cells((7, 3)), f.Red, out _);
        // Read the count before hovering again: the second call empties and returns this same set
        // object, so a caller that wants to keep a result must copy it.
        Assert.Equal(10, first.Count);
        var second = Hover(f, f.Cells((7, 4)), f.Red, out int lines);
        Assert.Same(first, second);
        Assert.Empty(second);
        Assert.Equal(0, lines);
    }

    [Fact]
    public void A_failing_column_drops_earlier_woody_orders_but_a_failing_row_keeps_them()
    {
        var f = new BoardFixture();
        FillRow(f, 3, 7);
        FillColumn(f, 7, 3);
        Hover(f, f.Cells((7, 3)), f.Red, out _);
        Assert.Equal(0, f.Cell(0, 3).breakingOrderWoody);
        Assert.Equal(1, f.Cell(7, 9).breakingOrderWoody);

        // Same drag, the piece moves one row up: neither row 4 nor column 7 (cell (7, 3) empty) completes.
        Hover(f, f.Cells((7, 4)), f.Red, out int lines);
        Assert.Equal(0, lines);
        // Column 7 was examined and failed, which puts its cells back to -1, including (7, 9),
        // which had order 1.
        Assert.Equal(-1, f.Cell(7, 9).breakingOrderWoody);
        // Row 3 was not walked this time and row 4's failure leaves Woody orders alone.
        Assert.Equal(0, f.Cell(0, 3).breakingOrderWoody);

        // Since a hover can leave old orders behind, as on (0, 3), this explicit reset is what
        // returns the whole board to -1.
        f.Board.ResetBreakingOrderForAllElements();
        Assert.Equal(-1, f.Cell(0, 3).breakingOrderWoody);
    }

    [Fact]
    public void Within_one_evaluation_an_incomplete_column_drops_the_woody_orders_of_lines_recorded_before_it()
    {
        var f = new BoardFixture();
        FillRow(f, 5, 2);
        // The piece's first square completes row 5; its second leaves row 4 and column 3 incomplete.
        Hover(f, f.Cells((2, 5), (3, 4)), f.Red, out int lines);
        Assert.Equal(1, lines);
        // Row 5 gave (3, 5) order 3, then the failing column 3 of the second square took it back
        // to -1. (4, 5) lies outside that column and keeps 4.
        Assert.Equal(-1, f.Cell(3, 5).breakingOrderWoody);
        Assert.Equal(4, f.Cell(4, 5).breakingOrderWoody);

        f.Board.ResetBreakingOrderForAllElements();
        // Same squares in the other order: column 3 fails first and row 5 is recorded after it, so
        // (3, 5) keeps order 3. The result depends on the order of the cells passed in.
        Hover(f, f.Cells((3, 4), (2, 5)), f.Red, out lines);
        Assert.Equal(1, lines);
        Assert.Equal(3, f.Cell(3, 5).breakingOrderWoody);
    }

    [Fact]
    public void Evaluations_allocate_nothing_once_warm()
    {
        var f = new BoardFixture();
        FillRow(f, 3, 4, 5);
        FillColumn(f, 5, 3, 4);
        var hover = f.Cells((4, 3), (5, 3), (5, 4));
        // Warm-up calls let reused collections reach their size before measuring. The cells are
        // not highlighted here; the lines are found from the list passed in.
        for (int i = 0; i < 3; i++) f.Board.HandleBreakingElements(hover, f.Red, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 200; i++) total += f.Board.HandleBreakingElements(hover, f.Red, out int a).Count + a;

        // Taken before the assertions, so that what they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Row 3 and column 5 give 10 + 10 - 1 = 19 cells and 2 lines, the same in each of the 200
        // calls.
        Assert.Equal(200 * (19 + 2), total);
    }
}
