using System.Globalization;
using System.Text.Json.Nodes;

namespace Kadro;

/// <summary>Saving and restoring the filled cells as a board document.</summary>
public sealed partial class Board
{
    /// <summary>Restores the saved board, when one is stored.</summary>
    public void LoadBoardData()
    {
        string text = PrefsUtils.GetString(PREFS_BOARD_SAVED_DATA, "");
        if (string.IsNullOrEmpty(text)) return;
        var root = ParseDocument(text, PREFS_BOARD_SAVED_DATA);
        if (root != null) LoadBoardDataByJsonNode(root);
    }

    /// <summary>
    /// Fills the listed cells; others keep what they hold. The first entry that cannot be applied
    /// ends the loading, and the cells filled before it stay filled.
    /// </summary>
    public void LoadBoardDataByJsonNode(JsonNode? rootNode)
    {
        if (m_Grid == null || m_GridElementTypeConfigures == null) return;
        bool starsEnabled = PrefsUtils.GetBool(PREFS_ENABLE_BOOSTERS, true);
        int index = 0;
        foreach (var entry in BoardDocument.ReadCells(rootNode))
        {
            if (entry.Error != null)
            {
                Logger.e(string.Create(CultureInfo.InvariantCulture, $"Board document: entry {index} {entry.Error}; the rest is skipped."));
                return;
            }

            var cell = m_Grid[entry.X, entry.Y];
            cell.FillWithData(m_GridElementTypeConfigures.GetDataByType((GridElementType)entry.Type), false, false);
            if (starsEnabled && entry.ContainStar) cell.FillStar();
            index++;
        }
    }

    // Kept per thread rather than per board: a destroyed board's fields are released, and this is only scratch.
    [ThreadStatic] private static List<BoardDocument.Cell>? t_documentCells;

    /// <summary>The board document of the filled cells; "{}" for an empty board.</summary>
    public string GetBoardData()
    {
        var cells = t_documentCells ??= new List<BoardDocument.Cell>(GRID_NUMBER * GRID_NUMBER);
        cells.Clear();
        if (m_Grid != null)
        {
            for (int x = 0; x < GRID_NUMBER; x++)
            {
                for (int y = 0; y < GRID_NUMBER; y++)
                {
                    var cell = m_Grid[x, y];
                    if (cell.typeData != null) cells.Add(new BoardDocument.Cell(x, y, (int)cell.typeData.type, cell.containStar));
                }
            }
        }

        return BoardDocument.Write(cells);
    }

    public void SaveBoardData() => PrefsUtils.SetString(PREFS_BOARD_SAVED_DATA, GetBoardData());
}
