namespace Kadro;

/// <summary>Rotation of a piece in degrees, clockwise.</summary>
public enum BlockAngle
{
    ANGLE_0 = 0,
    ANGLE_90 = 90,
    ANGLE_180 = 180,
    ANGLE_270 = 270,
}

/// <summary>How a cell is highlighted.</summary>
public enum GridElementState
{
    /// <summary>No highlight.</summary>
    NORMAL = 0,
    /// <summary>Empty cell previewing a square of the dragged piece.</summary>
    EMPTY_HIGHLIGHT = 1,
    /// <summary>Filled cell on a line the dragged piece would complete.</summary>
    FILLED_HIGHLIGHT = 2,
    /// <summary>Just filled; the next unhighlight turns it into NORMAL.</summary>
    FILLED = 3,
}

/// <summary>How broken cells animate ("prefs_break_block_style").</summary>
public enum BrokenElementStyle
{
    Explosion = 0,
    Woody = 1,
    Blast = 2,
    Jewel = 3,
}

/// <summary>Angle helpers shared by the catalogue and the pieces.</summary>
public static class BlockAngles
{
    /// <summary>The four rotations in catalogue order.</summary>
    public static readonly BlockAngle[] All = { BlockAngle.ANGLE_0, BlockAngle.ANGLE_90, BlockAngle.ANGLE_180, BlockAngle.ANGLE_270 };

    /// <summary>Folds any whole number of degrees into 0..359 (a negative angle gets 360 added).</summary>
    public static int Normalize(int degrees)
    {
        int a = degrees % 360;
        return a < 0 ? a + 360 : a;
    }

    /// <summary>Rotates an offset clockwise about the origin: 90 gives (y, -x), 180 (-x, -y), 270 (-y, x).</summary>
    public static GridCoordinate Rotate(GridCoordinate c, int degrees) => Normalize(degrees) switch
    {
        90 => new GridCoordinate(c.y, -c.x),
        180 => new GridCoordinate(-c.x, -c.y),
        270 => new GridCoordinate(-c.y, c.x),
        _ => c,
    };
}
