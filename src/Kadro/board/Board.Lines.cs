namespace Kadro;

/// <summary>Line evaluation: what a dragged or hypothetical placement would complete. Allocation-free.</summary>
public sealed partial class Board
{
    /// <summary>
    /// Treats the given empty cells as filled, highlights every row and column that would then be
    /// complete in the piece's colour, sets the cells' breaking orders, and returns the cells of
    /// those lines. The returned set is the board's own and is cleared by the next call.
    /// </summary>
    public HashSet<GridCoordinate> HandleBreakingElements(List<GridElement> checkingElements, GridElementTypeData data, out int brokenLineCount)
    {
        brokenLineCount = 0;
        m_CheckingBrokenElementCoordinates.Clear();
        m_CheckingBrokenLines.Clear();
        if (m_Grid == null) return m_CheckingBrokenElementCoordinates;

        for (int i = 0; i < checkingElements.Count; i++) checkingElements[i].brokenState = BrokenElementState.MAIN_BROKEN_ELEMENT;

        for (int i = 0; i < checkingElements.Count; i++)
        {
            var c = checkingElements[i].coordinate;

            var rowKey = new GridCoordinate(-1, c.y);
            if (WalkLine(c.x, c.y, horizontal: true))
            {
                if (!m_CheckingBrokenLines.Contains(rowKey))
                {
                    m_CheckingBrokenLines.Add(rowKey);
                    RecordLine(c.y, horizontal: true, data);
                }
            }
            else
            {
                for (int x = 0; x < GRID_NUMBER; x++)
                {
                    var cell = m_Grid[x, c.y];
                    if (cell.state != GridElementState.EMPTY_HIGHLIGHT && cell.brokenState == BrokenElementState.NONE) cell.breakingOrder = -1;
                }
            }

            var columnKey = new GridCoordinate(c.x, -1);
            if (WalkLine(c.x, c.y, horizontal: false))
            {
                if (!m_CheckingBrokenLines.Contains(columnKey))
                {
                    m_CheckingBrokenLines.Add(columnKey);
                    RecordLine(c.x, horizontal: false, data);
                }
            }
            else
            {
                // Unlike a failing row, a failing column also drops the Woody order.
                for (int y = 0; y < GRID_NUMBER; y++)
                {
                    var cell = m_Grid[c.x, y];
                    if (cell.state != GridElementState.EMPTY_HIGHLIGHT && cell.brokenState == BrokenElementState.NONE)
                    {
                        cell.breakingOrder = -1;
                        cell.breakingOrderWoody = -1;
                    }
                }
            }
        }

        brokenLineCount = m_CheckingBrokenLines.Count;
        for (int i = 0; i < checkingElements.Count; i++) checkingElements[i].brokenState = BrokenElementState.NONE;
        return m_CheckingBrokenElementCoordinates;
    }

    /// <summary>
    /// Walks outward from (cx, cy) in both directions at once, giving filled cells their distance
    /// as breaking order; stops at the first empty cell not under the piece.
    /// </summary>
    private bool WalkLine(int cx, int cy, bool horizontal)
    {
        int centre = horizontal ? cx : cy;
        for (int d = 0; centre + d < GRID_NUMBER || centre - d >= 0; d++)
        {
            if (centre - d >= 0 && !VisitForOrder(horizontal ? m_Grid![centre - d, cy] : m_Grid![cx, centre - d], d)) return false;
            if (centre + d < GRID_NUMBER && !VisitForOrder(horizontal ? m_Grid![centre + d, cy] : m_Grid![cx, centre + d], d)) return false;
        }

        return true;
    }

    private static bool VisitForOrder(GridElement cell, int distance)
    {
        if (cell.typeData != null)
        {
            if (!(cell.breakingOrder >= 0 && cell.breakingOrder <= distance)) cell.breakingOrder = distance;
            return true;
        }

        if (cell.brokenState == BrokenElementState.MAIN_BROKEN_ELEMENT)
        {
            cell.breakingOrder = 0;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Highlights a complete line and collects its cells. Woody order: a row breaks left to right
    /// (0..9), a column from the top (row 9 is 1) down (row 0 is 10); a crossing cell keeps the smaller.
    /// </summary>
    private void RecordLine(int index, bool horizontal, GridElementTypeData data)
    {
        m_CheckingNeighborElements.Clear();
        for (int k = 0; k < GRID_NUMBER; k++)
        {
            var cell = horizontal ? m_Grid![k, index] : m_Grid![index, k];
            m_CheckingNeighborElements.Add(cell);
            if (cell.brokenState == BrokenElementState.NONE) cell.brokenState = BrokenElementState.RELATIVE_BROKEN_ELEMENT;
            cell.Highlight(data);
            m_CheckingBrokenElementCoordinates.Add(cell.coordinate);
            int woody = horizontal ? k : GRID_NUMBER - k;
            if (!(cell.breakingOrderWoody >= 0 && cell.breakingOrderWoody < woody)) cell.breakingOrderWoody = woody;
        }

        for (int k = 0; k < m_CheckingNeighborElements.Count; k++)
        {
            var cell = m_CheckingNeighborElements[k];
            if (cell.brokenState == BrokenElementState.RELATIVE_BROKEN_ELEMENT) cell.brokenState = BrokenElementState.NONE;
        }

        m_CheckingNeighborElements.Clear();
    }

    /// <summary>
    /// Counts the distinct rows and columns that would be complete if the first count cells were
    /// filled. Touches no highlight and no order, and leaves the cells as they were.
    /// </summary>
    public void CheckElementsCanBreak(GridElement[] checkingElements, int count, out int brokenLineCount)
    {
        brokenLineCount = 0;
        m_CheckingBrokenLines.Clear();
        if (count <= 0 || m_Grid == null) return;
        if (count > checkingElements.Length) count = checkingElements.Length;

        for (int i = 0; i < count; i++) checkingElements[i].brokenState = BrokenElementState.MAIN_BROKEN_ELEMENT;

        for (int i = 0; i < count; i++)
        {
            var c = checkingElements[i].coordinate;
            var rowKey = new GridCoordinate(-1, c.y);
            if (!m_CheckingBrokenLines.Contains(rowKey) && IsLineComplete(c.y, horizontal: true)) m_CheckingBrokenLines.Add(rowKey);
            var columnKey = new GridCoordinate(c.x, -1);
            if (!m_CheckingBrokenLines.Contains(columnKey) && IsLineComplete(c.x, horizontal: false)) m_CheckingBrokenLines.Add(columnKey);
        }

        brokenLineCount = m_CheckingBrokenLines.Count;
        for (int i = 0; i < count; i++) checkingElements[i].brokenState = BrokenElementState.NONE;
    }

    private bool IsLineComplete(int index, bool horizontal)
    {
        for (int k = 0; k < GRID_NUMBER; k++)
        {
            var cell = horizontal ? m_Grid![k, index] : m_Grid![index, k];
            if (cell.typeData == null && cell.brokenState != BrokenElementState.MAIN_BROKEN_ELEMENT) return false;
        }

        return true;
    }
}
