namespace Kadro;

/// <summary>Line evaluation of a dragged piece: which lines it would complete, shown on the cells. Allocation-free.</summary>
public sealed partial class Board
{
    /// <summary>
    /// Treats the given cells as filled, highlights every row and column that would then be complete
    /// in the piece's colour, sets those cells' Woody break orders, and returns the cells of those
    /// lines. The returned set is the board's own and is cleared by the next call.
    /// </summary>
    public HashSet<GridCoordinate> HandleBreakingElements(List<GridElement> checkingElements, GridElementTypeData data, out int brokenLineCount)
    {
        brokenLineCount = 0;
        m_CheckingBrokenElementCoordinates.Clear();
        if (m_Grid == null) return m_CheckingBrokenElementCoordinates;

        var piece = default(BoardModel);
        for (int i = 0; i < checkingElements.Count; i++) piece.Set(checkingElements[i].coordinate.x, checkingElements[i].coordinate.y, true);
        var complete = m_Model.LinesCompletedBy(piece);

        // Cell by cell in the piece's order, its row and then its column: the lines' cells are collected,
        // and their Woody orders kept or dropped, in this order.
        var recorded = default(BoardLines);
        for (int i = 0; i < checkingElements.Count; i++)
        {
            var c = checkingElements[i].coordinate;
            if (complete.HasRow(c.y))
            {
                if (!recorded.HasRow(c.y))
                {
                    recorded = recorded with { Rows = recorded.Rows | (1 << c.y) };
                    RecordLine(c.y, horizontal: true, data);
                }
            }

            if (complete.HasColumn(c.x))
            {
                if (!recorded.HasColumn(c.x))
                {
                    recorded = recorded with { Columns = recorded.Columns | (1 << c.x) };
                    RecordLine(c.x, horizontal: false, data);
                }
            }
            else
            {
                // A column through the piece that stays incomplete drops the Woody orders of its other
                // cells, set by an earlier line of this or a previous evaluation; an incomplete row does not.
                for (int y = 0; y < GRID_NUMBER; y++)
                {
                    var cell = m_Grid[c.x, y];
                    if (cell.state != GridElementState.EMPTY_HIGHLIGHT && !piece.IsFilled(c.x, y)) cell.breakingOrderWoody = -1;
                }
            }
        }

        brokenLineCount = complete.Count;
        return m_CheckingBrokenElementCoordinates;
    }

    /// <summary>
    /// Highlights a complete line and collects its cells. Woody order: a row breaks left to right
    /// (0..9), a column from the top (row 9 is 1) down (row 0 is 10); a crossing cell keeps the smaller.
    /// </summary>
    private void RecordLine(int index, bool horizontal, GridElementTypeData data)
    {
        for (int k = 0; k < GRID_NUMBER; k++)
        {
            var cell = horizontal ? m_Grid![k, index] : m_Grid![index, k];
            cell.Highlight(data);
            m_CheckingBrokenElementCoordinates.Add(cell.coordinate);
            int woody = horizontal ? k : GRID_NUMBER - k;
            if (!(cell.breakingOrderWoody >= 0 && cell.breakingOrderWoody < woody)) cell.breakingOrderWoody = woody;
        }
    }
}
