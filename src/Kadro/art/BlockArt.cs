using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The squares of the board and the pieces, painted by code: a bevelled square lit from the top
/// left with a soft shadow, a star variant and a glowing highlight variant of each colour. One
/// picture per colour and variant is made on first use and shared, so textures are painted once.
/// </summary>
public static class BlockArt
{
    /// <summary>Pixel size of every square picture; one board cell at 64 pixels per unit.</summary>
    public const int Size = 64;

    public const float PixelsPerUnit = 64f;

    private const int TypeCount = 9;

    // Face colours picked so that every pair stays apart for deuteranopia as well as for normal
    // vision (checked by the art tests against a simulation of it).
    private static readonly Color[] s_base =
    {
        Color.FromBytes(0x8E, 0x96, 0xA6), // Gray
        Color.FromBytes(0x24, 0x56, 0xD8), // Blue
        Color.FromBytes(0xFF, 0xD9, 0x3A), // Yellow
        Color.FromBytes(0xCC, 0x25, 0x30), // Red
        Color.FromBytes(0xFF, 0x7F, 0xC8), // Pink
        Color.FromBytes(0x52, 0xD1, 0x60), // Green
        Color.FromBytes(0x33, 0xD2, 0xEE), // Cyan
        Color.FromBytes(0xA4, 0x5E, 0xE5), // Purple
        Color.FromBytes(0xFF, 0x7A, 0x12), // Orange
    };

    /// <summary>The soft dark square under each square of a piece resting in the tray.</summary>
    public static readonly Picture PieceShadow = new DelegatePicture("piece_shadow", 64, 64, c =>
    {
        c.FillRoundedRect(3, 3, 58, 58, 10, Color.Black.WithAlpha(0.18f));
        c.FillRoundedRect(6, 6, 52, 52, 8, Color.Black.WithAlpha(0.22f));
    }, pixelsPerUnit: 64f);

    private static readonly Picture?[,] s_cache = new Picture?[TypeCount, 4];
    private static readonly object s_lock = new();

    private enum Variant
    {
        Icon = 0,
        Star = 1,
        Highlight = 2,
        StarHighlight = 3,
    }

    /// <summary>The face colour of a square (unknown values fall back to blue, the first playable colour).</summary>
    public static Color BaseColor(GridElementType type) => s_base[Index(type)];

    public static Picture Icon(GridElementType type) => Get(type, Variant.Icon);

    public static Picture IconWithStar(GridElementType type) => Get(type, Variant.Star);

    public static Picture IconHighlight(GridElementType type) => Get(type, Variant.Highlight);

    public static Picture IconWithStarHighlight(GridElementType type) => Get(type, Variant.StarHighlight);

    /// <summary>The gray square of the lose animation.</summary>
    public static Picture GrayIcon => Icon(GridElementType.Gray);

    public static Picture GrayIconWithStar => IconWithStar(GridElementType.Gray);

    private static int Index(GridElementType type)
    {
        int i = (int)type;
        return i >= 0 && i < TypeCount ? i : (int)GridElementType.Blue;
    }

    private static Picture Get(GridElementType type, Variant variant)
    {
        int i = Index(type);
        lock (s_lock)
        {
            var cached = s_cache[i, (int)variant];
            if (cached != null) return cached;
            var name = $"block_{((GridElementType)i).ToString().ToLowerInvariant()}_{variant.ToString().ToLowerInvariant()}";
            var color = s_base[i];
            bool star = variant is Variant.Star or Variant.StarHighlight;
            bool highlight = variant is Variant.Highlight or Variant.StarHighlight;
            var picture = new DelegatePicture(name, Size, Size, c => PaintSquare(c, color, star, highlight), PixelsPerUnit);
            s_cache[i, (int)variant] = picture;
            return picture;
        }
    }

    /// <summary>
    /// Lightens a colour toward white (t &gt; 0) or darkens it (t &lt; 0), keeping its alpha. Darkening
    /// deepens the hue instead of greying it, so a yellow's shadow is gold, not olive.
    /// </summary>
    internal static Color Shade(Color c, float t)
    {
        if (t >= 0) return Color.Lerp(c, Color.White, t) with { A = c.A };
        float k = -t;
        float gamma = 1f + k;
        float gain = 1f - 0.5f * k;
        return new Color(MathF.Pow(c.R, gamma) * gain, MathF.Pow(c.G, gamma) * gain, MathF.Pow(c.B, gamma) * gain, c.A);
    }

    /// <summary>Paints one square. The square fills x 3..61, y 2..60; the shadow falls below and right of it.</summary>
    internal static void PaintSquare(ICanvas c, Color baseColor, bool star, bool highlight)
    {
        const float x = 3, y = 2, s = 58, r = 10;
        var face = highlight ? Shade(baseColor, 0.12f) : baseColor;

        // Soft shadow: two offset layers read as a blurred edge at this size.
        c.FillRoundedRect(x + 1, y + 2, s + 1, s + 1, r + 1, Color.Black.WithAlpha(0.16f));
        c.FillRoundedRect(x + 1, y + 1, s, s + 1, r, Color.Black.WithAlpha(0.22f));

        // Bevel ring: lit along the top, in shade along the bottom...
        c.FillGradientRect(x, y, s, s, Shade(face, 0.5f), Shade(face, -0.42f), r);
        // ...and along the left and right sides, the light coming from the top left.
        SideLight(c, x + 1.5f, y + r * 0.6f, s - 1.2f * r, Color.White, 0.26f);
        SideLight(c, x + s - 4.5f, y + r * 0.6f, s - 1.2f * r, Color.Black, 0.2f);

        // Face: a flat plate sitting inside the bevel, a touch lighter at the top.
        const float inset = 6;
        float fx = x + inset, fy = y + inset, fs = s - 2 * inset;
        c.FillRoundedRect(fx - 1, fy - 1, fs + 2, fs + 2, r - 3, Shade(face, -0.3f).WithAlpha(0.6f));
        c.FillGradientRect(fx, fy, fs, fs, Shade(face, 0.14f), Shade(face, -0.08f), r - 4);

        // Gloss over the upper half of the face and a small specular glint at the top left.
        c.FillGradientRect(fx + 2, fy + 1.5f, fs - 4, fs * 0.45f, Color.White.WithAlpha(0.38f), Color.White.WithAlpha(0.02f), r - 5);
        c.FillCircle(x + 8.5f, y + 8, 2.6f, Color.White.WithAlpha(0.75f));

        if (highlight) PaintGlow(c, x, y, s, r, face);
        if (star) PaintStar(c, x + s / 2, y + s / 2 + 1, 17f, baseColor);
    }

    /// <summary>A 3-pixel strip along a side of the bevel, strongest in its middle and fading toward both ends.</summary>
    private static void SideLight(ICanvas c, float x, float y, float length, Color color, float alpha)
    {
        float half = length / 2;
        c.FillGradientRect(x, y, 3, half, color.WithAlpha(0f), color.WithAlpha(alpha));
        c.FillGradientRect(x, y + half, 3, half, color.WithAlpha(alpha), color.WithAlpha(0f));
    }

    /// <summary>The highlight: a bright inner rim and a light bloom, so a hovered line reads at a glance.</summary>
    private static void PaintGlow(ICanvas c, float x, float y, float s, float r, Color face)
    {
        c.FillRadialGradient(x + s / 2, y + s / 2, s * 0.62f, Color.White.WithAlpha(0.24f), Color.White.WithAlpha(0f));
        c.StrokeRoundedRect(x + 1, y + 1, s - 2, s - 2, r - 1, 3.2f, Color.White.WithAlpha(0.95f));
        c.StrokeRoundedRect(x + 4.5f, y + 4.5f, s - 9, s - 9, r - 3, 1.6f, Shade(face, 0.6f).WithAlpha(0.8f));
    }

    /// <summary>A five-pointed star with a dark rim and a drop shadow, readable on every colour including yellow.</summary>
    internal static void PaintStar(ICanvas c, float cx, float cy, float radius, Color baseColor)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        StarPoints(pts, cx + 1, cy + 2, radius);
        c.FillPolygon(pts, Color.Black.WithAlpha(0.35f));
        StarPoints(pts, cx, cy, radius + 2.6f);
        c.FillPolygon(pts, Color.Lerp(Shade(baseColor, -0.8f), Color.Black, 0.35f));
        StarPoints(pts, cx, cy, radius);
        c.FillPolygon(pts, Color.FromBytes(255, 248, 222));
        StarPoints(pts, cx, cy - 1.5f, radius * 0.55f);
        c.FillPolygon(pts, Color.FromBytes(255, 214, 84));
    }

    /// <summary>Fills ten points of a star pointing up (screen y down).</summary>
    internal static void StarPoints(Span<Vector2> pts, float cx, float cy, float radius)
    {
        float inner = radius * 0.48f;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = (i & 1) == 0 ? radius : inner;
            pts[i] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
    }
}
