namespace Kadro;

/// <summary>
/// The shapes of the game, in catalogue order (id = row number). Each shape is drawn as rows of
/// '#' (square) and '.' (gap), top row first. Squares are numbered from the bottom row upward,
/// left to right, so a shape's first square (its anchor) is the leftmost square of its bottom row.
/// Ids 4, 5, 7 and 8 are the big shapes the tray offers at most once; 1 (the single square) and
/// 17 (the long diagonal) are left out of the best-fit suggestion.
/// </summary>
internal static class ShapeCatalogue
{
    private static readonly BlockAngle[] Upright = { BlockAngle.ANGLE_0 };
    private static readonly BlockAngle[] TwoWays = { BlockAngle.ANGLE_0, BlockAngle.ANGLE_90 };
    private static readonly BlockAngle[] FourWays = BlockAngles.All;

    internal readonly record struct Shape(string Template, BlockAngle[] Angles, bool DifferentAngleEachTurn, string[] Rows);

    internal static readonly Shape[] Shapes =
    {
        //  template        angles     vary   rows
        new("Block_1",      Upright,   false, new[] { "#" }),
        new("Block_2_1",    TwoWays,   true,  new[] { "##" }),
        new("Block_3_1",    TwoWays,   true,  new[] { "###" }),
        new("Block_7_1",    Upright,   false, new[] { "###", "###", "###" }),
        new("Block_8_1",    TwoWays,   true,  new[] { "#####" }),
        new("Block_4",      Upright,   false, new[] { "##", "##" }),
        new("Block_9",      FourWays,  true,  new[] { "#..", "#..", "###" }),
        new("Block_11_1",   TwoWays,   true,  new[] { "###", "###" }),
        new("Block_5_1",    TwoWays,   true,  new[] { "####" }),
        new("Block_6_1",    FourWays,  true,  new[] { "#.", "##" }),
        new("Block_13_1",   FourWays,  true,  new[] { "#.", "#.", "##" }),
        new("Block_13_2",   FourWays,  true,  new[] { ".#", ".#", "##" }),
        new("Block_14_1",   FourWays,  true,  new[] { "###", ".#." }),
        new("Block_14_2",   TwoWays,   true,  new[] { ".##", "##." }),
        new("Block_14_3",   TwoWays,   true,  new[] { "##.", ".##" }),
        new("Block_12_1",   TwoWays,   true,  new[] { ".#", "#." }),
        new("Block_12_2",   TwoWays,   true,  new[] { "..#", ".#.", "#.." }),
        new("Block_10_1",   FourWays,  true,  new[] { "#...", "####" }),
    };

    /// <summary>
    /// Cell positions of a shape's squares in square order: x from the left, y from the bottom.
    /// </summary>
    internal static List<GridCoordinate> Squares(string[] rows)
    {
        var squares = new List<GridCoordinate>();
        for (int r = rows.Length - 1; r >= 0; r--)
        {
            int y = rows.Length - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
            {
                if (rows[r][x] == '#') squares.Add(new GridCoordinate(x, y));
            }
        }

        return squares;
    }
}
