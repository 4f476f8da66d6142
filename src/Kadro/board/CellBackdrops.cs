using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The empty-cell squares under the board's cells. A cell showing its square whole (opaque, full size, in
/// place) hides its backdrop, which it would cover anyway: a full board then draws 100 squares instead of
/// 200. A cell that is highlighted, fading, shrinking or breaking shows the backdrop under it as before.
/// Decided after the frame's tasks and tweens, so the frame drawn is the frame decided on.
/// </summary>
public sealed class CellBackdrops : Component
{
    public Board? m_Board;

    /// <summary>The backdrop squares by cell, [x, y].</summary>
    public SpriteRenderer?[,] m_Backdrops = new SpriteRenderer?[Board.GRID_NUMBER, Board.GRID_NUMBER];

    protected override void OnAfterLayout()
    {
        if (m_Board == null) return;
        for (int x = 0; x < Board.GRID_NUMBER; x++)
        {
            for (int y = 0; y < Board.GRID_NUMBER; y++)
            {
                var backdrop = m_Backdrops[x, y];
                if (backdrop != null) backdrop.Visible = !Covers(m_Board.GetElement(x, y), backdrop);
            }
        }
    }

    /// <summary>Whether the cell's square hides the backdrop entirely.</summary>
    internal static bool Covers(GridElement? cell, SpriteRenderer backdrop)
    {
        var square = cell?.m_ForegroundRenderer;
        if (cell == null || square == null || square.Picture == null || !square.Visible || !square.Enabled || square.Color.A < 1f) return false;
        var node = square.Node;
        if (!node.ActiveInHierarchy || node.Rotation != 0) return false;
        Vector3 scale = node.LossyScale, under = backdrop.Node.LossyScale;
        if (scale.X * square.DrawSize.X < under.X * backdrop.DrawSize.X - 1e-4f || scale.Y * square.DrawSize.Y < under.Y * backdrop.DrawSize.Y - 1e-4f) return false;
        return Vector3.DistanceSquared(node.Position, backdrop.Node.Position) < 1e-6f;
    }
}
