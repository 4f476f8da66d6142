using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Procedural pictures of the screens: panels, buttons, the loading bar, icons and glows. UI pictures
/// use 100 pixels per unit, so a sliced border keeps its pixel size in layout units.
/// </summary>
public static class UIArt
{
    public static readonly Color Gold = Color.FromBytes(255, 204, 72);
    public static readonly Color GoldDark = Color.FromBytes(214, 142, 30);
    public static readonly Color PanelTop = Color.FromBytes(56, 72, 134);
    public static readonly Color PanelBottom = Color.FromBytes(32, 42, 88);
    public static readonly Color TextShadow = Color.FromBytes(10, 14, 36, 200);

    /// <summary>A light edge for big text on the dark background, where a dense outline would look doubled.</summary>
    public static readonly Color SoftShadow = Color.FromBytes(10, 14, 36, 90);

    /// <summary>A rounded panel with a soft rim and a light top edge; sliced.</summary>
    public static readonly Picture Panel = new DelegatePicture("ui_panel", 128, 128, c =>
    {
        c.FillRoundedRect(0, 4, 128, 124, 40, Color.FromBytes(8, 10, 30, 110));
        c.FillRoundedRect(0, 0, 128, 122, 40, Color.FromBytes(96, 118, 200));
        c.FillGradientRect(3, 3, 122, 116, PanelTop, PanelBottom, 37);
        c.FillGradientRect(10, 6, 108, 30, Color.White.WithAlpha(0.10f), Color.White.WithAlpha(0f), 26);
    })
    { Border = (44, 44, 44, 48) };

    /// <summary>
    /// The keyboard focus: a bright rounded ring inside a dark halo, so it reads on the light buttons and on
    /// the dark panels alike; sliced, its middle empty.
    /// </summary>
    public static readonly Picture FocusRing = new DelegatePicture("ui_focus_ring", 128, 128, c =>
    {
        c.StrokeRoundedRect(7, 7, 114, 114, 46, 12, Color.FromBytes(6, 8, 24, 170));
        c.StrokeRoundedRect(7, 7, 114, 114, 46, 6, Color.FromBytes(255, 246, 200));
    })
    { Border = (54, 54, 54, 54) };

    /// <summary>A darker inset box for values inside a panel; sliced.</summary>
    public static readonly Picture Inset = new DelegatePicture("ui_inset", 96, 96, c =>
    {
        c.FillRoundedRect(0, 0, 96, 96, 28, Color.FromBytes(16, 22, 54));
        c.FillRoundedRect(2, 4, 92, 90, 26, Color.FromBytes(26, 34, 74));
    })
    { Border = (32, 32, 32, 32) };

    /// <summary>The big green action button with a raised lip and a shine; sliced.</summary>
    public static readonly Picture ButtonGreen = MakeButton("ui_button_green",
        Color.FromBytes(128, 230, 96), Color.FromBytes(52, 168, 72), Color.FromBytes(30, 112, 52));

    /// <summary>A gold pill, for badges.</summary>
    public static readonly Picture ButtonGold = MakeButton("ui_button_gold", Color.FromBytes(255, 222, 110), GoldDark, Color.FromBytes(160, 96, 20));

    /// <summary>The loading bar's trough; sliced.</summary>
    public static readonly Picture BarBack = new DelegatePicture("ui_bar_back", 96, 48, c =>
    {
        c.FillRoundedRect(0, 0, 96, 48, 24, Color.FromBytes(8, 12, 32, 220));
        c.FillRoundedRect(3, 3, 90, 42, 21, Color.FromBytes(22, 30, 66));
        c.FillRoundedRect(5, 5, 86, 12, 6, Color.FromBytes(0, 0, 0, 60));
    })
    { Border = (26, 24, 26, 24) };

    /// <summary>The bar's fill at its drawn proportion (it is cut from the left, not stretched).</summary>
    public static readonly Picture BarFill = new DelegatePicture("ui_bar_fill", 496, 32, c =>
    {
        c.FillGradientRect(0, 0, 496, 32, Color.FromBytes(255, 220, 96), Color.FromBytes(240, 150, 40), 16);
        c.FillRoundedRect(8, 4, 480, 9, 4.5f, Color.White.WithAlpha(0.35f));
        // Slanted stripes give the bar some motion even when it barely moves.
        Span<Vector2> stripe = stackalloc Vector2[4];
        for (int x = -20; x < 496; x += 28)
        {
            stripe[0] = new(x, 32);
            stripe[1] = new(x + 12, 32);
            stripe[2] = new(x + 26, 0);
            stripe[3] = new(x + 14, 0);
            c.FillPolygon(stripe, Color.White.WithAlpha(0.08f));
        }
    });

    /// <summary>The round pause button: a raised disc with two bars.</summary>
    public static readonly Picture PauseButton = new DelegatePicture("ui_pause", 128, 128, c =>
    {
        c.FillCircle(64, 68, 60, Color.FromBytes(8, 10, 30, 120));
        c.FillCircle(64, 62, 60, Color.FromBytes(112, 136, 220));
        c.FillCircle(64, 62, 56, Color.FromBytes(58, 76, 152));
        c.FillRadialGradient(64, 44, 44, Color.White.WithAlpha(0.22f), Color.White.WithAlpha(0f));
        c.StrokeCircle(64, 62, 57, 3, Color.White.WithAlpha(0.18f));
        c.FillRoundedRect(44, 36, 14, 52, 6, Color.White);
        c.FillRoundedRect(70, 36, 14, 52, 6, Color.White);
    }, pixelsPerUnit: 128f);

    /// <summary>A gold crown for the best score.</summary>
    public static readonly Picture Crown = new DelegatePicture("ui_crown", 128, 100, c =>
    {
        Span<Vector2> shadow = stackalloc Vector2[] { new(10, 34), new(38, 60), new(64, 18), new(90, 60), new(118, 34), new(108, 94), new(20, 94) };
        for (int i = 0; i < shadow.Length; i++) shadow[i] += new Vector2(0, 4);
        c.FillPolygon(shadow, Color.FromBytes(60, 30, 0, 110));
        Span<Vector2> crown = stackalloc Vector2[] { new(10, 34), new(38, 60), new(64, 18), new(90, 60), new(118, 34), new(108, 90), new(20, 90) };
        c.FillPolygon(crown, GoldDark);
        Span<Vector2> face = stackalloc Vector2[] { new(16, 44), new(39, 66), new(64, 28), new(89, 66), new(112, 44), new(104, 84), new(24, 84) };
        c.FillPolygon(face, Gold);
        c.FillRoundedRect(20, 78, 88, 14, 5, GoldDark);
        c.FillCircle(10, 32, 9, Gold);
        c.FillCircle(64, 16, 10, Gold);
        c.FillCircle(118, 32, 9, Gold);
        c.FillCircle(64, 62, 8, Color.FromBytes(236, 64, 96));
        c.FillCircle(62, 60, 3, Color.White.WithAlpha(0.7f));
    }, pixelsPerUnit: 128f);

    /// <summary>A trophy cup for the game-over best score.</summary>
    public static readonly Picture Trophy = new DelegatePicture("ui_trophy", 128, 128, c =>
    {
        c.StrokeCircle(26, 40, 18, 8, GoldDark);
        c.StrokeCircle(102, 40, 18, 8, GoldDark);
        Span<Vector2> cup = stackalloc Vector2[] { new(24, 14), new(104, 14), new(98, 58), new(80, 80), new(48, 80), new(30, 58) };
        c.FillPolygon(cup, Gold);
        Span<Vector2> light = stackalloc Vector2[] { new(34, 20), new(50, 20), new(46, 62), new(38, 56) };
        c.FillPolygon(light, Color.White.WithAlpha(0.35f));
        c.FillRect(56, 78, 16, 18, GoldDark);
        c.FillRoundedRect(34, 94, 60, 12, 4, Gold);
        c.FillRoundedRect(26, 104, 76, 16, 5, GoldDark);
    }, pixelsPerUnit: 128f);

    /// <summary>A circular arrow for the replay button.</summary>
    public static readonly Picture ReplayIcon = new DelegatePicture("ui_replay", 128, 128, c =>
    {
        DrawArc(c, 64, 66, 38, 12, 60f, 340f, Color.White);
        // Arrow head at the arc's start, pointing on clockwise (screen coordinates, y down).
        float a = 60f * MathF.PI / 180f;
        var p = new Vector2(64 + MathF.Cos(a) * 38, 66 - MathF.Sin(a) * 38);
        var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var outward = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        Span<Vector2> head = stackalloc Vector2[] { p + along * 18, p + outward * 17 - along * 4, p - outward * 17 - along * 4 };
        c.FillPolygon(head, Color.White);
    });

    /// <summary>A warm glow for the combo effect, drawn additively bright in the middle.</summary>
    public static readonly Picture Glow = new DelegatePicture("ui_glow", 128, 128, c =>
        c.FillRadialGradient(64, 64, 64, Color.FromBytes(255, 170, 60, 200), Color.FromBytes(255, 90, 20, 0)), pixelsPerUnit: 128f);

    /// <summary>One ember of the combo effect.</summary>
    public static readonly Picture Ember = new DelegatePicture("ui_ember", 32, 32, c =>
    {
        c.FillRadialGradient(16, 16, 16, Color.FromBytes(255, 236, 150, 255), Color.FromBytes(255, 120, 30, 0));
        c.FillCircle(16, 16, 4, Color.FromBytes(255, 250, 220));
    }, pixelsPerUnit: 128f);

    /// <summary>The waiting overlay's spinner: a faint ring with a bright tail of dots.</summary>
    public static readonly Picture Spinner = new DelegatePicture("ui_spinner", 128, 128, c =>
    {
        c.StrokeCircle(64, 64, 46, 6, Color.White.WithAlpha(0.12f));
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.PI * 2f;
            c.FillCircle(64 + MathF.Cos(a) * 46, 64 + MathF.Sin(a) * 46, 3f + i * 0.5f, Color.White.WithAlpha(0.15f + i * 0.07f));
        }
    });

    /// <summary>A soft shine behind the big score of the game-over panel.</summary>
    public static readonly Picture Rays = new DelegatePicture("ui_rays", 256, 256, c =>
    {
        Span<Vector2> ray = stackalloc Vector2[3];
        for (int i = 0; i < 12; i++)
        {
            float a0 = i / 12f * MathF.PI * 2f, a1 = a0 + MathF.PI / 16f;
            ray[0] = new(128, 128);
            ray[1] = new(128 + MathF.Cos(a0) * 128, 128 + MathF.Sin(a0) * 128);
            ray[2] = new(128 + MathF.Cos(a1) * 128, 128 + MathF.Sin(a1) * 128);
            c.FillPolygon(ray, Color.White.WithAlpha(0.05f));
        }

        c.FillRadialGradient(128, 128, 110, Color.FromBytes(255, 220, 120, 70), Color.FromBytes(255, 220, 120, 0));
    });

    /// <summary>The header's dark pill behind the best score (world space, sliced: a full pill at 0.78 units high).</summary>
    public static readonly Picture HeaderPill = new DelegatePicture("ui_header_pill", 192, 160, c =>
    {
        c.FillRoundedRect(0, 0, 192, 160, 79, Color.FromBytes(8, 12, 34, 150));
        c.StrokeRoundedRect(2, 2, 188, 156, 77, 3, Color.White.WithAlpha(0.10f));
    }, pixelsPerUnit: 210f)
    { Border = (80, 80, 80, 80) };

    /// <summary>The gold "new best" badge (world space, sliced: a full pill at 0.66 units high).</summary>
    public static readonly Picture BadgeGold = new DelegatePicture("ui_badge_gold", 192, 160, c =>
    {
        c.FillRoundedRect(0, 6, 192, 154, 76, Color.FromBytes(150, 86, 10));
        c.FillGradientRect(0, 0, 192, 150, Color.FromBytes(255, 232, 128), Color.FromBytes(246, 170, 40), 75);
        c.FillRoundedRect(24, 10, 144, 40, 20, Color.White.WithAlpha(0.35f));
    }, pixelsPerUnit: 245f)
    { Border = (80, 80, 80, 80) };

    private static Picture MakeButton(string name, Color top, Color bottom, Color lip) => new DelegatePicture(name, 128, 112, c =>
    {
        c.FillRoundedRect(0, 10, 128, 102, 44, Color.FromBytes(6, 8, 24, 90));
        c.FillRoundedRect(0, 6, 128, 100, 44, lip);
        c.FillGradientRect(0, 0, 128, 96, top, bottom, 44);
        c.FillRoundedRect(14, 6, 100, 28, 14, Color.White.WithAlpha(0.28f));
    })
    { Border = (48, 46, 48, 56) };

    private static void DrawArc(ICanvas c, float cx, float cy, float radius, float thickness, float fromDegrees, float toDegrees, Color color)
    {
        // A thick arc as one polygon: the outer edge forwards, the inner edge back.
        const int Steps = 40;
        Span<Vector2> points = stackalloc Vector2[(Steps + 1) * 2];
        float r0 = radius - thickness / 2, r1 = radius + thickness / 2;
        for (int i = 0; i <= Steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / Steps) * MathF.PI / 180f;
            points[i] = new Vector2(cx + MathF.Cos(a) * r1, cy - MathF.Sin(a) * r1);
            points[points.Length - 1 - i] = new Vector2(cx + MathF.Cos(a) * r0, cy - MathF.Sin(a) * r0);
        }

        c.FillPolygon(points, color);
    }
}
