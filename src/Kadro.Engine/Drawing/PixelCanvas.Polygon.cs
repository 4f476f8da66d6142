/*
 * Fills a polygon one pixel row at a time, gathering coverage for the row before any pixel is
 * touched. FillPolygon collects and sorts the edge crossings of a sub-row, then passes them in
 * pairs to AddSpan, which adds to the shared row buffer. Both scratch arrays belong to the canvas
 * and are reused between calls, so fills on one canvas must not run concurrently.
 */
using System.Numerics;

namespace Kadro.Engine;

public sealed partial class PixelCanvas
{
    /// <summary>Sub-rows sampled per pixel row; spans within a sub-row are measured exactly.</summary>
    private const int PolygonSubRows = 5;

    private float[] _crossings = new float[16];
    private float[] _rowCoverage = Array.Empty<float>();

    /// <summary>
    /// Scanline fill with the even-odd rule: each pixel row is sampled on a few sub-rows, and on each the
    /// inside spans add their exact horizontal overlap with every pixel they cross.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        int n = points.Length;
        if (n < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }

        if (!Bounds(minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1)) return;
        var src = Premultiply(color);
        // Each edge crosses a sub-row at most once, so n slots suffice.
        if (_crossings.Length < n) _crossings = new float[n];
        if (_rowCoverage.Length < Width) _rowCoverage = new float[Width];
        const float weight = 1f / PolygonSubRows;

        for (int py = y0; py < y1; py++)
        {
            Array.Clear(_rowCoverage, x0, x1 - x0);
            for (int s = 0; s < PolygonSubRows; s++)
            {
                float sy = py + (s + 0.5f) * weight;
                int count = 0;
                for (int i = 0, j = n - 1; i < n; j = i++)
                {
                    var a = points[j];
                    var b = points[i];
                    // The half-open test counts a vertex lying on sy once where the outline passes
                    // through it, and skips horizontal edges, so the division never meets zero.
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                        _crossings[count++] = a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                }

                Array.Sort(_crossings, 0, count);
                for (int k = 0; k + 1 < count; k += 2) AddSpan(_crossings[k], _crossings[k + 1], x0, x1, weight);
            }

            // Blending once per pixel, after all sub-rows, keeps a translucent colour from
            // compositing over itself.
            for (int px = x0; px < x1; px++) Blend(px, py, src, _rowCoverage[px]);
        }
    }

    private void AddSpan(float left, float right, int x0, int x1, float weight)
    {
        left = Math.Max(left, x0);
        right = Math.Min(right, x1);
        if (right <= left) return;
        int first = (int)MathF.Floor(left);
        // A span from 2.25 to 4 covers pixels 2 and 3, adding 0.15 and 0.2 at weight 0.2.
        int last = Math.Min(x1 - 1, (int)MathF.Ceiling(right) - 1);
        for (int px = first; px <= last; px++) _rowCoverage[px] += weight * Overlap(px, px + 1, left, right);
    }
}
