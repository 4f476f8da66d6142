using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Pictures of the boosters and the star chest: the three booster icons, the button, its "+",
/// grey-out, highlight and cancel sign, the tray's turn indicator, the star bar, the chest closed and
/// open, the chest's bubble, the bomb's target corners and its blast ring. All painted in code once.
/// </summary>
public static class BoosterArt
{
    public static readonly Color SpinColor = Color.FromBytes(70, 214, 255);
    public static readonly Color SwitchColor = Color.FromBytes(255, 168, 46);
    public static readonly Color BombColor = Color.FromBytes(255, 92, 80);
    public static readonly Color StarGold = Color.FromBytes(255, 214, 84);

    /// <summary>Two arrows chasing each other round a circle: turn the piece.</summary>
    public static readonly Picture SpinIcon = new DelegatePicture("booster_spin", 128, 128, c =>
    {
        c.FillCircle(64, 66, 58, Color.Black.WithAlpha(0.25f));
        c.FillRadialGradient(64, 62, 58, Color.FromBytes(120, 236, 255), Color.FromBytes(20, 120, 200));
        c.StrokeCircle(64, 62, 56, 4, Color.White.WithAlpha(0.35f));
        ArcArrow(c, 64, 62, 30, 10, 20f, 160f, Color.White);
        ArcArrow(c, 64, 62, 30, 10, 200f, 340f, Color.White);
    }, pixelsPerUnit: 128f);

    /// <summary>Two opposed arrows swapping places: a new tray.</summary>
    public static readonly Picture SwitchIcon = new DelegatePicture("booster_switch", 128, 128, c =>
    {
        c.FillCircle(64, 66, 58, Color.Black.WithAlpha(0.25f));
        c.FillRadialGradient(64, 62, 58, Color.FromBytes(255, 214, 110), Color.FromBytes(220, 110, 20));
        c.StrokeCircle(64, 62, 56, 4, Color.White.WithAlpha(0.35f));
        c.DrawLine(30, 46, 86, 46, 10, Color.White);
        Span<Vector2> head = stackalloc Vector2[3];
        head[0] = new(102, 46);
        head[1] = new(82, 30);
        head[2] = new(82, 62);
        c.FillPolygon(head, Color.White);
        c.DrawLine(42, 80, 98, 80, 10, Color.White);
        head[0] = new(26, 80);
        head[1] = new(46, 64);
        head[2] = new(46, 96);
        c.FillPolygon(head, Color.White);
    }, pixelsPerUnit: 128f);

    /// <summary>A round black bomb with a lit fuse.</summary>
    public static readonly Picture BombIcon = new DelegatePicture("booster_bomb", 128, 128, c => PaintBomb(c, 128), pixelsPerUnit: 128f);

    /// <summary>The bomb piece the player drags: the same bomb, larger and with a warm glow under it.</summary>
    public static readonly Picture BombPiece = new DelegatePicture("bomb_piece", 192, 192, c =>
    {
        c.FillRadialGradient(96, 104, 96, Color.FromBytes(255, 120, 60, 110), Color.FromBytes(255, 80, 30, 0));
        PaintBomb(c, 192);
    }, pixelsPerUnit: 96f);

    private static void PaintBomb(ICanvas c, float size)
    {
        float k = size / 128f;
        c.FillCircle(62 * k, 80 * k, 40 * k, Color.Black.WithAlpha(0.3f));
        c.FillRadialGradient(58 * k, 72 * k, 40 * k, Color.FromBytes(96, 100, 124), Color.FromBytes(20, 22, 34));
        c.FillCircle(46 * k, 60 * k, 9 * k, Color.White.WithAlpha(0.35f));
        c.FillRoundedRect(66 * k, 24 * k, 22 * k, 18 * k, 4 * k, Color.FromBytes(70, 74, 92));
        c.DrawLine(80 * k, 26 * k, 92 * k, 12 * k, 5 * k, Color.FromBytes(200, 170, 120));
        c.FillRadialGradient(96 * k, 10 * k, 14 * k, Color.FromBytes(255, 250, 200), Color.FromBytes(255, 120, 20, 0));
        c.FillCircle(96 * k, 10 * k, 4 * k, Color.White);
    }

    /// <summary>The booster button's plate: a raised rounded panel, sliced.</summary>
    public static readonly Picture ButtonPlate = new DelegatePicture("booster_plate", 160, 128, c =>
    {
        c.FillRoundedRect(0, 8, 160, 120, 36, Color.FromBytes(6, 8, 24, 120));
        c.FillGradientRect(0, 0, 160, 120, Color.FromBytes(66, 86, 156), Color.FromBytes(36, 48, 100), 36);
        c.StrokeRoundedRect(2, 2, 156, 116, 34, 3, Color.White.WithAlpha(0.16f));
        c.FillRoundedRect(18, 8, 124, 26, 13, Color.White.WithAlpha(0.10f));
    }, pixelsPerUnit: 100f)
    { Border = (40, 40, 40, 48) };

    /// <summary>Laid over a button that cannot be pressed now.</summary>
    public static readonly Picture ButtonDisabled = new DelegatePicture("booster_disabled", 160, 128, c =>
        c.FillRoundedRect(0, 0, 160, 120, 36, Color.FromBytes(16, 18, 30, 170)), pixelsPerUnit: 100f)
    { Border = (40, 40, 40, 48) };

    /// <summary>The pulsing ring round the armed booster.</summary>
    public static readonly Picture ButtonHighlight = new DelegatePicture("booster_highlight", 176, 144, c =>
    {
        c.StrokeRoundedRect(4, 4, 168, 136, 42, 8, Color.FromBytes(255, 240, 150));
        c.StrokeRoundedRect(10, 10, 156, 124, 36, 3, Color.White.WithAlpha(0.7f));
    }, pixelsPerUnit: 100f)
    { Border = (48, 48, 48, 48) };

    /// <summary>The green "+" that asks for more (by a video).</summary>
    public static readonly Picture Plus = new DelegatePicture("booster_plus", 64, 64, c =>
    {
        c.FillCircle(32, 34, 30, Color.Black.WithAlpha(0.3f));
        c.FillRadialGradient(32, 30, 30, Color.FromBytes(150, 240, 110), Color.FromBytes(40, 160, 60));
        c.StrokeCircle(32, 31, 28, 3, Color.White.WithAlpha(0.8f));
        c.FillRoundedRect(17, 27, 30, 8, 3, Color.White);
        c.FillRoundedRect(28, 16, 8, 30, 3, Color.White);
    }, pixelsPerUnit: 100f);

    /// <summary>The red cross shown on the bomb button while the bomb is in hand: tap to put it back.</summary>
    public static readonly Picture Cancel = new DelegatePicture("booster_cancel", 64, 64, c =>
    {
        c.FillCircle(32, 34, 30, Color.Black.WithAlpha(0.3f));
        c.FillRadialGradient(32, 30, 30, Color.FromBytes(255, 120, 110), Color.FromBytes(190, 30, 40));
        c.StrokeCircle(32, 31, 28, 3, Color.White.WithAlpha(0.8f));
        c.DrawLine(21, 20, 43, 42, 7, Color.White);
        c.DrawLine(43, 20, 21, 42, 7, Color.White);
    }, pixelsPerUnit: 100f);

    /// <summary>The count's dark pill.</summary>
    public static readonly Picture CountPill = new DelegatePicture("booster_count", 96, 56, c =>
        c.FillRoundedRect(0, 0, 96, 56, 28, Color.FromBytes(8, 12, 34, 190)), pixelsPerUnit: 100f)
    { Border = (28, 28, 28, 28) };

    /// <summary>Shown over a tray slot while Spin is on: a curved arrow saying "tap to turn".</summary>
    public static readonly Picture RotateIndicator = new DelegatePicture("rotate_indicator", 128, 128, c =>
    {
        c.FillCircle(64, 66, 40, Color.Black.WithAlpha(0.25f));
        c.FillCircle(64, 64, 38, SpinColor.WithAlpha(0.85f));
        ArcArrow(c, 64, 64, 22, 8, 40f, 320f, Color.White);
    }, pixelsPerUnit: 128f);

    /// <summary>The gold star that flies from a broken cell to the bar and rides at the end of its fill.</summary>
    public static readonly Picture Star = new DelegatePicture("star", 96, 96, c =>
    {
        c.FillRadialGradient(48, 48, 48, Color.FromBytes(255, 230, 140, 120), Color.FromBytes(255, 200, 60, 0));
        BlockArt.PaintStar(c, 48, 48, 30, StarGold);
    }, pixelsPerUnit: 96f);

    /// <summary>The star bar's trough, sliced.</summary>
    public static readonly Picture BarFrame = new DelegatePicture("star_bar_frame", 96, 48, c =>
    {
        c.FillRoundedRect(0, 0, 96, 48, 24, Color.FromBytes(8, 12, 32, 230));
        c.FillRoundedRect(4, 4, 88, 40, 20, Color.FromBytes(24, 32, 70));
        c.FillRoundedRect(8, 6, 80, 10, 5, Color.Black.WithAlpha(0.3f));
    }, pixelsPerUnit: 100f)
    { Border = (24, 24, 24, 24) };

    /// <summary>The star bar's gold fill, sliced so it keeps its round ends at any width.</summary>
    public static readonly Picture BarFill = new DelegatePicture("star_bar_fill", 64, 32, c =>
    {
        c.FillGradientRect(0, 0, 64, 32, Color.FromBytes(255, 232, 120), Color.FromBytes(240, 150, 30), 16);
        c.FillRoundedRect(6, 4, 52, 8, 4, Color.White.WithAlpha(0.4f));
    }, pixelsPerUnit: 100f)
    { Border = (16, 16, 16, 16) };

    /// <summary>A divider between sixths of the bar.</summary>
    public static readonly Picture Divider = new DelegatePicture("star_bar_divider", 8, 32, c =>
        c.FillRoundedRect(1, 0, 6, 32, 3, Color.White.WithAlpha(0.28f)), pixelsPerUnit: 100f);

    /// <summary>The glow shown where the stars arrive.</summary>
    public static readonly Picture StarBurst = new DelegatePicture("star_burst", 128, 128, c =>
    {
        Span<Vector2> ray = stackalloc Vector2[3];
        for (int i = 0; i < 10; i++)
        {
            float a0 = i / 10f * MathF.PI * 2f, a1 = a0 + MathF.PI / 14f;
            ray[0] = new(64, 64);
            ray[1] = new(64 + MathF.Cos(a0) * 64, 64 + MathF.Sin(a0) * 64);
            ray[2] = new(64 + MathF.Cos(a1) * 64, 64 + MathF.Sin(a1) * 64);
            c.FillPolygon(ray, Color.FromBytes(255, 240, 170, 110));
        }

        c.FillRadialGradient(64, 64, 50, Color.FromBytes(255, 240, 170, 200), Color.FromBytes(255, 220, 120, 0));
    }, pixelsPerUnit: 128f);

    /// <summary>The chest, closed.</summary>
    public static readonly Picture ChestClosed = new DelegatePicture("chest_closed", 160, 144, c => PaintChest(c, false), pixelsPerUnit: 120f);

    /// <summary>The chest with its lid thrown back and light pouring out.</summary>
    public static readonly Picture ChestOpen = new DelegatePicture("chest_open", 160, 144, c => PaintChest(c, true), pixelsPerUnit: 120f);

    private static void PaintChest(ICanvas c, bool open)
    {
        var wood = Color.FromBytes(176, 96, 44);
        var woodDark = Color.FromBytes(112, 56, 24);
        var band = Color.FromBytes(255, 204, 72);
        c.FillRoundedRect(14, 128, 132, 14, 7, Color.Black.WithAlpha(0.3f));
        // Body.
        c.FillGradientRect(16, 66, 128, 70, wood, woodDark, 10);
        c.FillRect(16, 66, 128, 8, band);
        c.FillRect(36, 66, 10, 70, band);
        c.FillRect(114, 66, 10, 70, band);
        if (open)
        {
            c.FillRadialGradient(80, 62, 70, Color.FromBytes(255, 248, 200, 230), Color.FromBytes(255, 220, 120, 0));
            // Lid thrown back behind the body.
            c.FillGradientRect(20, 14, 120, 36, woodDark, wood, 12);
            c.FillRect(20, 40, 120, 8, band);
            c.FillRoundedRect(24, 56, 112, 14, 6, Color.FromBytes(255, 240, 170));
        }
        else
        {
            // Rounded lid.
            c.FillGradientRect(12, 30, 136, 42, Color.FromBytes(206, 122, 60), wood, 18);
            c.FillRect(12, 62, 136, 8, band);
            c.FillRect(36, 30, 10, 40, band);
            c.FillRect(114, 30, 10, 40, band);
            c.FillRoundedRect(22, 34, 116, 8, 4, Color.White.WithAlpha(0.25f));
        }

        // Lock.
        c.FillRoundedRect(68, 60, 24, 28, 6, Color.FromBytes(120, 80, 10));
        c.FillRoundedRect(70, 62, 20, 24, 5, band);
        c.FillCircle(80, 72, 4, Color.FromBytes(90, 50, 10));
    }

    /// <summary>The chest's bubble telling which booster comes next; it hangs below the chest, its tail pointing up at it.</summary>
    public static readonly Picture Bubble = new DelegatePicture("chest_bubble", 192, 112, c =>
    {
        c.FillRoundedRect(0, 26, 192, 86, 30, Color.Black.WithAlpha(0.3f));
        Span<Vector2> tail = stackalloc Vector2[3];
        tail[0] = new(132, 24);
        tail[1] = new(170, 24);
        tail[2] = new(176, 0);
        c.FillPolygon(tail, Color.FromBytes(255, 252, 240));
        c.FillGradientRect(0, 20, 192, 86, Color.FromBytes(255, 252, 240), Color.FromBytes(224, 220, 236), 30);
    }, pixelsPerUnit: 120f);

    /// <summary>One corner of the bomb's target frame, drawn as the top-left corner (flipped for the others).</summary>
    public static readonly Picture TargetCorner = new DelegatePicture("bomb_corner", 64, 64, c =>
    {
        c.FillRoundedRect(2, 2, 60, 14, 7, Color.FromBytes(120, 10, 10, 160));
        c.FillRoundedRect(2, 2, 14, 60, 7, Color.FromBytes(120, 10, 10, 160));
        c.FillRoundedRect(4, 4, 56, 10, 5, BombColor);
        c.FillRoundedRect(4, 4, 10, 56, 5, BombColor);
    }, pixelsPerUnit: 64f);

    /// <summary>The bomb's shock ring.</summary>
    public static readonly Picture BlastRing = new DelegatePicture("bomb_ring", 256, 256, c =>
    {
        c.FillRadialGradient(128, 128, 128, Color.FromBytes(255, 240, 200, 220), Color.FromBytes(255, 120, 40, 0));
        c.StrokeCircle(128, 128, 110, 14, Color.FromBytes(255, 210, 120, 200));
    }, pixelsPerUnit: 50f);

    public static IEnumerable<Picture> All => new[]
    {
        SpinIcon, SwitchIcon, BombIcon, BombPiece, ButtonPlate, ButtonDisabled, ButtonHighlight, Plus, Cancel, CountPill,
        RotateIndicator, Star, BarFrame, BarFill, Divider, StarBurst, ChestClosed, ChestOpen, Bubble, TargetCorner, BlastRing,
    };

    /// <summary>A thick arc from one angle to another (counter-clockwise, degrees) with an arrow head at its end.</summary>
    private static void ArcArrow(ICanvas c, float cx, float cy, float radius, float thickness, float fromDegrees, float toDegrees, Color color)
    {
        const int Steps = 32;
        Span<Vector2> points = stackalloc Vector2[(Steps + 1) * 2];
        float r0 = radius - thickness / 2, r1 = radius + thickness / 2;
        for (int i = 0; i <= Steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / Steps) * MathF.PI / 180f;
            points[i] = new Vector2(cx + MathF.Cos(a) * r1, cy - MathF.Sin(a) * r1);
            points[points.Length - 1 - i] = new Vector2(cx + MathF.Cos(a) * r0, cy - MathF.Sin(a) * r0);
        }

        c.FillPolygon(points, color);
        float e = toDegrees * MathF.PI / 180f;
        var p = new Vector2(cx + MathF.Cos(e) * radius, cy - MathF.Sin(e) * radius);
        // Counter-clockwise tangent in screen space (y down).
        var along = new Vector2(-MathF.Sin(e), -MathF.Cos(e));
        var outward = new Vector2(MathF.Cos(e), -MathF.Sin(e));
        Span<Vector2> head = stackalloc Vector2[3];
        head[0] = p + along * thickness * 1.6f;
        head[1] = p + outward * thickness * 1.3f;
        head[2] = p - outward * thickness * 1.3f;
        c.FillPolygon(head, color);
    }
}
