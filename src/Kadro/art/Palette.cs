/*
 * Holds the fixed colours shared by the drawing code, each built once when the class initialises.
 * ChromeArt paints the edge colours first and the matching fill on top, slightly smaller or
 * shifted, so each such pair shows as a rim.
 */
using Kadro.Engine;

namespace Kadro;

/// <summary>The colours of the game's chrome (background, board, text), kept in one place.</summary>
public static class Palette
{
    public static readonly Color BackgroundTop = Color.FromBytes(38, 52, 96);
    public static readonly Color BackgroundBottom = Color.FromBytes(18, 24, 52);
    public static readonly Color BoardFrame = Color.FromBytes(14, 20, 44);
    public static readonly Color BoardFrameEdge = Color.FromBytes(70, 92, 160);
    public static readonly Color EmptyCell = Color.FromBytes(30, 40, 78);
    public static readonly Color EmptyCellEdge = Color.FromBytes(44, 58, 104);
    public static readonly Color Text = Color.FromBytes(240, 244, 255);
    public static readonly Color TextDim = Color.FromBytes(160, 174, 214);
    public static readonly Color Accent = Color.FromBytes(255, 196, 64);
}
