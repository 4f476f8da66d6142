/*
 * Drives a single fade step by hand. CreateTween finds the sprite on the node, keeps it and its
 * alpha for later, and returns a tween that the scene's frames advance; Reset puts the kept alpha
 * back. A node without a sprite gives null and a logged error.
 */
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class FadeSpriteTweenActionTests
{
    [Fact]
    public void The_step_fades_the_sprite_and_reset_restores_its_opacity_only()
    {
        var scene = new EffectScene();
        var node = scene.Context.Scenes.CreateObject("Sprite");
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var step = new FadeSpriteTweenAction(0f);

        Assert.NotNull(step.CreateTween(node, 0.5f));
        Assert.Same(sprite, step.targetSprite);
        Assert.Equal(0.8f, step.previousAlpha);
        scene.StepSeconds(0.55f);
        Assert.Equal(0f, sprite.Opacity, 3);

        // Red changes after the fade, so the last compare can tell a restored alpha from a
        // restored whole colour.
        sprite.Color = sprite.Color with { R = 1 };
        step.Reset();
        Assert.Equal(new Color(1f, 0.4f, 0.6f, 0.8f), sprite.Color);
    }

    [Fact]
    public void A_target_without_a_sprite_logs_and_plays_nothing()
    {
        var scene = new EffectScene();
        var node = scene.Context.Scenes.CreateObject("Empty");
        var step = new FadeSpriteTweenAction(1f);

        Assert.Null(step.CreateTween(node, 1f));
        step.Reset();

        var log = (MemoryLogSink)scene.Context.Log;
        Assert.Contains("Empty does not have SpriteRenderer component", log.Errors);
    }
}
