using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kadro;

/// <summary>
/// Which cells of the board hold a square, one bit mask a row: bit x of row y is the cell (x, y),
/// x from the left and y from the bottom. The rules of placing live here and nowhere else: whether a
/// piece fits, which rows and columns a placement completes, placing it and clearing lines.
/// <para>
/// A value of twenty bytes: a copy is a board to try moves on, and nothing here allocates. A piece is
/// given as its squares' offsets from its first square (<see cref="GridCoordinate"/>, as the shape
/// catalogue lists them) and the cell that first square goes on; placed, it is a cover, a model that
/// holds only the piece's cells.
/// </para>
/// </summary>
public struct BoardModel : IEquatable<BoardModel>
{
    public const int Size = Board.GRID_NUMBER;

    /// <summary>The mask of a complete row or column.</summary>
    public const int FullLine = (1 << Size) - 1;

    [InlineArray(Size)]
    private struct RowMasks
    {
        private ushort _row;
    }

    private RowMasks _rows;

    public readonly bool IsFilled(int x, int y) => (uint)x < Size && (uint)y < Size && (_rows[y] & (1 << x)) != 0;

    public void Set(int x, int y, bool filled)
    {
        if ((uint)x >= Size || (uint)y >= Size) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the board");
        if (filled) _rows[y] = (ushort)(_rows[y] | (1 << x));
        else _rows[y] = (ushort)(_rows[y] & ~(1 << x));
    }

    /// <summary>Row y as a mask: bit x is the cell (x, y).</summary>
    public readonly int Row(int y) => _rows[y];

    /// <summary>Column x as a mask: bit y is the cell (x, y).</summary>
    public readonly int Column(int x)
    {
        int column = 0;
        for (int y = 0; y < Size; y++) column |= ((_rows[y] >> x) & 1) << y;
        return column;
    }

    public readonly int FilledCount
    {
        get
        {
            int n = 0;
            for (int y = 0; y < Size; y++) n += BitOperations.PopCount(_rows[y]);
            return n;
        }
    }

    public readonly bool IsEmpty => FilledCount == 0;

    /// <summary>
    /// The cells a piece covers with its first square on (x, y); false, with an empty cover, when a
    /// square falls outside the board. Whether those cells are free is <see cref="Overlaps"/>.
    /// </summary>
    public static bool TryCover(ReadOnlySpan<GridCoordinate> squares, int x, int y, out BoardModel cover)
    {
        cover = default;
        for (int i = 0; i < squares.Length; i++)
        {
            int cx = x + squares[i].x, cy = y + squares[i].y;
            if ((uint)cx >= Size || (uint)cy >= Size)
            {
                cover = default;
                return false;
            }

            cover._rows[cy] = (ushort)(cover._rows[cy] | (1 << cx));
        }

        return true;
    }

    /// <summary>Whether any cell is filled in both.</summary>
    public readonly bool Overlaps(in BoardModel other)
    {
        for (int y = 0; y < Size; y++)
        {
            if ((_rows[y] & other._rows[y]) != 0) return true;
        }

        return false;
    }

    /// <summary>
    /// Whether the piece can go with its first square on (x, y): every square on an empty cell of the
    /// board. A piece with no squares fits nowhere.
    /// </summary>
    public readonly bool Fits(ReadOnlySpan<GridCoordinate> squares, int x, int y)
    {
        if (squares.Length == 0) return false;
        for (int i = 0; i < squares.Length; i++)
        {
            int cx = x + squares[i].x, cy = y + squares[i].y;
            if ((uint)cx >= Size || (uint)cy >= Size || (_rows[cy] & (1 << cx)) != 0) return false;
        }

        return true;
    }

    /// <summary>Whether the piece fits with its first square on some cell.</summary>
    public readonly bool FitsAnywhere(ReadOnlySpan<GridCoordinate> squares)
    {
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                if (Fits(squares, x, y)) return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The rows and columns through the cover that are complete once it is filled in. A line that was
    /// complete already but does not cross the cover is not the placement's.
    /// </summary>
    public readonly BoardLines LinesCompletedBy(in BoardModel cover)
    {
        int rows = 0, columns = FullLine, crossed = 0;
        for (int y = 0; y < Size; y++)
        {
            int piece = cover._rows[y];
            int row = _rows[y] | piece;
            if (row == FullLine && piece != 0) rows |= 1 << y;
            columns &= row;
            crossed |= piece;
        }

        return new BoardLines(rows, columns & crossed);
    }

    /// <summary>Fills the cover's cells.</summary>
    public void Place(in BoardModel cover)
    {
        for (int y = 0; y < Size; y++) _rows[y] = (ushort)(_rows[y] | cover._rows[y]);
    }

    /// <summary>Empties every cell of the given rows and columns.</summary>
    public void Clear(BoardLines lines)
    {
        int keepInRow = ~lines.Columns & FullLine;
        for (int y = 0; y < Size; y++) _rows[y] = (ushort)((lines.Rows >> y & 1) != 0 ? 0 : _rows[y] & keepInRow);
    }

    public readonly bool Equals(BoardModel other)
    {
        for (int y = 0; y < Size; y++)
        {
            if (_rows[y] != other._rows[y]) return false;
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is BoardModel other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        for (int y = 0; y < Size; y++) hash.Add(_rows[y]);
        return hash.ToHashCode();
    }

    public static bool operator ==(BoardModel a, BoardModel b) => a.Equals(b);

    public static bool operator !=(BoardModel a, BoardModel b) => !a.Equals(b);

    /// <summary>The board drawn as text, top row first: '#' filled, '.' empty.</summary>
    public override readonly string ToString()
    {
        var text = new System.Text.StringBuilder(Size * (Size + 1));
        for (int y = Size - 1; y >= 0; y--)
        {
            for (int x = 0; x < Size; x++) text.Append(IsFilled(x, y) ? '#' : '.');
            if (y > 0) text.Append('\n');
        }

        return text.ToString();
    }
}

/// <summary>A set of the board's rows and columns as two masks: bit y of <see cref="Rows"/> is row y, bit x of <see cref="Columns"/> column x.</summary>
public readonly record struct BoardLines(int Rows, int Columns)
{
    public int Count => BitOperations.PopCount((uint)Rows) + BitOperations.PopCount((uint)Columns);

    public bool IsEmpty => (Rows | Columns) == 0;

    public bool HasRow(int y) => ((Rows >> y) & 1) != 0;

    public bool HasColumn(int x) => ((Columns >> x) & 1) != 0;

    /// <summary>Whether the cell (x, y) lies on one of the lines.</summary>
    public bool Contains(int x, int y) => HasRow(y) || HasColumn(x);
}
