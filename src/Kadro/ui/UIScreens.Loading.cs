/*
 * Builds three full-screen layers: the loading screen, the black fade and the waiting overlay.
 * Each builder creates its nodes under the root, stores the images and texts that change later in
 * the layer's controlling component, and returns that component. Backgrounds and shades are
 * stretched over the whole layer, while the contents of the loading and waiting screens sit in a
 * safe area.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class UIScreens
{
    /// <summary>
    /// An anchor is a fraction of the parent's size, with y 1 at the top, so this is the parent's
    /// middle.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The loading screen: the background, a logo of four blocks, the name "Kadro" and a rounded progress bar.</summary>
    private static GUILoading BuildLoading(Node root)
    {
        var node = CreateLayer(root, "Loading", LoadingSortOrder);
        var loading = node.AddComponent<GUILoading>();
        loading.m_Container = node;
        // The background covers the whole layer, beyond the safe area.
        AddImage(CreateStretched(node, "Background"), ChromeArt.Background, Color.White, raycast: true);
        var safe = AddSafeArea(node);

        // Logo, title and tagline share the anchor height 0.62 and differ by fixed offsets, so
        // they stay together as one group when the screen's height changes.
        var logo = CreateRect(safe, "Logo", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(220, 220));
        var blocks = new[] { GridElementType.Blue, GridElementType.Yellow, GridElementType.Red, GridElementType.Green };
        for (int i = 0; i < 4; i++)
        {
            // The remainder picks the column and the first two go in the upper row: block 0 is top
            // left, 1 top right, 2 bottom left, 3 bottom right. The anchors lie 0.46 of 220 apart,
            // about 101 units.
            var cell = CreateRect(logo.Node, "Block " + i, new Vector2(i % 2 == 0 ? 0.27f : 0.73f, i < 2 ? 0.73f : 0.27f), Vector2.Zero, new Vector2(104, 104));
            AddImage(cell, BlockArt.Icon(blocks[i]), Color.White);
        }

        var title = CreateRect(safe, "Title", new Vector2(0.5f, 0.62f), new Vector2(0, -210), new Vector2(640, 150));
        AddText(title, "Kadro", 132, Palette.Text, UIArt.TextShadow);
        var tagline = CreateRect(safe, "Tagline", new Vector2(0.5f, 0.62f), new Vector2(0, -300), new Vector2(640, 50));
        AddText(tagline, "BLOCK PUZZLE", 34, Palette.TextDim);

        var bar = CreateRect(safe, "Bar", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(520, 56));
        AddImage(bar, UIArt.BarBack, Color.White, UIImageType.Sliced);
        // Centred in the 520 by 56 bar, this size leaves a rim of 12 units on each side.
        var fill = CreateRect(bar.Node, "Fill", Centre, Vector2.Zero, new Vector2(496, 32));
        loading.m_ProgressImage = AddImage(fill, UIArt.BarFill, Color.White, UIImageType.Filled);
        // Progress is shown through the fill amount and not by resizing the node, so zero gives an
        // empty bar at the start.
        loading.m_ProgressImage.FillAmount = 0;
        var percent = CreateRect(safe, "Percent", new Vector2(0.5f, 0.2f), new Vector2(0, -64), new Vector2(300, 40));
        loading.m_ProgressText = AddText(percent, "0%", 30, Palette.TextDim);
        return loading;
    }

    /// <summary>The fade: one black image over the whole screen, above everything but the waiting overlay.</summary>
    private static GUITransition BuildTransition(Node root)
    {
        var node = root.CreateChild("Transition");
        node.AddComponent<UILayer>().SortOrder = TransitionSortOrder;
        node.AddComponent<LayoutScaler>();
        node.AddComponent<InputReceiver>();
        var transition = node.AddComponent<GUITransition>();
        var shade = CreateStretched(node, "Shade");
        // Without a picture the image is a plain colour. It starts clear, so building the fade
        // does not darken the screen.
        transition.m_ShadowImage = AddImage(shade, null, new Color(0, 0, 0, 0), raycast: true);
        return transition;
    }

    /// <summary>The waiting overlay: a dimmed screen with a small panel, a spinner and the "loading" text.</summary>
    private static GUIWaitingScreen BuildWaitingScreen(Node root)
    {
        var node = CreateLayer(root, "Waiting Screen", WaitingSortOrder);
        var waiting = node.AddComponent<GUIWaitingScreen>();
        // Unlike the fade, this shade has a fixed darkness. It also takes the presses that would
        // otherwise reach the screens below.
        AddImage(CreateStretched(node, "Shade"), null, new Color(0, 0, 0, 0.6f), raycast: true);
        var safe = AddSafeArea(node);

        var panel = CreateRect(safe, "Panel", Centre, Vector2.Zero, new Vector2(360, 250));
        AddImage(panel, UIArt.Panel, Color.White, UIImageType.Sliced);
        var spinner = CreateRect(panel.Node, "Spinner", Centre, new Vector2(0, 34), new Vector2(104, 104));
        AddImage(spinner, UIArt.Spinner, Color.White);
        // At 300 degrees a second, one turn takes 1.2 seconds.
        spinner.Node.AddComponent<UISpin>().DegreesPerSecond = -300f;
        var text = CreateRect(panel.Node, "Text", Centre, new Vector2(0, -72), new Vector2(320, 50));
        waiting._text = AddText(text, "loading.", 38, Palette.Text);
        return waiting;
    }
}
