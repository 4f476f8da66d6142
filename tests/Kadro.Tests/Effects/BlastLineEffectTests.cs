/*
 * Tests the line blast effect as taken from the pool: its sweep, its shards, its return and its
 * memory use. The tests step an EffectScene and then read the component's parts directly.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class BlastLineEffectTests
{
    [Fact]
    public void A_line_effect_sweeps_the_ten_cells_and_returns_itself()
    {
        var scene = new EffectScene();
        var node = scene.Pool.Take(EffectTemplates.Blast(GridElementType.Green), new Vector3(0, 1, 0));
        var fx = node.GetComponent<BlastLineEffect>()!;

        // Just past the end of the sweep, when both fronts should have come to rest at opposite
        // ends of the line.
        scene.StepSeconds(BlastLineEffect.SWEEP_TIME + 0.02f);
        Assert.Equal(BlastLineEffect.HALF_LENGTH, fx.m_FrontA!.Node.LocalPosition.X, 3);
        Assert.Equal(-BlastLineEffect.HALF_LENGTH, fx.m_FrontB!.Node.LocalPosition.X, 3);
        Assert.True(fx.m_Beam!.IsDrawn);
        Assert.True(fx.m_Shards!.AliveCount > 0);

        scene.StepSeconds(EffectTemplates.BLAST_LIFETIME);
        Assert.False(scene.Pool.IsOut(node));
        Assert.False(fx.m_Shards.IsPlaying);
    }

    [Fact]
    public void A_column_effect_throws_its_shards_from_along_the_column()
    {
        var scene = new EffectScene();
        var node = scene.Pool.Take(EffectTemplates.Blast(GridElementType.Red), new Vector3(2, 0, 0));
        // A quarter turn lays the effect's local X axis along world Y, so the spread in Y below
        // measures the length of the line.
        node.LocalRotation = 90;
        var shards = node.GetComponent<BlastLineEffect>()!.m_Shards!;
        scene.Step(20);

        var drawn = new List<SpriteRenderer>();
        shards.CollectVisible(drawn);
        Assert.NotEmpty(drawn);
        float spreadY = drawn.Max(r => r.Node.Position.Y) - drawn.Min(r => r.Node.Position.Y);
        Assert.True(spreadY > 4f, $"shards spread {spreadY} units along the column");
    }

    [Fact]
    public void A_running_blast_allocates_nothing_per_frame()
    {
        var scene = new EffectScene();
        // A first use builds the particles; the measured one is a reused instance in full flight.
        var first = scene.Pool.Take(EffectTemplates.Blast(GridElementType.Blue), Vector3.Zero);
        scene.StepSeconds(EffectTemplates.BLAST_LIFETIME + 0.1f);
        Assert.False(scene.Pool.IsOut(first));
        AllocationCheck.AssertNoneInSomeRun(() =>
        {
            var blast = scene.Pool.Take(EffectTemplates.Blast(GridElementType.Blue), Vector3.Zero);
            // Three steps pass before the first reading, which keeps the cost of taking and
            // starting the effect out of the measurement.
            scene.Step(3);
            // The counter covers the current thread, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Step(30);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Plays the blast out so that it is back in the pool and the next run reuses an
            // instance instead of building one.
            scene.StepSeconds(EffectTemplates.BLAST_LIFETIME);
            Assert.False(scene.Pool.IsOut(blast));
            return allocated;
        });
    }
}
