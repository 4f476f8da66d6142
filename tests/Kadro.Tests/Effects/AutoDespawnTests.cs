/*
 * Tests that AutoDespawn returns a pooled node once its delay has run out in game time. SceneWith
 * registers a template carrying the component; the tests then take a node, step the scene and ask
 * the pool whether the node is still out.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class AutoDespawnTests
{
    private const string Template = "Test_AutoDespawn";

    private static EffectScene SceneWith(float delay)
    {
        var scene = new EffectScene();
        scene.Pool.Register(Template, () =>
        {
            var node = scene.Context.Scenes.CreateObject(Template);
            // Set inside the factory, so an instance the pool builds has the delay before its
            // first use.
            node.AddComponent<AutoDespawn>().m_DelayTime = delay;
            return node;
        });
        return scene;
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(0.5f)]
    public void An_effect_goes_back_to_the_pool_after_its_delay(float delay)
    {
        var scene = SceneWith(delay);
        var node = scene.Pool.Take(Template, new Vector3(1, 2, 0));

        // Stops 0.05 s short of the delay; the next 0.1 s ends 0.05 s past it.
        scene.StepSeconds(delay - 0.05f);
        Assert.True(scene.Pool.IsOut(node));
        Assert.True(node.ActiveSelf);

        scene.StepSeconds(0.1f);
        Assert.False(scene.Pool.IsOut(node));
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void The_default_delay_is_four_seconds()
    {
        Assert.Equal(4f, new AutoDespawn().m_DelayTime);
    }

    [Fact]
    public void A_reused_instance_gets_a_fresh_countdown()
    {
        var scene = SceneWith(1f);
        var node = scene.Pool.Take(Template, Vector3.Zero);
        scene.StepSeconds(0.5f);
        scene.Pool.Return(node);

        var again = scene.Pool.Take(Template, Vector3.Zero);
        Assert.Same(node, again);
        // The first use ran 0.5 s, so a countdown carried over would stand at 1.25 s and have
        // expired. A fresh one stands at 0.75 s and expires in the next 0.3 s.
        scene.StepSeconds(0.75f);
        Assert.True(scene.Pool.IsOut(again), "the first use's countdown must not send the second use back");

        scene.StepSeconds(0.3f);
        Assert.False(scene.Pool.IsOut(again));
    }

    [Fact]
    public void A_zero_scale_of_time_holds_the_effect()
    {
        var scene = SceneWith(0.5f);
        var node = scene.Pool.Take(Template, Vector3.Zero);
        scene.Context.Clock.TimeScale = 0;
        scene.Step(120);
        Assert.True(scene.Pool.IsOut(node));
    }
}
