using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>
/// One frame of a busy scene: 200 nodes (some nested) with a sprite and a trivial component
/// each, 500 endless tweens of every kind (a few of them sequences) and 20 tasks that only wait.
/// The frame must stay well under a millisecond and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private GameContext _context = null!;

    private sealed class Ticker : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _context = new GameContext(new GameContextOptions { Seed = 1234 });
        _context.Scenes.Register("bench", Build);
        _context.Scenes.LoadNow("bench");
        // Past every first-frame step and start-value read: the steady state is measured.
        for (int i = 0; i < 120; i++) _context.Step(1 / 60f);
    }

    [Benchmark]
    public void StepOneFrame() => _context.Step(1 / 60f);

    private static IEnumerator WaitLong(Ticker owner)
    {
        yield return Wait.Seconds(1e6f);
        owner.Frames = -1;
    }

    private void Build(Scene scene)
    {
        var nodes = new List<Node>(200);
        for (int i = 0; i < 200; i++)
        {
            // Every fourth node starts a new chain under the root; the others nest up to three deep.
            var parent = i % 4 == 0 ? scene.Root : nodes[^1];
            var node = parent.CreateChild("node" + i);
            node.LocalPosition = new Vector3(i % 10, i / 10, 0);
            node.AddComponent<SpriteRenderer>().Color = Color.White;
            var ticker = node.AddComponent<Ticker>();
            if (i < 20) ticker.StartTask(WaitLong(ticker));
            nodes.Add(node);
        }

        var tweens = _context.Tweens;
        int made = 0;
        int callbacks = 0;
        for (int i = 0; made < 480; i++)
        {
            var node = nodes[i % nodes.Count];
            var sprite = node.GetComponent<SpriteRenderer>()!;
            switch (i % 5)
            {
                case 0:
                    node.LocalMoveTo(node.LocalPosition + new Vector3(0.5f, 0.25f, 0), 0.8f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    node.ScaleTo(1.2f, 0.6f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    sprite.ColorTo(new Color(1f, 0.5f, 0.2f, 1f), 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 3:
                    node.LocalRotateTo(360f, 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
                default:
                    sprite.FadeTo(0.3f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
                    break;
            }

            made++;
        }

        // Twenty sequences of two tweens, a callback and an interval each.
        for (int i = 0; i < 20; i++)
        {
            var node = nodes[i * 10];
            tweens.Sequence()
                .Append(node.LocalMoveYTo(node.LocalPosition.Y + 1f, 0.4f))
                .Join(node.ScaleTo(0.8f, 0.3f))
                .AppendCallback(() => callbacks++)
                .AppendInterval(0.2f)
                .SetLoops(-1);
        }

        if (tweens.ActiveCount != 500) throw new InvalidOperationException($"Expected 500 tweens, made {tweens.ActiveCount}.");
    }
}
