/*
 * Checks the scale that makes a background cover the camera's view, first as plain arithmetic
 * through CoverScale, then with a StretchSprite in a running scene whose screen and camera change
 * size.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class StretchSpriteTests
{
    /// <summary>
    /// The view is 2 * o high and that times a wide; the larger of the two ratios to the picture
    /// wins, times 1.05. In the second row 20 / 10 = 2 beats 20 / 20 = 1, so the scale is 2.1.
    /// </summary>
    [Theory]
    // half-height, aspect, picture width, height (units) -> scale
    [InlineData(10f, 0.5625f, 9f, 16f, 1.3125f)]      // same shape: both fits agree
    [InlineData(10f, 1f, 10f, 20f, 2.1f)]             // wider view: fit the width
    [InlineData(10f, 0.4f, 10f, 20f, 1.05f)]          // narrower view: fit the height
    [InlineData(5f, 2f, 4f, 4f, 5.25f)]
    public void The_picture_covers_the_view_with_a_five_percent_margin(float o, float a, float w, float h, float expected)
    {
        Assert.Equal(expected, StretchSprite.CoverScale(o, a, new Vector2(w, h)), 4);
    }

    [Fact]
    public void The_background_follows_every_resize()
    {
        var scene = new EffectScene();
        var camNode = scene.Context.Scenes.CreateObject("Camera");
        var camera = camNode.AddComponent<Camera2D>();
        var bg = scene.Context.Scenes.CreateObject("Background");
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.Picture = new DelegatePicture("bg", 90, 160, _ => { }, 9f);
        bg.AddComponent<StretchSprite>();

        scene.Step();
        AssertCovers(camera, sr);

        scene.Context.SetScreenSize(1600, 900);
        scene.Step();
        AssertCovers(camera, sr);

        camera.HalfHeight = 14f;
        scene.Step();
        AssertCovers(camera, sr);
    }

    /// <summary>
    /// Compares the drawn size in world units with the view. The factor is 1.049, not 1.05, to
    /// leave room for float rounding.
    /// </summary>
    private static void AssertCovers(Camera2D camera, SpriteRenderer sr)
    {
        var size = sr.DrawSize * sr.Node.LossyScale.X;
        Assert.True(size.X >= 2 * camera.HalfWidth * 1.049f, $"width {size.X} vs view {2 * camera.HalfWidth}");
        Assert.True(size.Y >= 2 * camera.HalfHeight * 1.049f, $"height {size.Y} vs view {2 * camera.HalfHeight}");
    }
}
