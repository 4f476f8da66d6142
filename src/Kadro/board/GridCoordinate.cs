namespace Kadro;

/// <summary>
/// A cell of the board (x column from the left, y row from the bottom), or a piece square's
/// offset from the piece's first square.
/// </summary>
public struct GridCoordinate : IEquatable<GridCoordinate>
{
    public int x;
    public int y;

    public GridCoordinate(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Compare(GridCoordinate other) => x == other.x && y == other.y;

    public readonly bool Equals(GridCoordinate other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is GridCoordinate other && Equals(other);

    public override readonly int GetHashCode() => (x * 397) ^ y;

    public override readonly string ToString() => $"({x}, {y})";

    public static bool operator ==(GridCoordinate a, GridCoordinate b) => a.Equals(b);

    public static bool operator !=(GridCoordinate a, GridCoordinate b) => !a.Equals(b);
}

/// <summary>Value-type comparer so sets of coordinates never box on lookup.</summary>
public sealed class GridCoordinateComparer : IEqualityComparer<GridCoordinate>
{
    public static readonly GridCoordinateComparer Instance = new();

    public bool Equals(GridCoordinate a, GridCoordinate b) => a.x == b.x && a.y == b.y;

    public int GetHashCode(GridCoordinate c) => (c.x * 397) ^ c.y;
}
