/*
 * Times one search for the best-fitting piece, made by a real spawner wired to a real board but
 * without the game scene around them. Setup registers the pooled templates, builds the board,
 * loads the remote lists, wires the spawner with three tray slots, steps some frames and then
 * fills half the cells. Both seeds are fixed, so each run searches the same position.
 */
using BenchmarkDotNet.Attributes;
using Kadro;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>The best-fit scan of a fit turn, on a half-full board with the default fit list.</summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    private BlockSpawner _spawner = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = new GameContext(new GameContextOptions { Seed = 1, Resources = KadroApp.EmbeddedResources });
        var colours = GridElementTypeConfigures.CreateDefault();
        var shapes = BlockConfigures.CreateDefault();
        BoardPoolTemplates.RegisterGridElement(context);
        BoardPoolTemplates.RegisterPieces(context, shapes);
        var boardNode = context.Scenes.CreateObject("Board");
        var board = boardNode.AddComponent<Board>();
        board.m_Container = boardNode.CreateChild("Grid");
        board.m_GridElementTypeConfigures = colours;
        board.Configure(null);

        // The two lists are fetched before the spawner is wired and configured with this
        // component.
        var remote = context.Scenes.CreateObject("Remote").AddComponent<RemoteConfigure>();
        remote.FetchCanFitBlockIdArray();
        remote.FetchUniqueBlockIdInOneSpawnArray();

        var tray = context.Scenes.CreateObject("Tray");
        _spawner = tray.AddComponent<BlockSpawner>();
        _spawner.m_BlockContainer = tray;
        _spawner.Wire(board, shapes, colours, remote, new[] { tray.CreateChild("0"), tray.CreateChild("1"), tray.CreateChild("2") });
        _spawner.Configure(null);
        for (int i = 0; i < 12; i++) context.Step(1f / 60f);

        // Fifty cells filled at seeded random places.
        var blue = colours.GetDataByType(GridElementType.Blue);
        var random = new GameRandom(7);
        var cells = Enumerable.Range(0, 100).ToList();
        random.Shuffle(cells);
        // Shuffling distinct indices and taking fifty gives exactly fifty different cells, with no
        // retry for duplicates. An index splits into column and row: 47 becomes (7, 4).
        foreach (int c in cells.Take(50)) board.GetElement(c % 10, c / 10)!.FillWithData(blue, false, false);
    }

    [Benchmark]
    public int FindBlockForBestMatching()
    {
        // Two of the outputs go into the return value, which keeps the search from being optimised
        // away.
        _spawner.FindBlockForBestMatching(out int id, out _, out _, out _, out int lines);
        return id + lines;
    }
}
