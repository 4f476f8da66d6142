using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Game;

public class ScreenFittingTests
{
    private static (GameContext Context, Camera2D Camera, LayoutScaler Scaler, RectNode SafeArea) Build(int width, int height, Rect? safeArea = null)
    {
        var context = new GameContext(new GameContextOptions { Seed = 1 });
        context.SetScreenSize(width, height);
        if (safeArea is { } area) context.UI.SafeArea = area;
        var cameraNode = context.Scenes.CreateObject("Main Camera");
        var camera = cameraNode.AddComponent<Camera2D>();
        cameraNode.AddComponent<MultipleResolutionCamera>();
        var layerNode = context.Scenes.CreateObject("Layer");
        layerNode.AddComponent<UILayer>();
        var scaler = layerNode.AddComponent<LayoutScaler>();
        var safe = layerNode.CreateChild("SafeArea").AddComponent<RectNode>().Stretch();
        layerNode.AddComponent<LayerResize>();
        return (context, camera, scaler, safe);
    }

    [Theory]
    // a tall phone matches the width and zooms out until 10.5 units fit across
    [InlineData(1080, 2400, 0f, 11.6667f)]
    // a tablet matches the height and keeps 20 units of height
    [InlineData(1536, 2048, 1f, 10f)]
    // exactly 9:16 is not narrower than 9:16
    [InlineData(720, 1280, 0f, 10f)]
    // exactly 3:2 is not taller than 3:2
    [InlineData(1000, 1500, 1f, 10f)]
    // a near-square window shows the booster column, board and tray across, or the header and board down, as large as they fit
    [InlineData(1000, 1000, 1f, 8.6f)]
    [InlineData(1200, 900, 1f, 7.4f)]
    // a landscape window shows the board and the column beside it as large as both fit
    [InlineData(1280, 720, 1f, 6.6f)]
    [InlineData(2100, 900, 1f, 6.6f)]
    public void Layout_weight_and_camera_zoom_follow_the_screen_shape(int width, int height, float match, float halfHeight)
    {
        var (_, camera, scaler, _) = Build(width, height);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(halfHeight, camera.HalfHeight, 3);
        if (width * 16 < height * 9) Assert.Equal(10.5f, 2 * camera.HalfWidth, 3);
    }

    [Theory]
    // no bottom inset: the safe area is applied as it is
    [InlineData(0f, 0f, 0f, 2300f / 2400f)]
    // a bottom inset of 80 px is applied from 105 px, and the top edge moves up by the same 25
    [InlineData(80f, 105f / 2400f, 0f, (2220f + 105f) / 2400f)]
    public void Safe_area_anchors_shift_up_by_25_px_only_with_a_bottom_inset(float y, float minY, float minX, float maxY)
    {
        float height = y > 0 ? 2220 : 2300;
        var (_, _, _, safe) = Build(1080, 2400, new Rect(0, y, 1080, height));
        Assert.Equal(minX, safe.AnchorMin.X, 5);
        Assert.Equal(minY, safe.AnchorMin.Y, 5);
        Assert.Equal(1f, safe.AnchorMax.X, 5);
        Assert.Equal(maxY, safe.AnchorMax.Y, 5);
    }

    [Fact]
    public void A_desktop_window_has_the_whole_screen_as_safe_area_and_refits_on_resize()
    {
        var (context, camera, scaler, safe) = Build(1536, 2048);
        context.Step(1 / 60f);
        Assert.Equal(Vector2.Zero, safe.AnchorMin);
        Assert.Equal(Vector2.One, safe.AnchorMax);

        context.SetScreenSize(1080, 2400);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(11.6667f, camera.HalfHeight, 3);

        context.UI.SafeArea = new Rect(0, 80, 1080, 2220);
        context.SetScreenSize(1080, 2401);
        context.SetScreenSize(1080, 2400);
        Assert.Equal(105f / 2400f, safe.AnchorMin.Y, 5);

        // Destroyed fitters stop listening.
        var fitter = context.Components.Find<MultipleResolutionCamera>()!;
        fitter.DestroyComponent();
        context.SetScreenSize(1536, 2048);
        Assert.Equal(11.6667f, camera.HalfHeight, 3);
    }
}
