using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Four corner markers framing the bomb's 5 by 5 target on the board. A corner that falls outside the
/// board is parked far away, so at an edge or corner of the board only the corners over it show.
/// </summary>
public sealed class BombHighlightTargetHandler : BaseBehaviour
{
    public static readonly Vector3 ORIGINAL_POSITION = new(-1000, -1000, 0);

    public Node? _topLeftCorner;
    public Node? _topRightCorner;
    public Node? _bottomLeftCorner;
    public Node? _bottomRightCorner;

    /// <summary>The board's container node; the board's rectangle is read from it at <see cref="Init"/>.</summary>
    public Node? m_BoardContainer;

    private Rect m_BoardRect;

    public Rect pBoardRect => m_BoardRect;

    public void Init()
    {
        Hide();
        UpdateBoardRect();
    }

    // Read again at every highlight as well: the window's layout may have moved the board since start-up.
    private void UpdateBoardRect()
    {
        var origin = m_BoardContainer?.TransformPoint(new Vector3(-4.5f, -4.5f, 0)) ?? new Vector3(-4.5f, -4.5f, 0);
        // The board plus a tenth beyond its right and top edges, so a corner on those edges counts as inside.
        m_BoardRect = new Rect(origin.X - 0.5f, origin.Y - 0.5f, 10.1f, 10.1f);
    }

    public void Hide()
    {
        Park(_topLeftCorner);
        Park(_topRightCorner);
        Park(_bottomLeftCorner);
        Park(_bottomRightCorner);
    }

    private static void Park(Node? corner)
    {
        if (corner != null) corner.Position = ORIGINAL_POSITION;
    }

    /// <summary>Frames the square (lower-left corner and size in world units) and lights each affected cell in its own colour.</summary>
    public void Highlight(List<GridElement> affectedElements, Rect affectedRect)
    {
        if (affectedElements.Count == 0)
        {
            Hide();
            return;
        }

        UpdateBoardRect();
        float left = affectedRect.X, bottom = affectedRect.Y, right = left + affectedRect.Width, top = bottom + affectedRect.Height;
        Place(_topLeftCorner, left, top);
        Place(_topRightCorner, right, top);
        Place(_bottomLeftCorner, left, bottom);
        Place(_bottomRightCorner, right, bottom);
        foreach (var cell in affectedElements)
        {
            if (cell.typeData != null) cell.Highlight(cell.typeData);
        }
    }

    private void Place(Node? corner, float x, float y)
    {
        if (corner == null) return;
        var r = m_BoardRect;
        bool inside = x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
        corner.Position = inside ? new Vector3(x, y, 0) : ORIGINAL_POSITION;
    }

    /// <summary>Whether the corner stands on the board now (not parked).</summary>
    public static bool IsShown(Node? corner) => corner != null && corner.Position.X > ORIGINAL_POSITION.X + 1;
}
