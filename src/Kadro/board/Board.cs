using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The 10 by 10 grid of cells: builds them, converts between cells and scene positions, answers
/// whether a shape still fits, evaluates the lines a dragged piece would complete, plays the
/// board-wide lose and replay animations, and saves and restores the filled cells.
/// Board-local cell (x, y) is centred at (x - 4.5, y - 4.5); one unit is one cell.
/// <para>
/// Which cells are filled is <see cref="Model"/>, which every rule reads; the cells show it, and a
/// cell's square (its colour and star) stays on the cell, which writes its occupancy to the model.
/// </para>
/// </summary>
public sealed partial class Board : BaseBehaviour
{
    public const int GRID_NUMBER = 10;
    public const float GRID_SIZE = 10.0f;
    public const float HALF_GRID_SIZE = 5.0f;
    public const float BLOCK_SIZE = 1.0f;

    public const string PREFS_BOARD_SAVED_DATA = PrefsKeys.PREFS_BOARD_SAVED_DATA;
    public const string PREFS_ENABLE_BOOSTERS = PrefsKeys.PREFS_ENABLE_BOOSTERS;

    /// <summary>Parent of every cell; its local space is board space.</summary>
    public Node? m_Container;

    /// <summary>Pool template of one cell.</summary>
    public string m_GridElementTemplate = BoardTemplates.GRID_ELEMENT;

    private GridElement[,]? m_Grid;
    private BoardModel m_Model;
    private Dictionary<GridElementType, int> m_TypeCountDictionary = new();
    private readonly HashSet<GridCoordinate> m_CheckingBrokenElementCoordinates = new(2 * GRID_NUMBER * GRID_NUMBER, GridCoordinateComparer.Instance);

    /// <summary>
    /// The colour catalogue, shared with the tray (<see cref="BlockSpawner.Wire"/> sets both).
    /// </summary>
    public GridElementTypeConfigures? m_GridElementTypeConfigures;

    /// <summary>Colour balance counters, keys 1..N (playable colours).</summary>
    public Dictionary<GridElementType, int> typeCountDictionary => m_TypeCountDictionary;

    /// <summary>Which cells are filled, as a copy: a board to plan moves on.</summary>
    public BoardModel Model => m_Model;

    /// <summary>A cell's square came or went (<see cref="GridElement"/> alone calls this).</summary>
    internal void SetFilled(GridCoordinate cell, bool filled) => m_Model.Set(cell.x, cell.y, filled);

    /// <summary>Whether the build has created every cell.</summary>
    public bool pIsConfigured { get; private set; }

    /// <summary>Builds the cells one column per frame; onComplete runs on the eleventh step.</summary>
    public void Configure(Action? onComplete) => StartTask(Build(onComplete));

    private IEnumerator Build(Action? onComplete)
    {
        int colours = m_GridElementTypeConfigures?.GetBlockTypeCount() ?? 0;
        m_TypeCountDictionary = new Dictionary<GridElementType, int>(colours);
        for (int t = 1; t <= colours; t++) m_TypeCountDictionary[(GridElementType)t] = 0;
        m_Grid = new GridElement[GRID_NUMBER, GRID_NUMBER];
        m_Model = default;
        var container = m_Container ?? Node;
        for (int x = 0; x < GRID_NUMBER; x++)
        {
            for (int y = 0; y < GRID_NUMBER; y++)
            {
                var node = Context.Pool.Take(m_GridElementTemplate, Vector3.Zero, container);
                node.LocalPosition = new Vector3(x - 4.5f, y - 4.5f, 0);
                var cell = node.GetComponent<GridElement>() ?? throw new InvalidOperationException($"Template '{m_GridElementTemplate}' has no GridElement.");
                cell.Configure(this, new GridCoordinate(x, y));
                m_Grid[x, y] = cell;
            }

            yield return null;
        }

        pIsConfigured = true;
        onComplete?.Invoke();
    }

    /// <summary>The cell at (x, y), or null outside the board.</summary>
    public GridElement? GetElement(int x, int y)
    {
        if (m_Grid == null || (uint)x >= GRID_NUMBER || (uint)y >= GRID_NUMBER) return null;
        return m_Grid[x, y];
    }

    private Node ContainerNode => m_Container ?? Node;

    public Vector3 GetWorldPositionByGridIndex(int x, int y) => ContainerNode.TransformPoint(new Vector3(x - 4.5f, y - 4.5f, 0));

    /// <summary>
    /// The cell under a world point. The left and bottom edges belong to the board, the right and
    /// top edges do not.
    /// </summary>
    public bool TryGetElementByWorldPosition(Vector3 worldPosition, out GridElement? element)
    {
        element = null;
        var local = ContainerNode.InverseTransformPoint(worldPosition);
        if (local.X < -HALF_GRID_SIZE || local.X > HALF_GRID_SIZE || local.Y < -HALF_GRID_SIZE || local.Y > HALF_GRID_SIZE) return false;
        int column = (int)(local.X + HALF_GRID_SIZE);
        int row = (int)(local.Y + HALF_GRID_SIZE);
        if (column == GRID_NUMBER || row == GRID_NUMBER) return false;
        element = GetElement(column, row);
        return element != null;
    }

    /// <summary>Whether a piece with these offsets (first offset (0, 0)) fits anywhere on the board.</summary>
    public bool CheckIfAvailableForBlock(List<GridCoordinate> relativeGridCoordinates) =>
        m_Grid != null && m_Model.FitsAnywhere(CollectionsMarshal.AsSpan(relativeGridCoordinates));

    /// <summary>
    /// Tutorial fit: the piece must have as many squares as there are slots and fit with its first
    /// square on one of them. It need not cover the slots exactly.
    /// </summary>
    public bool CheckIfBlockFitSlots(Block block, List<GridCoordinate> slots)
    {
        var offsets = CollectionsMarshal.AsSpan(block.relativeGridCoordinates);
        if (m_Grid == null || offsets.Length != slots.Count || slots.Count == 0) return false;
        foreach (var s in slots)
        {
            if (m_Model.Fits(offsets, s.x, s.y)) return true;
        }

        return false;
    }

    public void UnhighlightAllElements()
    {
        if (m_Grid == null) return;
        for (int x = 0; x < GRID_NUMBER; x++)
        {
            for (int y = 0; y < GRID_NUMBER; y++) m_Grid[x, y].Unhighlight();
        }
    }

    public void ResetBreakingOrderForAllElements()
    {
        if (m_Grid == null) return;
        foreach (var cell in m_Grid) cell.breakingOrderWoody = -1;
    }

    /// <summary>Empties every cell at once.</summary>
    public void ResetAllElements()
    {
        if (m_Grid == null) return;
        foreach (var cell in m_Grid)
        {
            cell.ClearData();
            cell.ResetRender();
        }
    }
}
