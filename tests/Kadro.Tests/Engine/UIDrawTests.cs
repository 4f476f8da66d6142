/*
 * Checks what the UI hands to the renderer: the tests build a small tree in a UITestScene, call
 * Draw and read kind, position, size, pivot and colour from the resulting items. Layout uses units
 * with y up, while the items are in pixels with y down from the top-left, so expected numbers
 * include the scale and the flip. The last test skips Draw and calls CollectDrawables and the hit
 * test directly, to measure what they allocate once warmed up.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class UIDrawTests
{
    /// <summary>
    /// The tests look only at the picture's size and at the item made from it, so Paint has nothing
    /// to do.
    /// </summary>
    private sealed class Square : Picture
    {
        public Square(int w, int h) : base("square", w, h) { }
        public override void Paint(ICanvas canvas) { }
    }

    [Fact]
    public void Images_draw_in_pixels_with_group_opacity_and_skip_what_is_off()
    {
        var scene = new UITestScene(1080, 2400);
        var layer = scene.Layer();
        var group = layer.Node.CreateChild("Group");
        group.AddComponent<RectNode>().Stretch();
        group.AddComponent<OpacityGroup>().Alpha = 0.5f;
        var inner = group.CreateChild("Inner");
        inner.AddComponent<OpacityGroup>().Alpha = 0.5f;
        var bar = UITestScene.Box(inner, "Bar", Vector2.Zero, new Vector2(200, 20));
        bar.Pivot = new Vector2(0, 1);
        var image = bar.Node.AddComponent<UIImage>();
        image.Color = new Color(1, 0, 0, 0.8f);
        image.ImageType = UIImageType.Filled;
        image.FillAmount = 0.25f;
        var hidden = UITestScene.Box(group, "Hidden", Vector2.Zero, Vector2.One * 10);
        hidden.Node.AddComponent<UIImage>();
        hidden.Node.SetActive(false);
        var off = scene.Layer("Off");
        UITestScene.Box(off.Node, "X", Vector2.Zero, Vector2.One).Node.AddComponent<UIImage>();
        off.Enabled = false;

        // Single also proves the skipping: the image on the inactive node and the one on the
        // disabled layer must add no items.
        var item = Assert.Single(scene.Draw().Items);
        Assert.Equal(DrawItemKind.Rect, item.Kind);
        // Nested groups multiply with the image's own alpha: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, item.Color.A, 5);
        // A solid bar is cut to its fill; 1.5 px per unit; pivot top-left, which is (0, 0) from the top-left.
        Assert.Equal(new Vector2(75, 30), item.Size);
        // The pivot sits at the centre of the 1080 x 2400 screen, because the box is placed there
        // with no offset.
        Assert.Equal(new Vector2(540, 1200), item.Position);
        Assert.Equal(Vector2.Zero, item.Pivot);

        // With a picture the item keeps the full size, 200 x 20 units * 1.5 = 300 x 30 px, and
        // carries the fill of 0.25 along instead of being cut to 75 px as the solid bar was.
        image.Picture = new Square(64, 64);
        item = Assert.Single(scene.Draw().Items);
        Assert.Equal(DrawItemKind.Picture, item.Kind);
        Assert.Equal(new Vector2(300, 30), item.Size);
        Assert.Equal(0.25f, item.FillAmount);

        image.ImageType = UIImageType.Sliced;
        Assert.Equal(SpriteDrawMode.Sliced, Assert.Single(scene.Draw().Items).DrawMode);
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_inside_the_rect_towards_the_pivot()
    {
        var scene = new UITestScene();
        var rect = UITestScene.Box(scene.Layer().Node, "Icon", Vector2.Zero, new Vector2(200, 100));
        rect.Pivot = new Vector2(0, 0.5f);
        var image = rect.Node.AddComponent<UIImage>();
        image.Picture = new Square(50, 50);
        image.PreserveAspect = true;

        var item = Assert.Single(scene.Draw().Items);
        // A 50 x 50 picture can grow 4 times in width but only 2 times in height, and the smaller
        // factor wins: 100 x 100.
        Assert.Equal(new Vector2(100, 100), item.Size);
        // The pivot (the left edge) stays put, so the picture hugs the left of the rect.
        Assert.Equal(new Vector2(360, 640), item.Position);
        Assert.Equal(new Vector2(0, 0.5f), item.Pivot);
    }

    [Fact]
    public void Rich_text_becomes_one_item_per_run_and_line_with_the_line_run_count_on_its_first()
    {
        var scene = new UITestScene();
        var rect = UITestScene.Box(scene.Layer().Node, "Label", Vector2.Zero, new Vector2(400, 300));
        var text = rect.Node.AddComponent<UIText>();
        text.Text = "Best <color=#FFD700>42</color>!\nagain";
        text.FontSize = 40;
        text.Color = new Color(1, 1, 1, 0.5f);
        text.Alignment = TextAlignment.Left;
        text.VerticalAlignment = TextVerticalAlignment.Top;

        var items = scene.Draw().Items;
        Assert.Equal(new[] { "Best ", "42", "!", "again" }, items.Select(i => i.Text));
        // The first line holds three runs and the second one, so a reader of the list can tell
        // from a line's first item how many belong together; the 0 marks an item that continues a
        // line.
        Assert.Equal(new[] { 3, 0, 0, 1 }, items.Select(i => i.TextRunCount));
        Assert.All(items, i => Assert.Equal(DrawItemKind.Text, i.Kind));
        // The text's own alpha fades the tagged run too.
        Assert.Equal(Color.FromHex("#FFD700") with { A = 0.5f }, items[1].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), items[0].Color);
        // Left edge of the rect, first line centred 20 below its top (490 px from the screen top).
        Assert.Equal(new Vector2(160, 510), items[0].Position);
        Assert.Equal(new Vector2(0, 0.5f), items[0].Pivot);
        // The second line starts at the left edge again, one font size (40 px) below the first.
        Assert.Equal(new Vector2(160, 550), items[3].Position);
        Assert.Equal(40, items[0].FontSize);
    }

    /// <summary>
    /// The rect spans x 160 to 560 and y 490 to 790 on screen, and two lines of 40 px make a block
    /// 80 high. Centred, the block runs from 600 to 680, so its first line is centred at 620; at
    /// the bottom it runs from 710 to 790, which gives 730.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Center, TextVerticalAlignment.Middle, 360, 620)]
    [InlineData(TextAlignment.Right, TextVerticalAlignment.Bottom, 560, 730)]
    public void Text_lines_align_inside_the_rect(TextAlignment horizontal, TextVerticalAlignment vertical, float x, float firstLineY)
    {
        var scene = new UITestScene();
        var rect = UITestScene.Box(scene.Layer().Node, "Label", Vector2.Zero, new Vector2(400, 300));
        var text = rect.Node.AddComponent<UIText>();
        text.Text = "one\ntwo";
        text.FontSize = 40;
        text.Alignment = horizontal;
        text.VerticalAlignment = vertical;

        var first = scene.Draw().Items[0];
        Assert.Equal(new Vector2(x, firstLineY), first.Position);
    }

    [Fact]
    public void Collecting_a_steady_ui_allocates_nothing()
    {
        var scene = new UITestScene();
        // The sort orders 3, 1, 2 differ from the order of creation, so any ordering of layers
        // falls under the measurement, as do the tagged text and the scaled nodes below.
        var layer = scene.Layer(sortOrder: 3);
        scene.Layer("Second", sortOrder: 1);
        scene.Layer("Third", sortOrder: 2);
        for (int i = 0; i < 20; i++)
        {
            var b = UITestScene.Button(layer.Node, $"B{i}", new Vector2(0, i * 10), new Vector2(100, 40));
            b.Node.AddComponent<UIText>().Text = "Go <color=#FF0000>now</color>";
            b.Node.LocalScale = new Vector3(1.1f, 1.1f, 1);
        }

        var list = new DrawList();
        // Warm-up: buffers and caches that are filled on first use must be in place before the
        // count starts, or they would be taken for a steady cost.
        for (int i = 0; i < 3; i++)
        {
            list.Clear();
            scene.Context.UI.CollectDrawables(list);
            scene.Context.UI.IsOverInteractiveElement(new Vector2(360, 640));
        }

        AllocationCheck.AssertNoneInSomeRun(() =>
        {
            // The counter covers this thread only, so work on other threads does not disturb it.
            // The closure itself is created before the first reading and is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                list.Clear();
                scene.Context.UI.CollectDrawables(list);
                scene.Context.UI.IsOverInteractiveElement(new Vector2(360, 640));
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
    }
}
