/*
 * Runs the tween helpers of rects, images, texts and groups on one node, checking midway values,
 * end values and that a component's tweens can be killed by passing that component.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class UITweenTests
{
    [Fact]
    public void Ui_tweens_reach_their_ends_and_are_killed_through_their_component()
    {
        var scene = new UITestScene();
        var rect = UITestScene.Box(scene.Layer().Node, "Panel", new Vector2(10, 20), new Vector2(100, 100));
        var image = rect.Node.AddComponent<UIImage>();
        var text = rect.Node.AddComponent<UIText>();
        var group = rect.Node.AddComponent<OpacityGroup>();
        image.Color = new Color(1, 0, 0, 1);

        // Linear easing makes the midpoint exact: after 6 of 12 frames, x goes from 10 to -20 and
        // y from 20 to 40.
        rect.AnchorPosTo(new Vector2(-50, 60), 0.2f).SetEase(Ease.Linear);
        image.FadeTo(0.25f, 0.2f);
        // Overlaps the fade on alpha; both end at 0.25, so the final colour does not depend on
        // their order.
        image.ColorTo(new Color(0, 0, 1, 0.25f), 0.2f);
        text.ColorTo(new Color(0, 1, 0, 1), 0.2f);
        group.FadeTo(0, 0.2f);
        scene.Step(6);
        Assert.Equal(new Vector2(-20, 40), rect.AnchoredPosition);
        scene.Step(10);
        Assert.Equal(new Vector2(-50, 60), rect.AnchoredPosition);
        Assert.Equal(new Color(0, 0, 1, 0.25f), image.Color);
        Assert.Equal(new Color(0, 1, 0, 1), text.Color);
        Assert.Equal(0, group.Alpha);

        // One axis at a time leaves the other alone; text fades keep the colour.
        rect.AnchorPosXTo(0, 0.1f);
        rect.AnchorPosYTo(5, 0.1f);
        text.FadeTo(0.5f, 0.1f);
        scene.Step(10);
        Assert.Equal(new Vector2(0, 5), rect.AnchoredPosition);
        Assert.Equal(new Color(0, 1, 0, 0.5f), text.Color);

        group.FadeTo(1, 1f);
        rect.AnchorPosTo(new Vector2(100, 100), 1f);
        scene.Step();
        // The count is 1 because the group's earlier fade has already finished.
        Assert.Equal(1, scene.Context.Tweens.KillTarget(group));
        Assert.Equal(1, scene.Context.Tweens.KillTarget(rect));
        float alpha = group.Alpha;
        scene.Step(5);
        Assert.Equal(alpha, group.Alpha);
    }
}
