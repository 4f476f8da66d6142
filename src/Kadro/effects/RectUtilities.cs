using System.Drawing;
using System.Numerics;

namespace Kadro;

/// <summary>Small geometry helpers around sets of points.</summary>
public static class RectUtilities
{
    /// <summary>
    /// Bounding box of the points, with <c>X</c>/<c>Y</c> holding the box's centre (not its corner)
    /// and <c>Width</c>/<c>Height</c> its size. An empty list gives an all-zero rectangle.
    /// </summary>
    public static RectangleF CalculateRectFromPoints(IReadOnlyList<Vector2> positions)
    {
        if (positions.Count == 0) return RectangleF.Empty;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (p.X < minX) minX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.X > maxX) maxX = p.X;
            if (p.Y > maxY) maxY = p.Y;
        }

        return new RectangleF((minX + maxX) * 0.5f, (minY + maxY) * 0.5f, maxX - minX, maxY - minY);
    }
}
