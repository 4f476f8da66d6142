using System.Numerics;

namespace Kadro.Engine;

public enum DrawItemKind
{
    /// <summary>A picture in a rectangle.</summary>
    Picture,
    /// <summary>A solid rectangle (no picture).</summary>
    Rect,
    /// <summary>A line of (already colour-split) text.</summary>
    Text,
}

/// <summary>
/// One thing to draw, already in screen pixels (origin top-left, y down), with its final colour
/// (opacity of groups multiplied in). Backends draw the items in list order.
/// </summary>
/// <remarks>
/// Two items are equal when they draw the same pixels: every field takes part, a picture by reference (pictures
/// have no value equality), a text ordinally, floats as <see cref="float.Equals(float)"/> does (a NaN equals
/// itself, so an item always equals its copy). The desktop's still layer keeps a frame's draws that equal
/// the frame before's; none of the fields' comparisons box.
/// </remarks>
public record struct DrawItem
{
    public DrawItemKind Kind;
    public Picture? Picture;
    public string? Text;

    /// <summary>Pivot point on screen, in pixels.</summary>
    public Vector2 Position;

    /// <summary>Drawn size in pixels (negative components mirror).</summary>
    public Vector2 Size;

    /// <summary>Pivot within the rectangle, [0,1] from the top-left.</summary>
    public Vector2 Pivot;

    /// <summary>Clockwise degrees on screen.</summary>
    public float Rotation;

    public Color Color;
    public SpriteDrawMode DrawMode;

    /// <summary>Fraction of the picture shown from the left (1 = whole), for bars.</summary>
    public float FillAmount;

    /// <summary>Text line height in pixels.</summary>
    public float FontSize;

    public TextAlignment Alignment;
    public Color? Outline;

    /// <summary>
    /// Screen pixels per picture pixel for a sliced picture's border (0 draws the border at its
    /// picture size). Lets a nine-slice keep its corners' world or layout size at any window size.
    /// </summary>
    public float SliceScale;

    /// <summary>
    /// For UI text split into colour runs: on the first run of a line, the number of consecutive
    /// Text items (this one included) that make up that line. The backend measures them together,
    /// places the whole line by this item's Position/Pivot/Alignment and draws the runs left to
    /// right. 0 on the following runs of the line, and on world text.
    /// </summary>
    public int TextRunCount;
}

/// <summary>What the backend draws for one frame: a background colour and items in order.</summary>
public sealed class DrawList
{
    public Color Background = Color.Black;
    public readonly List<DrawItem> Items = new(512);

    public void Clear() => Items.Clear();

    public void Add(in DrawItem item) => Items.Add(item);
}
