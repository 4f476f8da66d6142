namespace Kadro.Engine;

/// <summary>
/// Outline glyphs made once from a glyph atlas: each glyph widened by a disc, as if stamped at every offset
/// within the outline's radius. Drawn under the glyph it gives an outline in one quad per glyph, where
/// offset copies of the text would take eight.
/// </summary>
public static class GlyphOutline
{
    /// <summary>
    /// Writes into <paramref name="outline"/> (same size as <paramref name="coverage"/>, one byte a pixel) each
    /// glyph of <paramref name="glyphs"/> widened by <paramref name="radius"/> pixels (rounded to whole pixels),
    /// within the glyph's rectangle grown by <paramref name="padding"/>. Only the glyph's own rectangle is read,
    /// so a neighbour packed close by never leaks into it; where grown rectangles meet, the larger value stays.
    /// </summary>
    public static void Widen(ReadOnlySpan<byte> coverage, Span<byte> outline, int width, int height,
        ReadOnlySpan<(int X, int Y, int Width, int Height)> glyphs, int padding, float radius)
    {
        if (coverage.Length < width * height || outline.Length < width * height) throw new ArgumentException("The buffers are smaller than the atlas.");
        int r = Math.Max(1, (int)MathF.Round(radius));
        // Half the disc's width on each row offset, the disc's edge taken through pixel centres plus half a pixel.
        var half = new int[2 * r + 1];
        for (int dy = -r; dy <= r; dy++) half[dy + r] = (int)MathF.Floor(MathF.Sqrt((r + 0.5f) * (r + 0.5f) - dy * dy));
        int most = 0;
        foreach (var g in glyphs) most = Math.Max(most, (r + 1) * Math.Max(0, g.Height) * Math.Max(0, g.Width + 2 * padding) + g.Width + 2 * padding + 2 * r);
        // One scratch buffer for every glyph, from the pool: fonts are made before the first frame, which should not pay for a collection.
        var rows = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, most));
        try
        {
            WidenAll(coverage, outline, width, height, glyphs, padding, r, half, rows);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rows);
        }
    }

    // Runs once per font size before the first frame: unoptimised first-tier code would take several times as long.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void WidenAll(ReadOnlySpan<byte> coverage, Span<byte> outline, int width, int height,
        ReadOnlySpan<(int X, int Y, int Width, int Height)> glyphs, int padding, int r, int[] half, byte[] rows)
    {
        foreach (var g in glyphs)
        {
            int gx0 = Math.Max(0, g.X), gy0 = Math.Max(0, g.Y), gx1 = Math.Min(width, g.X + g.Width), gy1 = Math.Min(height, g.Y + g.Height);
            if (gx1 <= gx0 || gy1 <= gy0) continue;
            int x0 = Math.Max(0, gx0 - padding), x1 = Math.Min(width, gx1 + padding);
            int y0 = Math.Max(0, gy0 - padding), y1 = Math.Min(height, gy1 + padding);
            int rw = x1 - x0, gh = gy1 - gy0;
            // rows[k][row][x]: the glyph row's largest coverage within k pixels left or right of x. The glyph's
            // row is first copied with r zero pixels on both sides (line), so every shifted read stays inside.
            int plane = gh * rw, need = (r + 1) * plane;
            var h = rows.AsSpan(0, need);
            var line = rows.AsSpan(need, rw + 2 * r);
            for (int row = 0; row < gh; row++)
            {
                line.Clear();
                coverage.Slice((gy0 + row) * width + gx0, gx1 - gx0).CopyTo(line.Slice(r + gx0 - x0));
                line.Slice(r, rw).CopyTo(h.Slice(row * rw, rw));
                for (int k = 1; k <= r; k++)
                {
                    var prev = h.Slice((k - 1) * plane + row * rw, rw);
                    var cur = h.Slice(k * plane + row * rw, rw);
                    Max3(prev, line.Slice(r - k, rw), line.Slice(r + k, rw), cur);
                }
            }

            for (int y = y0; y < y1; y++)
            {
                var dst = outline.Slice(y * width + x0, rw);
                for (int dy = -r; dy <= r; dy++)
                {
                    int row = y - dy - gy0;
                    if (row < 0 || row >= gh) continue;
                    var from = h.Slice(half[dy + r] * plane + row * rw, rw);
                    Max3(dst, from, from, dst);
                }
            }
        }
    }

    /// <summary>to[i] = the largest of a[i], b[i] and c[i]; to may be a.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Max3(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, ReadOnlySpan<byte> c, Span<byte> to)
    {
        int i = 0, n = to.Length;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int step = System.Numerics.Vector<byte>.Count;
            for (; i + step <= n; i += step)
            {
                var m = System.Numerics.Vector.Max(System.Numerics.Vector.Max(new System.Numerics.Vector<byte>(a.Slice(i)), new System.Numerics.Vector<byte>(b.Slice(i))), new System.Numerics.Vector<byte>(c.Slice(i)));
                m.CopyTo(to.Slice(i));
            }
        }

        for (; i < n; i++) to[i] = Math.Max(a[i], Math.Max(b[i], c[i]));
    }
}
