using Kadro.Engine;

namespace Kadro;

/// <summary>Procedural pictures of the screen chrome: the background and the board's frame and empty cells.</summary>
public static class ChromeArt
{
    /// <summary>Tall gradient with soft light spots; stretched to cover the view.</summary>
    public static readonly Picture Background = new DelegatePicture("background", 90, 160, c =>
    {
        c.FillGradientRect(0, 0, c.Width, c.Height, Palette.BackgroundTop, Palette.BackgroundBottom);
        c.FillRadialGradient(c.Width * 0.2f, c.Height * 0.18f, c.Width * 0.6f, Color.White.WithAlpha(0.07f), Color.TransparentWhite);
        c.FillRadialGradient(c.Width * 0.85f, c.Height * 0.75f, c.Width * 0.7f, Color.FromBytes(120, 90, 255, 20), Color.Clear);
    }, pixelsPerUnit: 9f);

    /// <summary>Rounded frame behind the 10 by 10 cells (10.4 units wide at scale 1).</summary>
    public static readonly Picture BoardFrame = new DelegatePicture("board_frame", 96, 96, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 26, Palette.BoardFrameEdge.WithAlpha(0.55f));
        c.FillRoundedRect(4, 4, c.Width - 8, c.Height - 8, 23, Palette.BoardFrame);
    }, pixelsPerUnit: 50f)
    {
        // Flat inside its rounded rim: drawn sliced to the board's size, it is small enough to share the atlas.
        Border = (36, 36, 36, 36),
    };

    /// <summary>An empty cell: a sunken square with a faint rim.</summary>
    public static readonly Picture EmptyCell = new DelegatePicture("empty_cell", 64, 64, c =>
    {
        c.FillRoundedRect(2, 2, 60, 60, 9, Palette.EmptyCellEdge);
        c.FillRoundedRect(4, 5, 56, 56, 8, Palette.EmptyCell);
    }, pixelsPerUnit: 64f);
}
