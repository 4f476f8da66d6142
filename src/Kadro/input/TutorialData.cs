using System.Text.Json.Nodes;

namespace Kadro;

/// <summary>One scripted step: the board and tray it puts on screen and the cells its piece must cover.</summary>
public sealed class TutorialData
{
    public TutorialData(JsonNode? boardData, JsonNode? blockData, List<GridCoordinate> targetPositions)
    {
        this.boardData = boardData;
        this.blockData = blockData;
        this.targetPositions = targetPositions;
    }

    /// <summary>The step's board document (cells filled when the step starts).</summary>
    public JsonNode? boardData { get; }

    /// <summary>The step's tray document; its piece is in the middle slot.</summary>
    public JsonNode? blockData { get; }

    /// <summary>The cells the piece must cover, in the file's order.</summary>
    public List<GridCoordinate> targetPositions { get; }

    /// <summary>
    /// Whether a player can finish the step: distinct targets on the board, a piece in the middle
    /// slot with one square per target, and some rotation of it that covers exactly the targets.
    /// A step that fails this would leave the player stuck on a board they cannot clear.
    /// </summary>
    public bool IsPlayable(BlockConfigures shapes, out string reason)
    {
        reason = "";
        if (targetPositions.Count == 0)
        {
            reason = "it has no target";
            return false;
        }

        var targets = new HashSet<GridCoordinate>();
        foreach (var t in targetPositions)
        {
            if ((uint)t.x >= Board.GRID_NUMBER || (uint)t.y >= Board.GRID_NUMBER || !targets.Add(t))
            {
                reason = "its targets are off the board or repeated";
                return false;
            }
        }

        var pieces = TrayDocument.ReadBlocks(blockData);
        if (pieces.Count < 2 || pieces[1].IsEmptySlot)
        {
            reason = "its tray has no piece in the middle slot";
            return false;
        }

        var shape = shapes.GetBlockById(pieces[1].NumberId);
        if (shape == null || shape.id != pieces[1].NumberId)
        {
            reason = "its piece is not a known shape";
            return false;
        }

        foreach (var byAngle in shape.childrenCoordinateByAngleList)
        {
            if (CoversExactly(byAngle.childrenCoordinate, targets)) return true;
        }

        reason = "its piece cannot cover the targets in any rotation";
        return false;
    }

    /// <summary>Whether the offsets, anchored on one of the targets, cover exactly the target cells.</summary>
    public static bool CoversExactly(List<GridCoordinate> offsets, HashSet<GridCoordinate> targets)
    {
        foreach (var anchor in targets)
        {
            if (CoversExactlyFrom(offsets, anchor, targets)) return true;
        }

        return false;
    }

    /// <summary>Whether the offsets laid from the anchor cell cover exactly the target cells.</summary>
    public static bool CoversExactlyFrom(List<GridCoordinate> offsets, GridCoordinate anchor, HashSet<GridCoordinate> targets)
    {
        if (offsets.Count != targets.Count) return false;
        foreach (var o in offsets)
        {
            if (!targets.Contains(new GridCoordinate(anchor.x + o.x, anchor.y + o.y))) return false;
        }

        return true;
    }
}
