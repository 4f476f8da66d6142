/*
 * Builds each popup picture as a static DelegatePicture: a name, a pixel size and a delegate that
 * paints back to front, with coordinates written for exactly that size. Private helpers carry the
 * repeated work: Button and Knob return whole pictures, while Speaker, Wave, Phone and StarPoints
 * serve the delegates of several icons. GamePictures collects the static pictures by reflection
 * for preloading, so a new field joins without being registered, and the plain colours are passed
 * over because of their type.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Pictures of the popups, painted by code: more button colours, round icon buttons, the switch, and the
/// icons of sound, vibration, rating, leaderboard, sharing, video, quitting and the rating stars. Icons are white
/// on transparent (a tint gives them a colour) unless they carry their own.
/// </summary>
public static class PopupArt
{
    public static readonly Color Blue = Color.FromBytes(92, 150, 255);
    public static readonly Color Red = Color.FromBytes(240, 96, 96);
    public static readonly Color Off = Color.FromBytes(120, 130, 160);

    public static readonly Picture ButtonBlue = Button("ui_button_blue", Color.FromBytes(120, 180, 255), Color.FromBytes(60, 110, 230), Color.FromBytes(30, 62, 150));
    public static readonly Picture ButtonRed = Button("ui_button_red", Color.FromBytes(255, 140, 130), Color.FromBytes(220, 70, 76), Color.FromBytes(140, 30, 44));
    public static readonly Picture ButtonGray = Button("ui_button_gray", Color.FromBytes(120, 134, 178), Color.FromBytes(78, 90, 134), Color.FromBytes(44, 52, 88));

    /// <summary>A round raised button for icons.</summary>
    public static readonly Picture RoundButton = new DelegatePicture("ui_round_button", 128, 128, c =>
    {
        // The shadow disc sits 6 px below the face with the same radius, so only a crescent shows;
        // it ends at y = 68 + 60 = 128, exactly the picture's bottom edge.
        c.FillCircle(64, 68, 60, Color.FromBytes(6, 8, 24, 110));
        c.FillCircle(64, 62, 60, Color.FromBytes(120, 146, 232));
        c.FillCircle(64, 62, 55, Color.FromBytes(66, 86, 170));
        c.FillRadialGradient(64, 40, 46, Color.White.WithAlpha(0.22f), Color.White.WithAlpha(0f));
    });

    /// <summary>The switch's track; sliced.</summary>
    public static readonly Picture SwitchTrack = new DelegatePicture("ui_switch_track", 128, 64, c =>
    {
        // Radius 32 is half the height, giving semicircular ends. The border of 32 matches it, so
        // slicing stretches only the 64 px between the caps and leaves the curves alone.
        c.FillRoundedRect(0, 0, 128, 64, 32, Color.FromBytes(10, 14, 40, 220));
        c.FillRoundedRect(3, 4, 122, 57, 28, Color.FromBytes(28, 36, 76));
    })
    { Border = (32, 32, 32, 32) };

    public static readonly Picture KnobOn = Knob("ui_knob_on", Color.FromBytes(150, 240, 140), Color.FromBytes(56, 180, 80));
    public static readonly Picture KnobOff = Knob("ui_knob_off", Color.FromBytes(200, 206, 226), Color.FromBytes(120, 128, 156));

    public static readonly Picture SoundOn = new DelegatePicture("ui_sound_on", 128, 128, c =>
    {
        Speaker(c);
        // With 8 px strokes the two arcs cover radii 22 to 30 and 40 to 48, leaving a clear gap;
        // the outer one reaches x = 118, still inside the picture.
        Wave(c, 26, 1f);
        Wave(c, 44, 0.8f);
    });

    public static readonly Picture SoundOff = new DelegatePicture("ui_sound_off", 128, 128, c =>
    {
        Speaker(c);
        c.DrawLine(80, 46, 110, 82, 10, Color.White);
        c.DrawLine(110, 46, 80, 82, 10, Color.White);
    });

    public static readonly Picture VibrationOn = new DelegatePicture("ui_vibration_on", 128, 128, c =>
    {
        Phone(c);
        // Mirrors the bars about x = 64: the near pair lands at 28 and 100, the fainter far pair
        // at 14 and 114, clear of the phone's 44 to 84.
        foreach (var side in new[] { -1f, 1f })
        {
            c.DrawLine(64 + side * 36, 44, 64 + side * 36, 84, 7, Color.White);
            c.DrawLine(64 + side * 50, 52, 64 + side * 50, 76, 7, Color.White.WithAlpha(0.8f));
        }
    });

    public static readonly Picture VibrationOff = new DelegatePicture("ui_vibration_off", 128, 128, c =>
    {
        Phone(c);
        // The wider line goes first and leaves a 2 px edge on both sides of the white slash,
        // without which the slash would vanish into the white phone body. Its colour matches the
        // face of RoundButton.
        c.DrawLine(28, 100, 100, 28, 10, Color.FromBytes(66, 86, 170));
        c.DrawLine(28, 100, 100, 28, 6, Color.White);
    });

    /// <summary>A five-pointed star, white (tinted gold for lit stars, dark for unlit ones).</summary>
    public static readonly Picture Star = new DelegatePicture("ui_star", 128, 128, c =>
    {
        // One buffer serves both stars, so each outline must be filled before StarPoints
        // overwrites it.
        Span<Vector2> points = stackalloc Vector2[10];
        StarPoints(points, 64, 68, 60, 25);
        c.FillPolygon(points, Color.FromBytes(0, 0, 0, 70));
        StarPoints(points, 64, 62, 60, 25);
        c.FillPolygon(points, Color.White);
    });

    /// <summary>The lit star with its own gold and shine.</summary>
    public static readonly Picture StarLit = new DelegatePicture("ui_star_lit", 128, 128, c =>
    {
        Span<Vector2> points = stackalloc Vector2[10];
        StarPoints(points, 64, 62, 60, 25);
        c.FillPolygon(points, Color.FromBytes(214, 130, 20));
        // A smaller star raised by 2 px leaves the darker gold visible as a rim, thinner at the
        // top tip (6 px) than under the lower points.
        StarPoints(points, 64, 60, 52, 22);
        c.FillPolygon(points, UIArt.Gold);
        StarPoints(points, 58, 50, 20, 9);
        c.FillPolygon(points, Color.White.WithAlpha(0.45f));
    });

    /// <summary>A play triangle in a film frame: watch a video.</summary>
    public static readonly Picture Video = new DelegatePicture("ui_video", 128, 128, c =>
    {
        c.FillRoundedRect(10, 26, 108, 76, 16, Color.White);
        c.FillRoundedRect(18, 34, 92, 60, 10, Color.FromBytes(60, 150, 80));
        Span<Vector2> play = stackalloc Vector2[] { new(52, 46), new(84, 64), new(52, 82) };
        c.FillPolygon(play, Color.White);
    });

    /// <summary>A door with an arrow leaving it: quit.</summary>
    public static readonly Picture QuitIcon = new DelegatePicture("ui_quit", 128, 128, c =>
    {
        c.StrokeRoundedRect(18, 16, 56, 96, 8, 9, Color.White);
        // The shaft stops at x = 108, inside the arrowhead that spans 96 to 118, so its end is
        // hidden and the tip stays sharp.
        c.DrawLine(56, 64, 108, 64, 10, Color.White);
        Span<Vector2> head = stackalloc Vector2[] { new(118, 64), new(96, 44), new(96, 84) };
        c.FillPolygon(head, Color.White);
    });

    /// <summary>A small play triangle, for the demonstration replays.</summary>
    public static readonly Picture PlayIcon = new DelegatePicture("ui_play", 128, 128, c =>
    {
        // The triangle's box is centred right of the middle on purpose of balance: its centroid is
        // at x = (38 + 106 + 38) / 3, about 61, close to 64.
        Span<Vector2> play = stackalloc Vector2[] { new(38, 22), new(106, 64), new(38, 106) };
        c.FillPolygon(play, Color.White);
    });

    /// <summary>Three linked dots: share.</summary>
    public static readonly Picture Share = new DelegatePicture("ui_share", 128, 128, c =>
    {
        c.DrawLine(40, 64, 90, 34, 9, Color.White);
        c.DrawLine(40, 64, 90, 94, 9, Color.White);
        c.FillCircle(40, 64, 18, Color.White);
        c.FillCircle(90, 34, 18, Color.White);
        c.FillCircle(90, 94, 18, Color.White);
    });

    /// <summary>"AD" crossed out: remove ads.</summary>
    public static readonly Picture NoAds = new DelegatePicture("ui_no_ads", 128, 128, c =>
    {
        // No letters are drawn; a solid plate stands in their place. The slash ends about 48 px
        // from the centre, within the ring's stroke of 47 to 57, so the two join.
        c.StrokeCircle(64, 64, 52, 10, Color.White);
        c.FillRoundedRect(34, 46, 60, 36, 6, Color.White);
        c.DrawLine(30, 98, 98, 30, 10, Color.White);
    });

    /// <summary>
    /// The layers end at different heights: face at 96, lip at 106, shadow at 112, which makes the
    /// raised look. Each border exceeds the corner radius of 44, so slicing never stretches a
    /// curve; keep that true if the radius changes.
    /// </summary>
    private static Picture Button(string name, Color top, Color bottom, Color lip) => new DelegatePicture(name, 128, 112, c =>
    {
        c.FillRoundedRect(0, 10, 128, 102, 44, Color.FromBytes(6, 8, 24, 90));
        c.FillRoundedRect(0, 6, 128, 100, 44, lip);
        c.FillGradientRect(0, 0, 128, 96, top, bottom, 44);
        c.FillRoundedRect(14, 6, 100, 28, 14, Color.White.WithAlpha(0.28f));
    })
    { Border = (48, 46, 48, 56) };

    private static Picture Knob(string name, Color light, Color dark) => new DelegatePicture(name, 64, 64, c =>
    {
        c.FillCircle(32, 35, 28, Color.FromBytes(0, 0, 0, 90));
        c.FillCircle(32, 32, 28, dark);
        // Smaller and 2 px higher than the dark disc, so the rim is 2 px at the top and 6 px at
        // the bottom, as if lit from above.
        c.FillCircle(32, 30, 24, light);
        c.FillRadialGradient(28, 22, 14, Color.White.WithAlpha(0.5f), Color.White.WithAlpha(0f));
    });

    private static void Speaker(ICanvas c)
    {
        c.FillRect(18, 48, 22, 32, Color.White);
        // The cone starts at x = 36 while the box runs to 40; the overlap prevents a seam between
        // them.
        Span<Vector2> cone = stackalloc Vector2[] { new(36, 48), new(66, 24), new(66, 104), new(36, 80) };
        c.FillPolygon(cone, Color.White);
    }

    /// <summary>
    /// Approximates an arc about (70, 64) with 16 chords from -50 to 50 degrees, 6.25 degrees each.
    /// A chord's end angle uses i + 1, the next one's start, so the pieces meet.
    /// </summary>
    private static void Wave(ICanvas c, float radius, float alpha)
    {
        const int Steps = 16;
        for (int i = 0; i < Steps; i++)
        {
            float a0 = (-50f + 100f * i / Steps) * MathF.PI / 180f, a1 = (-50f + 100f * (i + 1) / Steps) * MathF.PI / 180f;
            c.DrawLine(70 + MathF.Cos(a0) * radius, 64 + MathF.Sin(a0) * radius, 70 + MathF.Cos(a1) * radius, 64 + MathF.Sin(a1) * radius, 8,
                Color.White.WithAlpha(alpha));
        }
    }

    /// <summary>
    /// The screen and button are painted in opaque blue rather than cut out, so they match
    /// RoundButton's face but do not show other backgrounds through.
    /// </summary>
    private static void Phone(ICanvas c)
    {
        c.FillRoundedRect(44, 18, 40, 92, 10, Color.White);
        c.FillRoundedRect(50, 28, 28, 64, 4, Color.FromBytes(66, 86, 170));
        c.FillCircle(64, 101, 4, Color.FromBytes(66, 86, 170));
    }

    /// <summary>
    /// Fills indices 0 to 9, so the span needs at least ten entries. Even points use the outer
    /// radius and odd ones the inner, 36 degrees apart. Since y grows downwards, -90 degrees is the
    /// top: centre (64, 62) with radii 60 and 25 gives (64, 2), then about (78.7, 41.8).
    /// </summary>
    private static void StarPoints(Span<Vector2> points, float cx, float cy, float outer, float inner)
    {
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (-90f + 36f * i) * MathF.PI / 180f;
            points[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
    }
}
