using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The screens <see cref="UIScreens.Build"/> made, for the game manager's references; the header's
/// combo effect and "new best" badge are for the score keeper.
/// </summary>
public sealed record ScreenSet(
    GUIMenu Menu,
    HeaderComboEffect ComboFx,
    StatePlayer NewBestBadge,
    GUILoading Loading,
    GUITransition Transition,
    GUIWaitingScreen WaitingScreen,
    GUIGameOver GameOver);

/// <summary>
/// Builds the screens around play in code: the world-space header, and the
/// screen layers of the loading screen, the fade, the waiting overlay and the game-over screen, each in
/// its configured (hidden) state. Layers are laid out against 720 x 1280 layout units.
/// </summary>
public static partial class UIScreens
{
    public const int GameOverSortOrder = 50;
    public const int LoadingSortOrder = 90;
    public const int TransitionSortOrder = 100;
    public const int WaitingSortOrder = 110;

    /// <summary>Header position in the default (booster) layout; the game manager moves it with the layout.</summary>
    public static readonly Vector3 HeaderPosition = new(0, 7.75f, 0);

    public static ScreenSet Build(Node root)
    {
        var menu = BuildHeader(root, out var comboFx, out var newBest);
        var loading = BuildLoading(root);
        var transition = BuildTransition(root);
        var waiting = BuildWaitingScreen(root);
        var gameOver = BuildGameOver(root);
        transition.Configure();
        waiting.Configure();
        gameOver.Configure();
        loading.Hide();
        return new ScreenSet(menu, comboFx, newBest, loading, transition, waiting, gameOver);
    }

    /// <summary>A screen layer with its scaler, input receiver and screen fitting.</summary>
    public static Node CreateLayer(Node parent, string name, int sortOrder)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<UILayer>().SortOrder = sortOrder;
        node.AddComponent<LayoutScaler>();
        node.AddComponent<InputReceiver>();
        node.AddComponent<LayerResize>();
        return node;
    }

    /// <summary>
    /// The layer's "SafeArea" child for its content, which the screen fitting anchors to the device's safe
    /// area. Add it after full-screen backgrounds: later children draw on top.
    /// </summary>
    public static Node AddSafeArea(Node layer)
    {
        var safeArea = layer.CreateChild("SafeArea");
        safeArea.AddComponent<RectNode>().Stretch();
        return safeArea;
    }

    /// <summary>A child with a rect pinned at an anchor of its parent.</summary>
    public static RectNode CreateRect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = parent.CreateChild(name).AddComponent<RectNode>();
        rect.Place(anchor, position, size);
        return rect;
    }

    /// <summary>A child stretched over its parent's rect.</summary>
    public static RectNode CreateStretched(Node parent, string name)
    {
        var rect = parent.CreateChild(name).AddComponent<RectNode>();
        rect.Stretch();
        return rect;
    }

    public static UIImage AddImage(RectNode rect, Picture? picture, Color color, UIImageType type = UIImageType.Simple, bool raycast = false)
    {
        var image = rect.Node.AddComponent<UIImage>();
        image.Picture = picture;
        image.Color = color;
        image.ImageType = type;
        image.RaycastTarget = raycast;
        return image;
    }

    public static UIText AddText(RectNode rect, string text, float fontSize, Color color, Color? outline = null)
    {
        var label = rect.Node.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Outline = outline;
        return label;
    }

    /// <summary>A button with a sliced picture, an optional icon on its left and a label.</summary>
    public static UIButton AddButton(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Picture picture, string label, float fontSize, Picture? icon = null)
    {
        var rect = CreateRect(parent, name, anchor, position, size);
        AddImage(rect, picture, Color.White, UIImageType.Sliced, raycast: true);
        var button = rect.Node.AddComponent<UIButton>();
        float iconSize = size.Y * 0.52f;
        float textShift = icon == null ? 0 : iconSize * 0.6f;
        if (icon != null)
        {
            var iconRect = CreateRect(rect.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-size.X * 0.5f + size.X * 0.2f, 6), new Vector2(iconSize, iconSize));
            AddImage(iconRect, icon, Color.White).PreserveAspect = true;
        }

        var textRect = CreateRect(rect.Node, "Label", new Vector2(0.5f, 0.5f), new Vector2(textShift, 6), new Vector2(size.X - textShift * 2, size.Y));
        AddText(textRect, label, fontSize, Color.White, UIArt.TextShadow);
        return button;
    }

    /// <summary>
    /// The frame of a modal popup, configured and hidden: a screen layer whose own node carries the
    /// full-screen dimming image and the popup component, and a "Contents" child (with its opacity group)
    /// holding a panel of the given size. Build the popup's content under the returned panel.
    /// </summary>
    public static T BuildPopup<T>(Node root, string name, int sortOrder, Vector2 panelSize, out RectNode panel)
        where T : BasePopup, new()
    {
        var node = CreateLayer(root, name, sortOrder);
        node.AddComponent<RectNode>().Stretch();
        AddImage(node.GetComponent<RectNode>()!, null, new Color(0, 0, 0, 0), raycast: true);
        var contents = CreateStretched(node, BasePopup.CONTENTS_NAME);
        contents.Node.AddComponent<OpacityGroup>();
        panel = CreateRect(contents.Node, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize);
        AddImage(panel, UIArt.Panel, Color.White, UIImageType.Sliced, raycast: true);
        var popup = node.AddComponent<T>();
        popup.Configure();
        return popup;
    }
}
