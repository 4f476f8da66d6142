/*
 * Follows a pooled woody break effect from Init, which picks the picture, through Break, which
 * animates it and returns the node to the pool when its time is up.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class WoodyEffectTests
{
    [Fact]
    public void The_woody_picture_flashes_in_shrinks_fades_and_returns_after_its_duration()
    {
        var scene = new EffectScene();
        var node = scene.Pool.Take(EffectTemplates.Woody, new Vector3(0.5f, 0.5f, 0));
        var fx = node.GetComponent<GridElementBreakingFXWoodyStyle>()!;
        var renderer = fx.pRenderer!;
        node.LocalScale = Vector3.One;
        // Starting from alpha 0 makes the flash-in measurable.
        renderer.Color = new Color(1, 1, 1, 0);
        fx.Init(3, 1);
        Assert.Same(EffectArt.WoodyOneLine[3], renderer.Picture);

        // The samples fall at about 0.1, 0.28, 0.58 and 0.71 s of a 0.68 s effect: fading in,
        // fully opaque, fading out while still in use, and returned.
        fx.Break(0.68f);
        scene.StepSeconds(0.1f);
        Assert.Equal(1f, node.LocalScale.X, 2);
        Assert.InRange(renderer.Opacity, 0.3f, 0.45f);

        scene.StepSeconds(0.18f);
        Assert.Equal(1f, renderer.Opacity, 1);

        scene.StepSeconds(0.3f);
        Assert.True(scene.Pool.IsOut(node));
        Assert.InRange(renderer.Opacity, 0.1f, 0.4f);

        scene.StepSeconds(0.13f);
        Assert.False(scene.Pool.IsOut(node));
        Assert.Equal(0f, node.LocalScale.X, 2);
    }

    [Fact]
    public void Two_or_more_lines_use_the_bigger_set_and_an_unset_order_the_first_picture()
    {
        var scene = new EffectScene();
        var fx = scene.Pool.Take(EffectTemplates.Woody, Vector3.Zero).GetComponent<GridElementBreakingFXWoodyStyle>()!;

        // An order of -1 takes the first picture and 40, past the end, the last; line counts 2 and
        // 3 share one set.
        fx.Init(-1, 2);
        Assert.Same(EffectArt.WoodyThreeLines[0], fx.pRenderer!.Picture);
        fx.Init(40, 3);
        Assert.Same(EffectArt.WoodyThreeLines[^1], fx.pRenderer.Picture);
    }
}
