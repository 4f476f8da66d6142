using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Pictures of the breaking effects, painted by code. The shard, glow and flare are white so a tint
/// gives them any colour; the Woody pictures carry their own colours.
/// </summary>
public static class EffectArt
{
    private const float Ppu = 64f;

    /// <summary>Variants per Woody set; a line's cells pick them by breaking order, so neighbours differ.</summary>
    public const int WoodyVariants = 5;

    /// <summary>A small angular shard with a lit facet, tinted by the particle's colour.</summary>
    public static readonly Picture Shard = new DelegatePicture("fx_shard", 24, 24, c =>
    {
        Span<Vector2> outer = stackalloc Vector2[]
        {
            new(3, 9), new(11, 2), new(21, 7), new(19, 17), new(9, 22),
        };
        c.FillPolygon(outer, Color.FromBytes(200, 200, 200));
        Span<Vector2> lit = stackalloc Vector2[] { new(3, 9), new(11, 2), new(21, 7), new(12, 11) };
        c.FillPolygon(lit, Color.White);
        Span<Vector2> dark = stackalloc Vector2[] { new(12, 11), new(19, 17), new(9, 22) };
        c.FillPolygon(dark, Color.FromBytes(150, 150, 150));
    }, Ppu);

    /// <summary>A soft horizontal bar of light with rounded, fading ends (the beam of a line blast).</summary>
    public static readonly Picture BeamGlow = new DelegatePicture("fx_beam_glow", 256, 64, c =>
    {
        // Many thin translucent capsules stacked from wide to narrow build a smooth falloff from the
        // edge to the core; few thick ones would show as rings once the beam is stretched.
        const int layers = 32;
        for (int i = 0; i < layers; i++)
        {
            float t = i / (float)(layers - 1);
            float h = 62f * (1f - 0.88f * t);
            float inset = 2f + 44f * t;
            c.FillRoundedRect(inset, 32f - h / 2, 256f - 2 * inset, h, h / 2, Color.White.WithAlpha(0.035f + 0.05f * t));
        }
    }, Ppu);

    /// <summary>A round flare with a four-point sparkle, for the fronts of a line blast.</summary>
    public static readonly Picture Flare = new DelegatePicture("fx_flare", 64, 64, c =>
    {
        c.FillRadialGradient(32, 32, 31, Color.White.WithAlpha(0.95f), Color.White.WithAlpha(0f));
        Span<Vector2> spark = stackalloc Vector2[]
        {
            new(32, 2), new(35, 29), new(62, 32), new(35, 35), new(32, 62), new(29, 35), new(2, 32), new(29, 29),
        };
        c.FillPolygon(spark, Color.White.WithAlpha(0.9f));
        c.FillCircle(32, 32, 6, Color.White);
    }, Ppu);

    /// <summary>A thin soft ring (the touch ripple): a bright core line with a glow fading to both sides.</summary>
    public static readonly Picture TouchRing = new DelegatePicture("fx_touch_ring", 128, 128, c =>
    {
        // Wide faint strokes under narrow bright ones give the ring a soft edge without a blur pass.
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            c.StrokeCircle(64, 64, 54, 16f - 12f * t, Color.White.WithAlpha(0.12f + 0.25f * t));
        }

        c.StrokeCircle(64, 64, 54, 4f, Color.White);
    }, Ppu);

    /// <summary>A round soft dot of light, brightest in the middle (the touch ripple's flash).</summary>
    public static readonly Picture TouchDot = new DelegatePicture("fx_touch_dot", 64, 64, c =>
        c.FillRadialGradient(32, 32, 31, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f)), Ppu);

    private static readonly Lazy<Picture[]> s_woodyOne = new(() => MakeWoodySet(false));
    private static readonly Lazy<Picture[]> s_woodyThree = new(() => MakeWoodySet(true));

    /// <summary>Splinter bursts for a single broken line.</summary>
    public static IReadOnlyList<Picture> WoodyOneLine => s_woodyOne.Value;

    /// <summary>Bigger, brighter bursts for two or more lines at once.</summary>
    public static IReadOnlyList<Picture> WoodyThreeLines => s_woodyThree.Value;

    private static Picture[] MakeWoodySet(bool big)
    {
        var set = new Picture[WoodyVariants];
        for (int i = 0; i < set.Length; i++)
        {
            int variant = i;
            set[i] = new DelegatePicture($"fx_woody_{(big ? "three" : "one")}_{i}", 96, 96, c => PaintWoody(c, variant, big), Ppu);
        }

        return set;
    }

    /// <summary>A plank bursting into chunky chips around a white-hot flash (96 px: a cell and a half).</summary>
    private static void PaintWoody(ICanvas c, int variant, bool big)
    {
        // Fixed per variant: the same picture every time it is painted.
        var rng = new System.Random(7919 * (variant + 1) + (big ? 1 : 0));
        const float cx = 48, cy = 48;
        var warm = Color.FromBytes(255, 214, 120);
        c.FillRadialGradient(cx, cy, big ? 47 : 42, warm.WithAlpha(0.95f), warm.WithAlpha(0f));
        c.FillRadialGradient(cx, cy, big ? 26 : 22, Color.White, Color.White.WithAlpha(0f));

        var woodLight = Color.FromBytes(255, 232, 184);
        var woodMid = Color.FromBytes(240, 186, 118);
        var woodEdge = Color.FromBytes(168, 104, 52);
        int chips = big ? 8 : 6;
        float start = (float)rng.NextDouble() * MathF.Tau;
        Span<Vector2> poly = stackalloc Vector2[4];
        for (int k = 0; k < chips; k++)
        {
            float a = start + k * MathF.Tau / chips + ((float)rng.NextDouble() - 0.5f) * 0.45f;
            float r0 = 12f + (float)rng.NextDouble() * 6f;
            float r1 = r0 + (big ? 22f : 17f) + (float)rng.NextDouble() * 8f;
            float w0 = 5f + (float)rng.NextDouble() * 3f;
            float w1 = 2f + (float)rng.NextDouble() * 2.5f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var p0 = new Vector2(cx, cy) + dir * r0;
            var p1 = new Vector2(cx, cy) + dir * r1;
            poly[0] = p0 + side * (w0 + 1.5f);
            poly[1] = p1 + side * (w1 + 1.5f);
            poly[2] = p1 - side * (w1 + 1.5f);
            poly[3] = p0 - side * (w0 + 1.5f);
            c.FillPolygon(poly, woodEdge);
            poly[0] = p0 + side * w0;
            poly[1] = p1 + side * w1;
            poly[2] = p1 - side * w1;
            poly[3] = p0 - side * w0;
            c.FillPolygon(poly, k % 2 == 0 ? woodLight : woodMid);
            // A lit grain line along each chip.
            c.DrawLine(p0.X + side.X * w0 * 0.3f, p0.Y + side.Y * w0 * 0.3f, p1.X, p1.Y, 1.2f, Color.White.WithAlpha(0.7f));
        }

        // Sparks between the chips.
        int sparks = big ? 7 : 4;
        for (int k = 0; k < sparks; k++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float r = 22f + (float)rng.NextDouble() * 20f;
            c.FillCircle(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), big ? 2.4f : 1.8f, Color.White.WithAlpha(0.95f));
        }
    }
}
