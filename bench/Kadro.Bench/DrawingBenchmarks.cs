using BenchmarkDotNet.Attributes;
using Kadro;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>
/// The per-frame world collection of the game scene (background, board frame and 100 cells), which
/// must allocate nothing, and the one-time software painting of the larger pictures at start.
/// </summary>
[MemoryDiagnoser]
public class DrawingBenchmarks
{
    private GameHarness _harness = null!;
    private readonly WorldDrawCollector _collector = new();
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _harness = new GameHarness(seed: 1);
        _harness.Step(2);
        _collector.Collect(_harness.Context, _list);
    }

    [Benchmark]
    public int CollectWorld()
    {
        _collector.Collect(_harness.Context, _list);
        return _list.Items.Count;
    }

    [Benchmark]
    public PixelCanvas PaintBoardFrame() => PixelCanvas.Paint(ChromeArt.BoardFrame);

    [Benchmark]
    public PixelCanvas PaintEmptyCell() => PixelCanvas.Paint(ChromeArt.EmptyCell);
}
