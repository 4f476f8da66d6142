/*
 * Times two per-frame jobs of the UI, gathering what to draw and testing whether a point lies over
 * something interactive. Setup stacks four layers of 25 elements, each with an image, a button and
 * a text, and both benchmarks query that unchanged tree.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kadro.Engine;

[MemoryDiagnoser]
public class UIBenchmarks
{
    private GameContext _context = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _context = new GameContext(new GameContextOptions { Seed = 1 });
        _context.SetScreenSize(1080, 2400);
        for (int l = 0; l < 4; l++)
        {
            var node = _context.Scenes.CreateObject($"Layer{l}");
            node.AddComponent<UILayer>().SortOrder = l;
            node.AddComponent<LayoutScaler>();
            node.AddComponent<InputReceiver>();
            var contents = node.CreateChild("Contents");
            contents.AddComponent<RectNode>().Stretch();
            contents.AddComponent<OpacityGroup>();
            for (int i = 0; i < 25; i++)
            {
                var b = contents.CreateChild($"B{i}").AddComponent<RectNode>();
                // Offsets run from -300 to 420 in steps of 30 while each element is 60 high, so
                // neighbours overlap by half.
                b.Place(new Vector2(0.5f, 0.5f), new Vector2(0, i * 30 - 300), new Vector2(300, 60));
                b.Node.AddComponent<UIImage>();
                b.Node.AddComponent<UIButton>();
                b.Node.AddComponent<UIText>().Text = "Play <color=#FFD700>now</color>";
            }
        }
    }

    [Benchmark]
    public int CollectDrawables()
    {
        // Emptied first, so the count covers one pass and the reused list does not grow between
        // calls.
        _list.Clear();
        _context.UI.CollectDrawables(_list);
        return _list.Items.Count;
    }

    /// <summary>
    /// The point is the centre of the 1080 x 2400 screen set above.
    /// </summary>
    [Benchmark]
    public bool PointerOverUI() => _context.UI.IsOverInteractiveElement(new Vector2(540, 1200));
}
