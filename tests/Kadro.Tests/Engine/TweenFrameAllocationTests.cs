/*
 * Measures the managed memory taken by frames of a scene full of sprites, tweens, sequences and
 * waiting tasks. The scene's builder gives 60 nodes endless tweens, so the load neither runs out
 * nor needs new objects from the test. After 300 warm-up frames the thread's allocation counter is
 * read around 100 more, and the difference must be zero.
 */
using System.Collections;
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class TweenFrameAllocationTests
{
    private sealed class Spinner : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    private static IEnumerator WaitForever(Spinner owner)
    {
        // Frames starts at 0 and only counts up, so the condition stays false and the task remains
        // waiting throughout the measurement.
        yield return Wait.Until(() => owner.Frames < 0);
    }

    [Fact]
    public void A_busy_frame_allocates_nothing_once_warmed_up()
    {
        var ctx = new GameContext(new GameContextOptions { Seed = 5 });
        ctx.Scenes.Register("busy", scene =>
        {
            var nodes = new List<Node>();
            for (int i = 0; i < 60; i++)
            {
                // Every third node hangs under the root and the next two each under the one
                // before, which gives chains of three whose parents move and scale their children.
                var parent = i % 3 == 0 || nodes.Count == 0 ? scene.Root : nodes[^1];
                var n = parent.CreateChild("n" + i);
                n.AddComponent<SpriteRenderer>();
                var spinner = n.AddComponent<Spinner>();
                if (i < 10) spinner.StartTask(WaitForever(spinner));
                nodes.Add(n);
            }

            int calls = 0;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                var sprite = n.GetComponent<SpriteRenderer>()!;
                // i % 5 spreads the durations from 0.5 to 0.9 s, so the loops do not all wrap in
                // the same frame.
                n.MoveTo(new Vector3(i, 1, 0), 0.5f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo);
                n.ScaleTo(1.5f, 0.7f).SetEase(Ease.OutElastic).SetLoops(-1);
                n.LocalRotateTo(270f, 1.1f).SetLoops(-1, LoopType.Incremental);
                sprite.ColorTo(new Color(1, 0, 0, 1), 0.9f).SetLoops(-1, LoopType.Yoyo);
                sprite.FadeTo(0.2f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
                if (i % 10 == 0) n.ShakePosition(0.4f, 0.2f).SetLoops(-1);
                if (i % 15 == 0)
                {
                    ctx.Tweens.Sequence()
                        .Append(n.LocalMoveYTo(3f, 0.3f))
                        .Join(n.ScaleTo(0.5f, 0.2f).SetEase(Ease.InOutBack))
                        .AppendCallback(() => calls++)
                        .AppendInterval(0.1f)
                        .SetLoops(-1);
                }
            }

            ctx.Tweens.Delay(0.25f, () => calls++).SetLoops(-1);
        });
        // The builder runs here, so nodes, tweens and closures are all created before the counter
        // is first read.
        ctx.Scenes.LoadNow("busy");

        // 300 frames are 5 s. The longest cycle set above is 1.1 s, so each loop has wrapped
        // several times and its wrap path is warm as well.
        for (int i = 0; i < 300; i++) ctx.Step(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ctx.Step(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 60 nodes with 5 tweens each make 300; 6 shakes, 4 sequences and the delay bring it to
        // 311. Fewer would mean that endless tweens had ended and the measured frames were too
        // light.
        Assert.True(ctx.Tweens.ActiveCount > 300);
        Assert.Equal(0, allocated);
    }
}
