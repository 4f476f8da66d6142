using System.Numerics;

namespace Kadro.Engine;

/// <summary>A grey coverage bitmap of rendered text, top-left at the text's origin.</summary>
public readonly record struct GlyphBitmap(int Width, int Height, byte[] Coverage)
{
    public static readonly GlyphBitmap Empty = new(0, 0, Array.Empty<byte>());
}

/// <summary>Turns a line of text into coverage for <see cref="PixelCanvas"/>; the desktop supplies one backed by its font.</summary>
public interface IGlyphRasterizer
{
    Vector2 Measure(string text, float size);
    GlyphBitmap Rasterize(string text, float size);
}

/// <summary>
/// Headless stand-in for a font: every visible character is a solid box of the line's x-height, so
/// sheets painted without a font still show where and how large text sits.
/// </summary>
public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    public static readonly BoxGlyphRasterizer Instance = new();

    private const float Advance = 0.6f;

    public Vector2 Measure(string text, float size) => new(text.Length * Advance * size, size);

    public GlyphBitmap Rasterize(string text, float size)
    {
        var m = Measure(text, size);
        int w = (int)MathF.Ceiling(m.X), h = (int)MathF.Ceiling(m.Y);
        if (w <= 0 || h <= 0) return GlyphBitmap.Empty;
        var cov = new byte[w * h];
        int top = (int)(size * 0.3f), bottom = Math.Min(h, (int)MathF.Ceiling(size * 0.8f));
        for (int c = 0; c < text.Length; c++)
        {
            if (char.IsWhiteSpace(text[c])) continue;
            int left = (int)(c * Advance * size + size * 0.08f);
            int right = Math.Min(w, (int)((c + 1) * Advance * size - size * 0.08f));
            for (int y = top; y < bottom; y++)
            {
                for (int x = left; x < right; x++) cov[y * w + x] = 255;
            }
        }

        return new GlyphBitmap(w, h, cov);
    }
}

public sealed partial class PixelCanvas
{
    public void DrawText(string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var bitmap = Glyphs.Rasterize(text, size);
        if (bitmap.Width == 0) return;
        var src = Premultiply(color);
        int ox = (int)MathF.Round(x), oy = (int)MathF.Round(y);
        for (int by = 0; by < bitmap.Height; by++)
        {
            int py = oy + by;
            if (py < 0 || py >= Height) continue;
            for (int bx = 0; bx < bitmap.Width; bx++)
            {
                int px = ox + bx;
                if (px < 0 || px >= Width) continue;
                byte c = bitmap.Coverage[by * bitmap.Width + bx];
                if (c != 0) Blend(px, py, src, c / 255f);
            }
        }
    }

    public Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) || size <= 0 ? Vector2.Zero : Glyphs.Measure(text, size);
}
