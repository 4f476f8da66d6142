using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>Pictures of the first-boards lesson: the pointing hand, the glowing target frame and the veil.</summary>
public static class TutorialArt
{
    /// <summary>Height of the hand in world units at scale 1.</summary>
    public const float HAND_SIZE = 1.5f;

    /// <summary>Where the fingertip sits in the hand picture, as a sprite pivot (fractions from the bottom-left).</summary>
    public static readonly Vector2 HandTipPivot = new(0.30f, 0.96f);

    private static readonly Color Skin = Color.FromBytes(255, 255, 255);
    private static readonly Color SkinShade = Color.FromBytes(214, 222, 240);
    private static readonly Color Outline = Color.FromBytes(28, 34, 70);

    /// <summary>
    /// A white glove pointing up with its index finger, outlined dark so it reads over the board and
    /// the tray alike. The fingertip is at <see cref="HandTipPivot"/>.
    /// </summary>
    public static readonly Picture Hand = new DelegatePicture("tutorial_hand", 120, 150, c =>
    {
        void Shape(float grow, Color colour)
        {
            // Index finger, then the fist with three folded fingers, then the thumb.
            c.FillRoundedRect(24 - grow, 4 - grow, 26 + grow * 2, 84 + grow * 2, 13 + grow, colour);
            c.FillRoundedRect(20 - grow, 58 - grow, 84 + grow * 2, 78 + grow * 2, 24 + grow, colour);
            c.FillRoundedRect(50 - grow, 50 - grow, 22 + grow * 2, 40 + grow * 2, 11 + grow, colour);
            c.FillRoundedRect(72 - grow, 56 - grow, 22 + grow * 2, 36 + grow * 2, 11 + grow, colour);
            c.FillRoundedRect(6 - grow, 76 - grow, 26 + grow * 2, 40 + grow * 2, 13 + grow, colour);
        }

        Shape(5, Outline);
        Shape(0, Skin);
        // Folds between the fingers and a soft shade on the palm.
        c.FillRoundedRect(26, 112, 74, 20, 10, SkinShade);
        c.DrawLine(50, 62, 50, 86, 2.5f, SkinShade);
        c.DrawLine(72, 62, 72, 88, 2.5f, SkinShade);
        c.DrawLine(94, 66, 94, 90, 2.5f, SkinShade);
        c.FillRoundedRect(30, 10, 8, 30, 4, Color.White.WithAlpha(0.8f));
    }, pixelsPerUnit: 100f);

    /// <summary>A bright rounded frame, nine-sliced so it fits any target size.</summary>
    public static readonly Picture Frame = new DelegatePicture("tutorial_frame", 96, 96, c =>
    {
        c.StrokeRoundedRect(2, 2, 92, 92, 21, 6, UIArt.Gold.WithAlpha(0.35f));
        c.StrokeRoundedRect(6, 6, 84, 84, 17, 9, UIArt.Gold);
        c.StrokeRoundedRect(6, 6, 84, 84, 17, 3, Color.White.WithAlpha(0.9f));
    }, pixelsPerUnit: 64f)
    { Border = (32, 32, 32, 32) };

    /// <summary>The caption's backing: a dark rounded band, nine-sliced, so the words read over filled cells too.</summary>
    public static readonly Picture CaptionBack = new DelegatePicture("tutorial_caption_back", 64, 64, c =>
        c.FillRoundedRect(0, 0, 64, 64, 24, Color.FromBytes(10, 14, 36, 200)), pixelsPerUnit: 64f)
    { Border = (28, 28, 28, 28) };

    /// <summary>A plain square tinted and stretched into the veil's bands.</summary>
    public static readonly Picture Veil = new DelegatePicture("tutorial_veil", 4, 4, c => c.Clear(Color.White), pixelsPerUnit: 4f);

    /// <summary>The veil's tint: dark enough that the frame stands out, light enough that the board stays readable.</summary>
    public static readonly Color VeilColour = Color.FromBytes(6, 10, 28, 120);
}
