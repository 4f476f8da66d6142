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

    /// <summary>
    /// Whether the cell's square hides the backdrop entirely. Read from local values only, as this runs for
    /// every cell every frame: the cell and its square sit at rest (scale one, no turn, the square at the
    /// cell's centre) under the board, which moves backdrops and cells alike.
    /// </summary>
    internal static bool Covers(GridElement? cell, SpriteRenderer backdrop)
    {
        var square = cell?.m_ForegroundRenderer;
        if (cell == null || square == null || square.Picture == null || !square.Visible || !square.Enabled || square.Color.A < 1f) return false;
        Node node = square.Node, cellNode = cell.Node;
        if (!node.ActiveSelf || !cellNode.ActiveSelf || node.LocalRotation != 0 || cellNode.LocalRotation != 0) return false;
        if (node.LocalScale != Vector3.One || cellNode.LocalScale != Vector3.One || node.LocalPosition != Vector3.Zero) return false;
        var size = square.DrawSize;
        return size.X >= backdrop.DrawSize.X && size.Y >= backdrop.DrawSize.Y;
    }
}
