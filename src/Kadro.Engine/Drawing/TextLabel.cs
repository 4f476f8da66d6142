using System.Numerics;

namespace Kadro.Engine;

/// <summary>A text label drawn in world space with the shipped font.</summary>
public sealed class TextLabel : Component
{
    private static long s_sequence;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    public float Opacity
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Line height in world units.</summary>
    public float FontSize { get; set; } = 0.5f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public int SortingOrder { get; set; }
    public bool Visible { get; set; } = true;

    /// <summary>Optional outline colour (drawn behind the glyphs) for legibility over busy art.</summary>
    public Color? Outline { get; set; }

    public long DrawSequence { get; } = Interlocked.Increment(ref s_sequence);
}
