using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// Software <see cref="ICanvas"/>: paints a picture into RGBA pixels once, for upload as a texture or
/// for writing PNG sheets headless. Pixels are kept as premultiplied floats so that blending and
/// gradients towards transparent colours stay free of dark fringes. Edges are anti-aliased from the
/// shape's distance at each pixel centre (curves) or its exact overlap with the pixel (rectangles,
/// polygon spans). Strokes are centred on the outline.
/// </summary>
public sealed partial class PixelCanvas : ICanvas
{
    private readonly float[] _px;

    /// <param name="glyphs">Turns text into coverage; null draws placeholder boxes (headless).</param>
    public PixelCanvas(int width, int height, IGlyphRasterizer? glyphs = null)
        : this(width, height, null, glyphs)
    {
    }

    /// <summary>
    /// A canvas painting into <paramref name="buffer"/> (at least width * height * 4 floats; its start is
    /// cleared), so a tool painting many pictures in a row reuses one buffer instead of making one each.
    /// </summary>
    public PixelCanvas(int width, int height, float[]? buffer, IGlyphRasterizer? glyphs = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        int n = width * height * 4;
        if (buffer == null) buffer = new float[n];
        else if (buffer.Length < n) throw new ArgumentException($"The buffer holds {buffer.Length} floats; a {width}x{height} canvas needs {n}.", nameof(buffer));
        else Array.Clear(buffer, 0, n);
        _px = buffer;
        Glyphs = glyphs ?? BoxGlyphRasterizer.Instance;
    }

    public int Width { get; }
    public int Height { get; }
    public IGlyphRasterizer Glyphs { get; }

    /// <summary>Paints a picture on a fresh canvas of its pixel size.</summary>
    public static PixelCanvas Paint(Picture picture, IGlyphRasterizer? glyphs = null)
    {
        var canvas = new PixelCanvas(picture.PixelWidth, picture.PixelHeight, glyphs);
        picture.Paint(canvas);
        return canvas;
    }

    /// <summary>The colour at a pixel, straight (not premultiplied) alpha.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        if (a <= 0) return Color.Clear;
        return new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>Pixels as RGBA bytes, straight alpha (for PNG files).</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 0) continue;
            bytes[i] = Color.ToByte(_px[i] / a);
            bytes[i + 1] = Color.ToByte(_px[i + 1] / a);
            bytes[i + 2] = Color.ToByte(_px[i + 2] / a);
            bytes[i + 3] = Color.ToByte(a);
        }

        return bytes;
    }

    /// <summary>Pixels as RGBA bytes with premultiplied alpha (for textures drawn with premultiplied blending).</summary>
    public byte[] ToPremultipliedRgba()
    {
        var bytes = new byte[Width * Height * 4];
        WritePremultipliedRgba(bytes);
        return bytes;
    }

    /// <summary>Writes the pixels as premultiplied RGBA bytes to the start of <paramref name="destination"/>.</summary>
    public void WritePremultipliedRgba(Span<byte> destination)
    {
        int n = Width * Height * 4;
        if (destination.Length < n) throw new ArgumentException($"{n} bytes are needed.", nameof(destination));
        for (int i = 0; i < n; i++) destination[i] = Color.ToByte(_px[i]);
    }

    public void Clear(Color color)
    {
        var p = Premultiply(color);
        for (int i = 0, n = Width * Height * 4; i < n; i += 4)
        {
            _px[i] = p.X;
            _px[i + 1] = p.Y;
            _px[i + 2] = p.Z;
            _px[i + 3] = p.W;
        }
    }

    private static Vector4 Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>Source-over blend of a premultiplied colour at the given coverage.</summary>
    private void Blend(int x, int y, Vector4 src, float coverage)
    {
        if (coverage <= 0) return;
        if (coverage > 1) coverage = 1;
        int i = (y * Width + x) * 4;
        float sa = src.W * coverage;
        float keep = 1f - sa;
        _px[i] = src.X * coverage + _px[i] * keep;
        _px[i + 1] = src.Y * coverage + _px[i + 1] * keep;
        _px[i + 2] = src.Z * coverage + _px[i + 2] * keep;
        _px[i + 3] = sa + _px[i + 3] * keep;
    }

    /// <summary>Integer pixel bounds of a float box, clipped to the canvas; false when nothing is left.</summary>
    private bool Bounds(float x0, float y0, float x1, float y1, out int ix0, out int iy0, out int ix1, out int iy1)
    {
        ix0 = Math.Max(0, (int)MathF.Floor(x0));
        iy0 = Math.Max(0, (int)MathF.Floor(y0));
        ix1 = Math.Min(Width, (int)MathF.Ceiling(x1));
        iy1 = Math.Min(Height, (int)MathF.Ceiling(y1));
        return ix0 < ix1 && iy0 < iy1;
    }

    /// <summary>Coverage of a pixel by a shape whose signed distance at the pixel centre is <paramref name="d"/>.</summary>
    private static float CoverageFromDistance(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static float Overlap(float a0, float a1, float b0, float b1) => Math.Max(0f, Math.Min(a1, b1) - Math.Max(a0, b0));

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        if (width <= 0 || height <= 0) return;
        var src = Premultiply(color);
        if (!Bounds(x, y, x + width, y + height, out int x0, out int y0, out int x1, out int y1)) return;
        for (int py = y0; py < y1; py++)
        {
            float cy = Overlap(py, py + 1, y, y + height);
            for (int px = x0; px < x1; px++) Blend(px, py, src, cy * Overlap(px, px + 1, x, x + width));
        }
    }

    /// <summary>Signed distance from p to a rounded box given by its centre, half size and corner radius.</summary>
    private static float RoundedBoxDistance(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    private static float ClampRadius(float radius, float width, float height) =>
        Math.Clamp(radius, 0f, Math.Min(width, height) * 0.5f);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
    {
        radius = ClampRadius(radius, width, height);
        if (radius <= 0)
        {
            FillRect(x, y, width, height, color);
            return;
        }

        FillGradientRect(x, y, width, height, color, color, radius);
    }

    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color)
    {
        if (width <= 0 || height <= 0 || thickness <= 0) return;
        radius = ClampRadius(radius, width, height);
        var src = Premultiply(color);
        float t = Math.Max(thickness, 1f);
        float alphaScale = Math.Min(thickness, 1f);
        float pad = t * 0.5f + 1f;
        if (!Bounds(x - pad, y - pad, x + width + pad, y + height + pad, out int x0, out int y0, out int x1, out int y1)) return;
        var centre = new Vector2(x + width * 0.5f, y + height * 0.5f);
        var half = new Vector2(width * 0.5f, height * 0.5f);
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                float d = MathF.Abs(RoundedBoxDistance(new Vector2(px + 0.5f, py + 0.5f), centre, half, radius)) - t * 0.5f;
                Blend(px, py, src, CoverageFromDistance(d) * alphaScale);
            }
        }
    }

    public void FillGradientRect(float x, float y, float width, float height, Color top, Color bottom, float radius = 0)
    {
        if (width <= 0 || height <= 0) return;
        radius = ClampRadius(radius, width, height);
        var a = Premultiply(top);
        var b = Premultiply(bottom);
        if (!Bounds(x, y, x + width, y + height, out int x0, out int y0, out int x1, out int y1)) return;
        var centre = new Vector2(x + width * 0.5f, y + height * 0.5f);
        var half = new Vector2(width * 0.5f, height * 0.5f);
        for (int py = y0; py < y1; py++)
        {
            float t = Math.Clamp((py + 0.5f - y) / height, 0f, 1f);
            var src = Vector4.Lerp(a, b, t);
            float cy = Overlap(py, py + 1, y, y + height);
            for (int px = x0; px < x1; px++)
            {
                float cov = cy * Overlap(px, px + 1, x, x + width);
                if (radius > 0)
                {
                    float d = RoundedBoxDistance(new Vector2(px + 0.5f, py + 0.5f), centre, half, radius);
                    cov = Math.Min(cov, CoverageFromDistance(d));
                }

                Blend(px, py, src, cov);
            }
        }
    }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        FillRadialGradient(cx, cy, radius, color, color);

    public void FillRadialGradient(float cx, float cy, float radius, Color inner, Color outer)
    {
        if (radius <= 0) return;
        var a = Premultiply(inner);
        var b = Premultiply(outer);
        if (!Bounds(cx - radius - 1, cy - radius - 1, cx + radius + 1, cy + radius + 1, out int x0, out int y0, out int x1, out int y1)) return;
        // A circle smaller than a pixel fades out rather than flickering between one pixel and none.
        float small = Math.Min(1f, radius * 2f);
        float r = Math.Max(radius, 0.5f);
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float cov = CoverageFromDistance(dist - r) * small;
                if (cov <= 0) continue;
                Blend(px, py, Vector4.Lerp(a, b, Math.Min(dist / r, 1f)), cov);
            }
        }
    }

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0) return;
        var src = Premultiply(color);
        float t = Math.Max(thickness, 1f);
        float alphaScale = Math.Min(thickness, 1f);
        float outer = radius + t * 0.5f + 1f;
        if (!Bounds(cx - outer, cy - outer, cx + outer, cy + outer, out int x0, out int y0, out int x1, out int y1)) return;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - t * 0.5f;
                Blend(px, py, src, CoverageFromDistance(d) * alphaScale);
            }
        }
    }

    /// <summary>A thick line with round caps; lines thinner than a pixel are drawn one pixel wide and fainter.</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        if (thickness <= 0) return;
        var src = Premultiply(color);
        float t = Math.Max(thickness, 1f);
        float alphaScale = Math.Min(thickness, 1f);
        float pad = t * 0.5f + 1f;
        if (!Bounds(Math.Min(x0, x1) - pad, Math.Min(y0, y1) - pad, Math.Max(x0, x1) + pad, Math.Max(y0, y1) + pad,
                out int bx0, out int by0, out int bx1, out int by1)) return;
        var a = new Vector2(x0, y0);
        var ba = new Vector2(x1, y1) - a;
        float len2 = Vector2.Dot(ba, ba);
        for (int py = by0; py < by1; py++)
        {
            for (int px = bx0; px < bx1; px++)
            {
                var pa = new Vector2(px + 0.5f, py + 0.5f) - a;
                float h = len2 > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
                float d = (pa - ba * h).Length() - t * 0.5f;
                Blend(px, py, src, CoverageFromDistance(d) * alphaScale);
            }
        }
    }
}
