using System.Numerics;

namespace Kadro.Engine;

/// <summary>How a sprite maps its picture onto its size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The whole picture scaled to the size.</summary>
    Simple,
    /// <summary>Nine-slice: the picture's border keeps its pixel proportion, the middle stretches.</summary>
    Sliced,
}

/// <summary>
/// Draws a picture centred on its node (at the node's world transform) in world space.
/// Higher <see cref="SortingOrder"/> draws on top; equal orders draw in creation order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private static long s_sequence;

    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Alpha of <see cref="Color"/>; fade tweens move only this.</summary>
    public float Opacity
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public int SortingOrder { get; set; }

    /// <summary>Shown or hidden without touching the node's active flag.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>World size at scale 1; null means the picture's own size.</summary>
    public Vector2? Size { get; set; }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Pivot in [0,1] of the drawn rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal long Sequence { get; } = Interlocked.Increment(ref s_sequence);

    /// <summary>The size drawn at scale 1, in world units.</summary>
    public Vector2 DrawSize => Size ?? Picture?.WorldSize ?? Vector2.Zero;

    /// <summary>Whether anything would be drawn now.</summary>
    public bool IsDrawn => Visible && Picture != null && Color.A > 0 && IsActiveAndEnabled;

    /// <summary>Creation order, for stable sorting of equal orders.</summary>
    public long DrawSequence => Sequence;
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
