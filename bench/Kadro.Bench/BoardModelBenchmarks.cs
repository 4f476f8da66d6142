using BenchmarkDotNet.Attributes;
using Kadro;

namespace Kadro.Bench;

/// <summary>
/// The board model's rules, which the drag evaluation, the best-fit search, the bot and the spawn
/// simulator call for every placement they try. The board is the busy one of <see cref="BoardBenchmarks"/>:
/// row 3 and column 5 an L-piece short of complete, scattered squares elsewhere. None may allocate.
/// </summary>
[MemoryDiagnoser]
public class BoardModelBenchmarks
{
    private static readonly GridCoordinate[] LPiece = { new(0, 0), new(1, 0), new(1, 1) };

    // The long bar of five, upright: it fits nowhere on this board, so a search for a place tries every cell.
    private static readonly GridCoordinate[] UprightBar = { new(0, 0), new(0, 1), new(0, 2), new(0, 3), new(0, 4) };

    private BoardModel _board;
    private BoardModel _cover;

    [GlobalSetup]
    public void Setup()
    {
        for (int x = 0; x < BoardModel.Size; x++)
        {
            for (int y = 0; y < BoardModel.Size; y++)
            {
                bool hole = (x, y) is (4, 3) or (5, 3) or (5, 4);
                if (!hole && (y == 3 || x == 5 || (x * 7 + y * 3) % 4 == 0 || y % 2 == 1)) _board.Set(x, y, true);
            }
        }

        if (!BoardModel.TryCover(LPiece, 4, 3, out _cover) || _board.Overlaps(_cover)) throw new InvalidOperationException("The L-piece must fit at (4, 3).");
        if (_board.FitsAnywhere(UprightBar)) throw new InvalidOperationException("The upright bar must fit nowhere.");
    }

    [Benchmark]
    public bool Fits() => _board.Fits(LPiece, 4, 3);

    [Benchmark]
    public int LinesCompletedBy()
    {
        BoardModel.TryCover(LPiece, 4, 3, out var cover);
        return _board.LinesCompletedBy(cover).Count;
    }

    [Benchmark]
    public int PlaceAndClear()
    {
        var after = _board;
        var lines = after.LinesCompletedBy(_cover);
        after.Place(_cover);
        after.Clear(lines);
        return after.FilledCount;
    }

    [Benchmark]
    public bool FitsAnywhereWhenNowhere() => _board.FitsAnywhere(UprightBar);
}
