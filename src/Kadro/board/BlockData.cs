namespace Kadro;

/// <summary>Square offsets of a shape at one rotation; the first offset is always (0, 0).</summary>
public sealed class ChildrenCoordinateByAngle
{
    public BlockAngle angle;
    public List<GridCoordinate> childrenCoordinate = new();
}

/// <summary>One shape of the catalogue.</summary>
public sealed class BlockData
{
    /// <summary>1-based position in the catalogue.</summary>
    public int id;

    /// <summary>The spawner avoids offering this shape at the same rotation twice in a row.</summary>
    public bool differentAngleEachTurn;

    /// <summary>Rotations in which the shape may be offered.</summary>
    public List<BlockAngle> availableAngles = new();

    /// <summary>Square offsets per rotation, for 0, 90, 180 and 270 in that order.</summary>
    public List<ChildrenCoordinateByAngle> childrenCoordinateByAngleList = new();

    /// <summary>Name of the pool template pieces of this shape are made from.</summary>
    public string pieceTemplate = "";

    /// <summary>
    /// Where the template lays out its squares at rotation 0, in square order, one unit apart and
    /// centred on the piece's origin. The first one is the shape's anchor.
    /// </summary>
    public List<System.Numerics.Vector3> templateSquarePositions = new();

    public override string ToString() => $"{id} {pieceTemplate}";
}
