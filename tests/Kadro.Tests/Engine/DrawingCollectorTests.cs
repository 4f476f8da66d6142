/*
 * Checks how WorldDrawCollector turns a context's nodes into the items of a DrawList: placement,
 * order, filtering, mirroring and memory use. Most tests build a small scene through Scene, hang
 * sprites on it with Sprite, run one Collect and read the list. They never step a frame in
 * between, so the collector has to work from the nodes as they stand at that moment. The last test
 * measures a running game from GameHarness instead.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class DrawingCollectorTests
{
    /// <summary>A 200x400 screen with a camera 20 units high at the origin: 20 pixels per unit, centre (100, 200).</summary>
    private static GameContext Scene(out Node root)
    {
        var ctx = new GameContext(new GameContextOptions { Seed = 1 });
        ctx.SetScreenSize(200, 400);
        // The scene's builder is empty, so apart from the camera the scene holds just what a test
        // adds. Register has to come before LoadNow, and Active is read only once the scene is
        // loaded.
        ctx.Scenes.Register("s", _ => { });
        ctx.Scenes.LoadNow("s");
        root = ctx.Scenes.Active!.Root;
        // The camera keeps its default height of 20 units; over 400 screen pixels that gives the
        // 20 pixels per unit on which the expected numbers in these tests rest.
        var cam = root.CreateChild("cam").AddComponent<Camera2D>();
        cam.Background = Color.FromBytes(1, 2, 3);
        return ctx;
    }

    private static SpriteRenderer Sprite(Node parent, string name, int order = 0)
    {
        var sr = parent.CreateChild(name).AddComponent<SpriteRenderer>();
        // 10 picture pixels at 10 per unit make a sprite one unit square, so 20x20 screen pixels
        // at scale 1. The paint callback is empty because the tests read the list and draw
        // nothing.
        sr.Picture = new DelegatePicture(name, 10, 10, _ => { }, pixelsPerUnit: 10f);
        sr.SortingOrder = order;
        return sr;
    }

    [Fact]
    public void Sprites_are_placed_in_screen_pixels_through_the_camera_and_their_parents()
    {
        var ctx = Scene(out var root);
        var group = root.CreateChild("group");
        group.LocalPosition = new Vector3(2, 3, 0);
        group.LocalScale = new Vector3(2, 2, 1);
        group.LocalRotation = 90;
        var sr = Sprite(group, "a");
        sr.Node.LocalPosition = new Vector3(1, 0, 0);
        sr.Size = new Vector2(1, 0.5f);
        sr.Pivot = new Vector2(0, 0);
        sr.Color = new Color(1, 0, 0, 0.5f);

        var list = new DrawList();
        new WorldDrawCollector().Collect(ctx, list);

        Assert.Equal(Color.FromBytes(1, 2, 3), list.Background);
        var item = Assert.Single(list.Items);
        Assert.Equal(DrawItemKind.Picture, item.Kind);
        // (1,0) in the group is (2,3) + rotate90((2,0)) = (2,5) in the world: x 100 + 40, y 200 - 100.
        Assert.Equal(140f, item.Position.X, 3);
        Assert.Equal(100f, item.Position.Y, 3);
        // The size is given before rotation: 1 x 0.5 units, times the group's scale 2, times 20
        // pixels per unit, is 40 x 20. The quarter turn travels separately in Rotation.
        Assert.Equal(new Vector2(40, 20), item.Size);
        Assert.Equal(new Vector2(0, 1), item.Pivot); // bottom-left in the world is top-left 0, 1
        Assert.Equal(-90f, item.Rotation); // counter-clockwise in the world is anticlockwise on screen
        Assert.Equal(new Color(1, 0, 0, 0.5f), item.Color);
        Assert.Equal(4f, item.SliceScale, 3); // 20 screen px per unit / 10 picture px per unit, times scale 2
    }

    [Fact]
    public void Order_is_sorting_order_then_sprites_before_labels_then_creation()
    {
        var ctx = Scene(out var root);
        // Created first but expected last, so creation order alone cannot pass.
        Sprite(root, "late", order: 5);
        // The label is created before "first" and "second" and shares their order 1; only the rule
        // that sprites precede labels can put it behind them.
        var label = root.CreateChild("label").AddComponent<TextLabel>();
        label.Text = "hi";
        label.SortingOrder = 1;
        Sprite(root, "first", order: 1);
        Sprite(root, "second", order: 1);
        // This sprite hangs under another root than the scene's, and its order -3 must still bring
        // it to the front: both roots go through one common sort.
        Sprite(ctx.Scenes.PersistentRoot, "persistent", order: -3);

        var list = new DrawList();
        new WorldDrawCollector().Collect(ctx, list);

        var names = list.Items.Select(i => i.Kind == DrawItemKind.Text ? i.Text : i.Picture!.Name).ToArray();
        Assert.Equal(new[] { "persistent", "first", "second", "hi", "late" }, names);
    }

    [Fact]
    public void Hidden_inactive_destroyed_and_transparent_things_are_left_out()
    {
        var ctx = Scene(out var root);
        var off = root.CreateChild("off");
        // The sprite itself stays active; it must vanish because its parent is switched off
        // afterwards.
        Sprite(off, "under inactive parent");
        off.SetActive(false);
        Sprite(root, "invisible").Visible = false;
        Sprite(root, "disabled").Enabled = false;
        Sprite(root, "transparent").Opacity = 0;
        Sprite(root, "no picture").Picture = null;
        // No frame runs between Destroy and Collect, so the sprite has to be gone from the list at
        // once.
        Sprite(root, "destroyed").Node.Destroy();
        root.CreateChild("empty label").AddComponent<TextLabel>();
        Sprite(root, "shown");

        var list = new DrawList();
        new WorldDrawCollector().Collect(ctx, list);

        Assert.Equal("shown", Assert.Single(list.Items).Picture!.Name);
    }

    [Fact]
    public void Flips_and_negative_scales_mirror_and_labels_get_their_font_size_and_alignment_pivot()
    {
        var ctx = Scene(out var root);
        var flipped = Sprite(root, "flip");
        flipped.FlipX = true;
        // Mirroring shows as a negative size: FlipX turns the width into -20, the y scale of -1
        // turns the height into -20.
        flipped.Node.LocalScale = new Vector3(1, -1, 1);
        var label = root.CreateChild("label").AddComponent<TextLabel>();
        label.Text = "Score";
        label.FontSize = 0.5f;
        label.Alignment = TextAlignment.Right;
        label.Node.LocalScale = new Vector3(2, 2, 1);
        label.Outline = Color.Black;
        // Order 1 against the sprite's 0 fixes the label at index 1 of the list.
        label.SortingOrder = 1;

        var list = new DrawList();
        new WorldDrawCollector().Collect(ctx, list);

        Assert.Equal(new Vector2(-20, -20), list.Items[0].Size);
        var text = list.Items[1];
        Assert.Equal(DrawItemKind.Text, text.Kind);
        // 0.5 units of font size, times the node's scale 2, times 20 pixels per unit.
        Assert.Equal(20f, text.FontSize, 3);
        // Right alignment moves the pivot to x = 1, so the text ends at the node's position;
        // vertically it stays centred.
        Assert.Equal(new Vector2(1, 0.5f), text.Pivot);
        Assert.Equal(new Vector2(100, 200), text.Position);
        Assert.Equal(Color.Black, text.Outline);
    }

    [Fact]
    public void Without_a_camera_nothing_is_drawn()
    {
        var ctx = new GameContext(new GameContextOptions { Seed = 1 });
        ctx.Scenes.Register("s", _ => { });
        ctx.Scenes.LoadNow("s");
        Sprite(ctx.Scenes.Active!.Root, "a");
        var list = new DrawList();
        // A leftover item shows that Collect empties the list even when there is no camera to draw
        // with.
        list.Add(new DrawItem());
        new WorldDrawCollector().Collect(ctx, list);
        Assert.Empty(list.Items);
    }

    [Fact]
    public void Collecting_a_full_board_allocates_nothing_once_warm()
    {
        var harness = new GameHarness(seed: 1);
        harness.Step(2);
        var collector = new WorldDrawCollector();
        var list = new DrawList();
        // The same collector and list serve the warm-up and the measurement, so whatever storage
        // grows here is still in place when the counter is read.
        for (int i = 0; i < 100; i++) collector.Collect(harness.Context, list);
        // Guards the measurement: zero bytes on a nearly empty board would prove little.
        Assert.True(list.Items.Count > 100);

        // The runtime itself may allocate once in a while on this thread (tiering, timers); an allocation
        // of the collector shows in every round, so the quietest of three rounds must be zero.
        long quietest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers the current thread only, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) collector.Collect(harness.Context, list);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
    }
}
