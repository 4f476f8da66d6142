using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class UILayoutTests
{
    // Parent rect (100, 200, 400 x 600) in every case.
    [Theory]
    // point anchor at the centre, centred pivot: size is SizeDelta, centre moves by AnchoredPosition
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, -20, 100, 50, 260, 455, 100, 50)]
    // point anchor at the top-left corner with a top-left pivot: hangs down-right from the corner
    [InlineData(0, 1, 0, 1, 0, 1, 5, -5, 80, 40, 105, 755, 80, 40)]
    // full stretch with a margin: SizeDelta shrinks the anchored span
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 110, 220, 380, 560)]
    // horizontal stretch along the bottom, bottom pivot, fixed height
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 30, 0, 120, 100, 230, 400, 120)]
    // stretch with a pivot off-centre: AnchoredPosition moves the pivot, the size is unchanged
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 1, 1, -10, 0, 0, 60, 190, 440, 200, 60)]
    public void Anchors_pivot_and_size_place_the_rect(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var scene = new UITestScene();
        var rect = scene.Layer().Node.CreateChild("n").AddComponent<RectNode>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        var r = rect.Layout(new Rect(100, 200, 400, 600));

        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void Nested_rects_lay_out_inside_the_nearest_rect_ancestor_and_screen_rect_flips_y()
    {
        var scene = new UITestScene(1080, 2400);
        var layer = scene.Layer();
        var panel = layer.Node.CreateChild("Panel").AddComponent<RectNode>().Stretch();
        panel.SizeDelta = new Vector2(-40, -100);
        // A plain node between two rects passes its parent's rect through.
        var holder = panel.Node.CreateChild("Holder");
        var corner = holder.CreateChild("Corner").AddComponent<RectNode>();
        corner.Place(Vector2.One, Vector2.Zero, new Vector2(50, 30));
        corner.Pivot = Vector2.One;

        // 1080 wide at the default width match: 1.5 px per unit, a 720 x 1600 layout.
        Assert.Equal(new Rect(0, 0, 720, 1600), layer.LayoutRect);
        Assert.Equal(new Rect(20, 50, 680, 1500), panel.Rect);
        Assert.Equal(new Rect(650, 1520, 50, 30), corner.Rect);
        // Pixels, origin top-left: the corner sits 80 units (120 px) below the top edge.
        Assert.Equal(new Rect(975, 75, 75, 45), corner.ScreenRect);
        Assert.Equal(new Vector2(50, 30), corner.Size);
    }

    [Fact]
    public void The_layer_node_always_covers_the_whole_layer()
    {
        var scene = new UITestScene();
        var layer = scene.Layer();
        var own = layer.Node.AddComponent<RectNode>();
        own.Place(Vector2.Zero, new Vector2(5, 5), new Vector2(10, 10));
        Assert.Equal(new Rect(0, 0, 720, 1280), own.Rect);
    }

    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1080, 2400, 0f, 1.5f)]
    [InlineData(1080, 2400, 1f, 1.875f)]
    [InlineData(1536, 2048, 1f, 1.6f)]
    [InlineData(1536, 2048, 0f, 2.13333f)]
    // Log-space blend: half way between a 1x width scale and a 2x height scale is sqrt(2).
    [InlineData(720, 2560, 0.5f, 1.41421f)]
    [InlineData(720, 2560, 2f, 2f)]
    public void Scale_factor_matches_width_height_or_a_log_blend(int width, int height, float match, float expected)
    {
        var scene = new UITestScene(width, height);
        var scaler = scene.Layer().Scaler!;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFactor, 4);
    }

    [Fact]
    public void A_disabled_or_missing_scaler_lays_out_in_pixels()
    {
        var scene = new UITestScene(1080, 2400);
        var scaled = scene.Layer();
        scaled.Scaler!.Enabled = false;
        var plain = scene.Layer(scaler: false);
        Assert.Equal(1f, scaled.ScaleFactor);
        Assert.Equal(new Rect(0, 0, 1080, 2400), scaled.LayoutRect);
        Assert.Equal(new Rect(0, 0, 1080, 2400), plain.LayoutRect);
    }

    [Fact]
    public void Scale_and_rotation_transform_the_drawn_rect_about_the_pivot_and_carry_to_children()
    {
        var scene = new UITestScene();
        var layer = scene.Layer();
        var panel = UITestScene.Box(layer.Node, "Panel", Vector2.Zero, new Vector2(400, 400));
        panel.Node.AddComponent<UIImage>();
        var child = UITestScene.Box(panel.Node, "Child", new Vector2(100, 0), new Vector2(50, 50));
        child.Node.AddComponent<UIImage>();
        panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);

        var items = scene.Draw().Items;
        // The panel shrinks about its centre; the child moves half way towards it and halves too.
        Assert.Equal(new Vector2(360, 640), items[0].Position);
        Assert.Equal(new Vector2(200, 200), items[0].Size);
        Assert.Equal(new Vector2(410, 640), items[1].Position);
        Assert.Equal(new Vector2(25, 25), items[1].Size);
        // Layout itself is untouched by the drawn scale.
        Assert.Equal(new Rect(435, 615, 50, 50), child.Rect);

        panel.Node.LocalScale = Vector3.One;
        panel.Node.LocalRotation = 90;
        items = scene.Draw().Items;
        // A quarter turn counter-clockwise puts the child above the centre: y up in layout, so up on screen.
        Assert.Equal(360, items[1].Position.X, 3);
        Assert.Equal(540, items[1].Position.Y, 3);
        Assert.Equal(-90, items[1].Rotation);
        // The hit test follows the drawn place.
        Assert.Same(child.Node, scene.Context.UI.Raycast(new Vector2(360, 540)));
    }
}
