/*
 * Drives a scripted pointer over small UI trees and checks which button clicks, which layer takes
 * the touch and what counts as being over the UI. Each test builds its own UITestScene, so nothing
 * carries over between tests. Input is set on the scripted source and the context is then stepped
 * before the outcome is read; direct queries such as IsOverInteractiveElement are asked without a
 * step. Click handlers append to a list, whose count and order show which buttons were hit.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class UIInputTests
{
    // 720 x 1280 with a 1:1 scaler: layout (x, y) is screen (x, 1280 - y); the centre is (360, 640).
    private static readonly Vector2 Centre = new(360, 640);
    /// <summary>
    /// Well clear of the button from OneButton, which covers x 260 to 460 and y 590 to 690 on
    /// screen.
    /// </summary>
    private static readonly Vector2 Outside = new(50, 50);

    /// <summary>
    /// Builds a 200 x 100 button at the screen centre. The handler captures the returned list, so
    /// clicks made after this returns still show up in it.
    /// </summary>
    private static (UITestScene Scene, UIButton Button, List<string> Clicks) OneButton()
    {
        var scene = new UITestScene();
        var button = UITestScene.Button(scene.Layer().Node, "Button", Vector2.Zero, new Vector2(200, 100));
        var clicks = new List<string>();
        button.OnClick += () => clicks.Add("click");
        return (scene, button, clicks);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_once_and_shows_the_press_meanwhile()
    {
        var (scene, button, clicks) = OneButton();
        scene.Input.Press(Centre);
        scene.Step();
        Assert.True(button.IsPressed);
        // The button's image is the only thing drawn, so item 0 shows the press scale.
        Assert.Equal(new Vector2(200 * UIButton.PressedScale, 100 * UIButton.PressedScale), scene.Draw().Items[0].Size);
        Assert.Empty(clicks);

        scene.Input.Release();
        // One click after three frames also shows that the release is not counted again on later
        // frames.
        scene.Step(3);
        Assert.Single(clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(new Vector2(200, 100), scene.Draw().Items[0].Size);
    }

    [Theory]
    // dragged off and released elsewhere: no click
    [InlineData("off", 0)]
    // dragged off and back on before release: still a click
    [InlineData("off-back", 1)]
    // the touch is taken away (focus lost): cancelled, no click
    [InlineData("cancel", 0)]
    // began outside and slid onto the button: a click needs the press on it
    [InlineData("slide-on", 0)]
    public void Only_a_touch_that_begins_and_ends_over_the_button_clicks(string path, int expected)
    {
        var (scene, button, clicks) = OneButton();
        // Only the slide-on case starts off the button, so the later move onto it has no press on
        // the button behind it.
        scene.Input.Press(path == "slide-on" ? Outside : Centre);
        scene.Step();
        switch (path)
        {
            case "off":
                scene.Input.MoveTo(Outside);
                scene.Step();
                Assert.False(button.IsPressed);
                break;
            case "off-back":
                scene.Input.MoveTo(Outside);
                scene.Step();
                // At (380, 640) this is back inside the button but not at the point first pressed,
                // so the exact spot does not matter.
                scene.Input.MoveTo(Centre + new Vector2(20, 0));
                scene.Step();
                Assert.True(button.IsPressed);
                break;
            case "cancel":
                // No step here: the shared one after the switch processes the loss before Release
                // is called.
                scene.Input.Lose();
                break;
            case "slide-on":
                scene.Input.MoveTo(Centre);
                scene.Step();
                Assert.False(button.IsPressed);
                break;
        }

        scene.Step();
        scene.Input.Release();
        scene.Step(2);
        Assert.Equal(expected, clicks.Count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_disabled_button_or_a_non_interactable_group_swallows_the_tap_without_clicking()
    {
        var (scene, button, clicks) = OneButton();
        button.Interactable = false;
        scene.Tap(Centre);
        Assert.Empty(clicks);
        // The disabled button still counts as UI under the pointer, so the touch does not fall
        // through to whatever is behind.
        Assert.True(scene.Context.UI.IsOverInteractiveElement(Centre));

        // Enabled again so that the group alone can account for the next missing click.
        button.Interactable = true;
        // The group sits on the layer node, the button's parent, so this also checks that the
        // setting reaches descendants.
        var group = button.Node.Parent!.AddComponent<OpacityGroup>();
        group.Interactable = false;
        scene.Tap(Centre);
        Assert.Empty(clicks);

        // A disabled group no longer applies, although its Interactable is still false. The list
        // was never cleared, so a single entry also confirms that the earlier taps added nothing.
        group.Enabled = false;
        scene.Tap(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void Higher_layers_take_the_touch_first_whatever_their_creation_order()
    {
        var scene = new UITestScene();
        var clicks = new List<string>();
        // The higher layer is created first, so creation order and sort order disagree.
        var top = scene.Layer("Top", sortOrder: 5);
        var bottom = scene.Layer("Bottom", sortOrder: 1);
        UITestScene.Button(top.Node, "Top", Vector2.Zero, new Vector2(100, 100)).OnClick += () => clicks.Add("top");
        UITestScene.Button(bottom.Node, "Bottom", Vector2.Zero, new Vector2(300, 300)).OnClick += () => clicks.Add("bottom");
        // Later siblings are on top within a layer.
        UITestScene.Button(bottom.Node, "Later", new Vector2(100, 0), new Vector2(50, 50)).OnClick += () => clicks.Add("later");

        // Top spans x 310 to 410 and lies over Bottom, which spans 210 to 510; both contain x =
        // 360.
        scene.Tap(Centre);
        // x = 460 is past Top but inside both Bottom and Later (435 to 485), so sibling order
        // decides.
        scene.Tap(Centre + new Vector2(100, 0));
        // x = 240 lies in Bottom only.
        scene.Tap(Centre + new Vector2(-120, 0));
        // 0 is below the other layer's 1, so the same centre tap now goes to Bottom.
        top.SortOrder = 0;
        scene.Tap(Centre);
        Assert.Equal(new[] { "top", "later", "bottom", "bottom" }, clicks);

        // Draw order agrees: bottom-most layer first.
        var names = scene.Draw().Items.Select(i => i.Size.X).ToArray();
        // The widths identify the buttons: Top (100) is now drawn first, then Bottom (300) and its
        // later sibling (50).
        Assert.Equal(new float[] { 100, 300, 50 }, names);
    }

    [Fact]
    public void A_group_that_blocks_nothing_lets_touches_through_to_the_layer_below()
    {
        var scene = new UITestScene();
        var clicks = new List<string>();
        var below = scene.Layer("Below", sortOrder: 0);
        var popup = scene.Layer("Popup", sortOrder: 10);
        UITestScene.Button(below.Node, "Under", Vector2.Zero, new Vector2(100, 100)).OnClick += () => clicks.Add("under");
        var contents = popup.Node.CreateChild("Contents");
        // Stretched over the whole layer, so the centred button inside lands exactly over the one
        // below.
        contents.AddComponent<RectNode>().Stretch();
        var group = contents.AddComponent<OpacityGroup>();
        UITestScene.Button(contents, "Over", Vector2.Zero, new Vector2(100, 100)).OnClick += () => clicks.Add("over");

        scene.Tap(Centre);
        group.BlocksTouches = false;
        // x = 560 is outside both buttons, which end at 410, so the stretched contents must not
        // count as UI by themselves.
        Assert.False(scene.Context.UI.IsOverInteractiveElement(Centre + new Vector2(200, 0)));
        scene.Tap(Centre);
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    public static TheoryData<string, bool> PointerOverCases => new()
    {
        { "image", true },
        { "image-no-raycast", false },
        { "text-default", false },
        { "text-raycast", true },
        { "button-only", true },
        { "layer-off", false },
        { "receiver-off", false },
        { "no-receiver", false },
        { "node-inactive", false },
        { "image-disabled", false },
        { "transparent-image", true },
        { "group-no-block", false },
        { "outside", false },
    };

    [Theory]
    [MemberData(nameof(PointerOverCases))]
    public void Pointer_over_ui_needs_an_active_raycast_target_on_a_receiving_layer(string setup, bool expected)
    {
        var scene = new UITestScene();
        // Without a receiver the layer is still built and holds the image, but its elements must
        // not be hit.
        var layer = scene.Layer(receiver: setup != "no-receiver");
        var rect = UITestScene.Box(layer.Node, "Element", Vector2.Zero, new Vector2(100, 100));
        var node = rect.Node;
        switch (setup)
        {
            case "text-default": node.AddComponent<UIText>().Text = "hi"; break;
            case "text-raycast": node.AddComponent<UIText>().RaycastTarget = true; break;
            case "button-only": node.AddComponent<UIButton>(); break;
            // Cases not named above also get an image, so each layer, node or group case differs
            // from the plain "image" case by one setting.
            default:
                var image = node.AddComponent<UIImage>();
                image.RaycastTarget = setup != "image-no-raycast";
                image.Enabled = setup != "image-disabled";
                // Expected to be hit all the same: the raycast target setting decides, not
                // visibility.
                if (setup == "transparent-image") image.Opacity = 0;
                break;
        }

        if (setup == "layer-off") layer.Enabled = false;
        if (setup == "receiver-off") layer.Receiver!.Enabled = false;
        if (setup == "node-inactive") node.SetActive(false);
        if (setup == "group-no-block") layer.Node.AddComponent<OpacityGroup>().BlocksTouches = false;
        // The box spans x 310 to 410 and y 590 to 690. (410, 590) is exactly its corner, so edges
        // count as inside, while (411, 640) is one pixel out.
        var point = setup == "outside" ? Centre + new Vector2(51, 0) : Centre + new Vector2(50, -50);

        Assert.Equal(expected, scene.Context.UI.IsOverInteractiveElement(point));
        // The input's own query must agree with the direct one once the pointer is down at that
        // point.
        scene.Input.Press(point);
        scene.Step();
        Assert.Equal(expected, scene.Context.Input.IsPointerOverUI());
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_frame_goes_on()
    {
        var (scene, button, clicks) = OneButton();
        // Added after the counting handler, so the click is recorded before this one throws.
        button.OnClick += () => throw new InvalidOperationException("boom");
        scene.Tap(Centre);
        Assert.Single(clicks);
        Assert.Contains(scene.Log.Errors, e => e.Contains("boom"));
        // A second tap shows that the exception left the button able to take another press.
        scene.Tap(Centre);
        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("layer-off")]
    public void A_button_taken_away_while_pressed_is_released_without_a_click(string how)
    {
        var (scene, button, clicks) = OneButton();
        scene.Input.Press(Centre);
        scene.Step();
        var layer = button.Node.Parent!.GetComponent<UILayer>()!;
        switch (how)
        {
            case "destroy": button.Node.Destroy(); break;
            case "deactivate": button.Node.SetActive(false); break;
            case "layer-off": layer.Enabled = false; break;
        }

        // The press has to be dropped in this step, while the button is unavailable. It is brought
        // back before the release, so a press still remembered would turn into a click.
        scene.Step();
        button.Node.SetActive(true);
        layer.Enabled = true;
        scene.Input.Release();
        scene.Step();
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
        Assert.Null(scene.Context.UI.PressedHandler);
    }
}
