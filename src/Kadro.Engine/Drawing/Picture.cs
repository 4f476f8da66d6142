using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// A procedural picture: it knows its pixel size and pixels per world unit and paints itself on
/// a canvas. The desktop backend paints each picture once into a texture; headless runs never paint.
/// </summary>
public abstract class Picture
{
    private static int s_nextId;

    protected Picture(string name, int pixelWidth, int pixelHeight, float pixelsPerUnit = 100f)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) throw new ArgumentOutOfRangeException(nameof(pixelWidth), "A picture needs a positive size.");
        Name = name;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per instance; backends cache textures by it.</summary>
    public int Id { get; }
    public string Name { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units when drawn at scale 1.</summary>
    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>
    /// Optional nine-slice border in pixels (left, top, right, bottom): the corners keep their size when the
    /// picture is stretched (panels, buttons, bars).
    /// </summary>
    public (int Left, int Top, int Right, int Bottom) Border { get; init; }

    /// <summary>Paints the picture. Coordinates are pixels, origin top-left, y down.</summary>
    public abstract void Paint(ICanvas canvas);

    public override string ToString() => $"{Name} ({PixelWidth}x{PixelHeight})";
}

/// <summary>A picture painted by a delegate, for one-off art.</summary>
public sealed class DelegatePicture : Picture
{
    private readonly Action<ICanvas> _paint;

    public DelegatePicture(string name, int pixelWidth, int pixelHeight, Action<ICanvas> paint, float pixelsPerUnit = 100f)
        : base(name, pixelWidth, pixelHeight, pixelsPerUnit) => _paint = paint;

    public override void Paint(ICanvas canvas) => _paint(canvas);
}

/// <summary>Drawing operations a picture may use. Pixel coordinates, origin top-left, y down; colours blend over what is there.</summary>
public interface ICanvas
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    void FillRect(float x, float y, float width, float height, Color color);
    void FillRoundedRect(float x, float y, float width, float height, float radius, Color color);
    void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color);
    /// <summary>Vertical gradient from top colour to bottom colour, optionally with rounded corners.</summary>
    void FillGradientRect(float x, float y, float width, float height, Color top, Color bottom, float radius = 0);
    void FillCircle(float cx, float cy, float radius, Color color);
    /// <summary>Radial gradient from the centre colour to the edge colour.</summary>
    void FillRadialGradient(float cx, float cy, float radius, Color inner, Color outer);
    void StrokeCircle(float cx, float cy, float radius, float thickness, Color color);
    /// <summary>Filled polygon (any simple polygon, convex or not).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color color);
    /// <summary>Text with its top-left corner at (x, y); size is the line height in pixels.</summary>
    void DrawText(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
}
