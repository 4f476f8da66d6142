/*
 * Checks the board rules on BoardModel alone, without a scene or cells. Boards are drawn as rows
 * of text with the top row first, and pieces are written as offsets from an anchor square. A
 * placement goes through a fixed order: Fits or TryCover, then LinesCompletedBy on the cover, then
 * Place, then Clear with the lines found earlier. The theories take their boards and expected
 * results from the two case tables, and the last test runs the whole sequence at each position to
 * show that it allocates nothing.
 */
namespace Kadro.Tests.Board;

public class BoardModelTests
{
    /// <summary>A model from rows of text, top row (y = 9) first: '#' filled, anything else empty; missing rows are empty.</summary>
    private static BoardModel Drawn(params string[] rows)
    {
        // The default value is an empty board, so only '#' squares need setting.
        var model = default(BoardModel);
        for (int r = 0; r < rows.Length; r++)
        {
            for (int x = 0; x < rows[r].Length; x++)
            {
                // Text row 0 is the top, so row r lands at y = 9 - r; for example the fifth string
                // is y = 5.
                if (rows[r][x] == '#') model.Set(x, BoardModel.Size - 1 - r, true);
            }
        }

        return model;
    }

    private static readonly string[] Full = Enumerable.Repeat("##########", 10).ToArray();

    private static string[] FullExcept(params (int X, int Y)[] holes)
    {
        // Edits fresh character arrays, so the shared Full rows stay as they are for other cases.
        var rows = Full.Select(r => r.ToCharArray()).ToArray();
        foreach (var (x, y) in holes) rows[BoardModel.Size - 1 - y][x] = '.';
        return rows.Select(r => new string(r)).ToArray();
    }

    /// <summary>Row 3 and column 7 full but for the cell they share.</summary>
    private static readonly string[] CrossShortOfSevenThree = Enumerable.Range(0, 10).Select(r => r == 6 ? "#######.##" : ".......#..").ToArray();

    private static GridCoordinate[] Squares(string offsets) => BoardGridTests.Parse(offsets).ToArray();

    /// <summary>
    /// Each case gives a failure message, the board, the piece's offsets, the anchor cell and the
    /// expected answer. In the last one the piece would cover (3, 6), (4, 6) and (5, 6); the ends
    /// are holes, but (4, 6) is filled.
    /// </summary>
    public static TheoryData<string, string[], string, int, int, bool> FitCases => new()
    {
        { "a domino at the right edge", Array.Empty<string>(), "0,0 1,0", 8, 0, true },
        { "a domino one past the right edge", Array.Empty<string>(), "0,0 1,0", 9, 0, false },
        { "reaching left of the bottom-left corner", Array.Empty<string>(), "0,0 -1,0", 0, 0, false },
        { "reaching below the bottom row", Array.Empty<string>(), "0,0 0,-1", 5, 0, false },
        { "reaching above the top-right corner", Array.Empty<string>(), "0,0 0,1", 9, 9, false },
        { "turned shape into the top-right corner", Array.Empty<string>(), "0,0 -1,0 0,-1", 9, 9, true },
        { "the first square off the board", Array.Empty<string>(), "0,0 1,0", -1, 4, false },
        { "a ten-long row", Array.Empty<string>(), "0,0 1,0 2,0 3,0 4,0 5,0 6,0 7,0 8,0 9,0", 0, 3, true },
        { "one square on a filled cell", new[] { "", "", "", "", ".....#" }, "0,0 1,0 0,1 1,1", 4, 4, false },
        { "next to the filled cell", new[] { "", "", "", "", ".....#" }, "0,0 1,0 0,1 1,1", 6, 4, true },
        { "the last hole of a full board", FullExcept((3, 6)), "0,0", 3, 6, true },
        { "two holes a gap apart", FullExcept((3, 6), (5, 6)), "0,0 1,0 2,0", 3, 6, false },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Fits_needs_every_square_on_an_empty_cell_of_the_board(string because, string[] board, string offsets, int x, int y, bool fits)
    {
        var model = Drawn(board);
        Assert.True(fits == model.Fits(Squares(offsets), x, y), because);
        // The cover agrees: a square off the board gives none, and an overlap shows in it.
        bool inside = BoardModel.TryCover(Squares(offsets), x, y, out var cover);
        // Fits must equal the two-step route of cover plus overlap test, so callers may use
        // either. `inside` has to be checked as well: an empty cover overlaps nothing and would
        // pass for a fit.
        Assert.True(fits == (inside && !model.Overlaps(cover)), because);
        if (!inside) Assert.True(cover.IsEmpty, because);
    }

    [Fact]
    public void A_piece_without_squares_fits_nowhere()
    {
        // With no squares there is nothing to collide, so a plain loop over them would answer
        // true; the rule is false.
        Assert.False(default(BoardModel).Fits(ReadOnlySpan<GridCoordinate>.Empty, 4, 4));
        Assert.False(default(BoardModel).FitsAnywhere(ReadOnlySpan<GridCoordinate>.Empty));
    }

    [Fact]
    public void Fits_anywhere_finds_the_one_place_left()
    {
        // The holes are (0, 9), (1, 9) and (1, 8). Anchored at (0, 9), the first shape covers
        // exactly these; the second needs (0, 8), which is filled.
        var model = Drawn(FullExcept((0, 9), (1, 9), (1, 8)));
        Assert.True(model.FitsAnywhere(Squares("0,0 1,0 1,-1")));
        Assert.False(model.FitsAnywhere(Squares("0,0 1,0 0,-1")));
        Assert.False(Drawn(Full).FitsAnywhere(Squares("0,0")));
    }

    /// <summary>
    /// The last two values are bit masks: bit y for row y and bit x for column x. In the column
    /// case, y = 0 to 6 of column 9 are filled and the piece adds 7 to 9, giving 1 &lt;&lt; 9. In
    /// the last case other rows are full too, but only row 4 passes through the piece; column 4
    /// still lacks (4, 5).
    /// </summary>
    public static TheoryData<string, string[], string, int, int, int, int> LineCases => new()
    {
        { "nothing completed", new[] { "", "", "", "", "", "", "", "", "", "#####" }, "0,0 1,0", 5, 0, 0, 0 },
        { "a row", new[] { "", "", "", "", "", "", "", "", "", "####..####" }, "0,0 1,0", 4, 0, 0b1, 0 },
        { "a column", Enumerable.Range(0, 10).Select(r => r < 3 ? "" : ".........#").ToArray(), "0,0 0,1 0,2", 9, 7, 0, 1 << 9 },
        { "a row and a column crossing at the piece", CrossShortOfSevenThree, "0,0", 7, 3, 1 << 3, 1 << 7 },
        { "two rows and two columns", FullExcept((0, 0), (1, 0), (0, 1), (1, 1)), "0,0 1,0 0,1 1,1", 0, 0, 0b11, 0b11 },
        { "a full row the piece does not cross is not its line", FullExcept((4, 4), (4, 5), (6, 5)), "0,0", 4, 4, 1 << 4, 0 },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Lines_completed_are_the_full_rows_and_columns_through_the_placement(string because, string[] board, string offsets, int x, int y, int rows, int columns)
    {
        var model = Drawn(board);
        Assert.True(model.Fits(Squares(offsets), x, y), because);
        // The result can be ignored because Fits has just shown that each square is on the board.
        BoardModel.TryCover(Squares(offsets), x, y, out var cover);
        var lines = model.LinesCompletedBy(cover);
        Assert.Equal((rows, columns), (lines.Rows, lines.Columns));
        // Count adds rows and columns, so a crossing pair counts as two although it shares a cell.
        Assert.Equal(System.Numerics.BitOperations.PopCount((uint)rows) + System.Numerics.BitOperations.PopCount((uint)columns), lines.Count);
    }

    [Fact]
    public void Placing_and_clearing_empty_exactly_the_completed_lines()
    {
        // The cross short of (7, 3), and a stray square in the top-left corner.
        var rows = CrossShortOfSevenThree.ToArray();
        // Replaces the top row, keeping the '#' at x = 7 that belongs to column 7 and adding the
        // stray at (0, 9).
        rows[0] = "#......#..";
        var model = Drawn(rows);
        BoardModel.TryCover(Squares("0,0"), 7, 3, out var cover);
        // The lines are worked out before the piece is placed; the cover supplies the missing
        // square.
        var lines = model.LinesCompletedBy(cover);

        model.Place(cover);
        // Nine cells of row 3, nine of column 7, the stray and the placed square make 20.
        Assert.Equal(20, model.FilledCount);
        Assert.True(model.IsFilled(7, 3));
        // A cell belongs to the lines if its row or its column does: (7, 0) by column 7, (0, 3) by
        // row 3, (0, 9) by neither.
        Assert.True(lines.Contains(7, 0) && lines.Contains(0, 3) && !lines.Contains(0, 9));

        model.Clear(lines);
        Assert.Equal(Drawn("#"), model);
        Assert.Equal("#.........\n" + string.Join("\n", Enumerable.Repeat("..........", 9)), model.ToString());
    }

    [Fact]
    public void Rows_and_columns_read_as_masks()
    {
        // The eighth string is y = 2 and the tenth is y = 0, so the filled cells are (0, 2), (2,
        // 2) and (2, 0). Row masks have bit x, column masks bit y: column 2 has bits 0 and 2.
        var model = Drawn("", "", "", "", "", "", "", "#.#", "", "..#");
        Assert.Equal(0b101, model.Row(2));
        Assert.Equal(0b0101, model.Column(2));
        Assert.Equal(0b100, model.Column(0));
        // Reading outside the board answers false, while writing there throws.
        Assert.False(model.IsFilled(-1, 2));
        Assert.False(model.IsFilled(2, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => model.Set(10, 0, true));
    }

    [Fact]
    public void A_copy_is_a_board_of_its_own()
    {
        var model = Drawn("#");
        // Assignment must copy the squares themselves; trial placements, as in the allocation test
        // below, rely on this to leave the source board alone.
        var copy = model;
        copy.Set(5, 5, true);
        Assert.False(model.IsFilled(5, 5));
        Assert.NotEqual(model, copy);
    }

    [Fact]
    public void The_rules_allocate_nothing()
    {
        var model = Drawn(FullExcept((4, 3), (5, 3), (5, 4), (0, 0), (9, 9)));
        var squares = Squares("0,0 1,0 1,1");
        int Round()
        {
            int n = 0;
            for (int x = 0; x < BoardModel.Size; x++)
            {
                for (int y = 0; y < BoardModel.Size; y++)
                {
                    if (!model.Fits(squares, x, y) || !BoardModel.TryCover(squares, x, y, out var cover)) continue;
                    // Plays the move on a copy, so each position and each later round starts from
                    // the same board.
                    var after = model;
                    var lines = after.LinesCompletedBy(cover);
                    after.Place(cover);
                    after.Clear(lines);
                    n += lines.Count + after.FilledCount;
                }
            }

            return n + (model.FitsAnywhere(squares) ? 1 : 0);
        }

        // One place fits; it completes rows 3 and 4 and columns 4 and 5, leaving 62 of the 98 squares.
        Assert.Equal(4 + 62 + 1, Round());
        int total = 0;
        AllocationCheck.AssertNoneInSomeRun(() =>
        {
            // Starts again from zero in each run of the delegate, so the final check sees one
            // run's 20 rounds and not a sum over several.
            total = 0;
            // The counter covers the current thread only, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) total += Round();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(20 * 67, total);
    }
}
