using BenchmarkDotNet.Attributes;
using Kadro;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>The drag evaluation on the live board: every drag movement asks it which lines the piece would complete.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private Board _board = null!;
    private List<GridElement> _hover = null!;
    private GridElementTypeData _red = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = new GameContext(new GameContextOptions { Seed = 1 });
        var colours = GridElementTypeConfigures.CreateDefault();
        BoardPoolTemplates.RegisterGridElement(context);
        var node = context.Scenes.CreateObject("Board");
        _board = node.AddComponent<Board>();
        _board.m_Container = node.CreateChild("Grid");
        _board.m_GridElementTypeConfigures = colours;
        _board.Configure(null);
        for (int i = 0; i < 11; i++) context.Step(1f / 60f);
        var blue = colours.GetDataByType(GridElementType.Blue);
        _red = colours.GetDataByType(GridElementType.Red);
        // A busy board: row 3 and column 5 one L-piece short of complete, scattered squares elsewhere.
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                bool hole = (x, y) is (4, 3) or (5, 3) or (5, 4);
                if (!hole && (y == 3 || x == 5 || (x * 7 + y * 3) % 4 == 0)) _board.GetElement(x, y)!.FillWithData(blue, false, false);
            }
        }

        _hover = new List<GridElement> { _board.GetElement(4, 3)!, _board.GetElement(5, 3)!, _board.GetElement(5, 4)! };
    }

    [Benchmark]
    public int HandleBreakingElements() => _board.HandleBreakingElements(_hover, _red, out int lines).Count + lines;
}
