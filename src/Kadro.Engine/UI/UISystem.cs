using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// The context's screen layers (<c>context.UI</c>): routes each frame's touch to the topmost
/// element that takes it, answers whether a point is over the UI, and collects the layers'
/// drawables for the backend. Layers are ordered by <see cref="UILayer.SortOrder"/>, equal orders
/// by creation (later on top); within a layer later siblings and children are on top.
/// </summary>
public sealed partial class UISystem
{
    private readonly GameContext _context;
    private readonly List<UILayer> _layers = new();
    private readonly List<UILayer> _sorted = new();
    private Rect? _safeArea;

    internal UISystem(GameContext context) => _context = context;

    /// <summary>Every live layer, in creation order.</summary>
    public IReadOnlyList<UILayer> Layers => _layers;

    /// <summary>
    /// The device's safe area in pixels, as phones report it: origin at the bottom-left, y up.
    /// The whole screen unless set (a desktop window has no insets; tests set one).
    /// </summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, _context.ScreenWidth, _context.ScreenHeight);
        set => _safeArea = value;
    }

    internal void Register(UILayer layer)
    {
        if (!_layers.Contains(layer)) _layers.Add(layer);
    }

    internal void Unregister(UILayer layer) => _layers.Remove(layer);

    /// <summary>The layers bottom to top, in a reused list.</summary>
    private List<UILayer> SortedLayers()
    {
        // Insertion sort: a handful of layers, stable, and List.Sort with a comparer allocates a delegate.
        _sorted.Clear();
        for (int i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            int j = _sorted.Count;
            while (j > 0 && IsAbove(_sorted[j - 1], layer)) j--;
            _sorted.Insert(j, layer);
        }

        return _sorted;
    }

    private static bool IsAbove(UILayer a, UILayer b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Sequence > b.Sequence;

    /// <summary>
    /// Whether the point (screen pixels) is over something that takes touches: an active
    /// raycast-target image or text, or a button, on an enabled layer with an enabled receiver,
    /// not inside a group that lets touches through.
    /// </summary>
    public bool IsOverInteractiveElement(Vector2 screen) => Raycast(screen) != null;

    /// <summary>The node of the topmost element under the point that takes touches, or null.</summary>
    public Node? Raycast(Vector2 screen)
    {
        var layers = SortedLayers();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.ReceivesInput) continue;
            var frame = UIFrame.ForLayer(layer);
            var hit = Hit(layer.Node, frame, layer.ScreenToLayout(screen));
            if (hit != null) return hit;
        }

        return null;
    }

    private static Node? Hit(Node node, in UIFrame frame, Vector2 point)
    {
        if (!frame.BlocksTouches) return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<UILayer>() != null) continue;
            var hit = Hit(child, frame.Enter(child, pressFeedback: false), point);
            if (hit != null) return hit;
        }

        return IsRaycastTarget(node) && frame.Contains(point) ? node : null;
    }

    private static bool IsRaycastTarget(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UIImage image when image.Enabled && image.RaycastTarget:
                case UIText text when text.Enabled && text.RaycastTarget:
                case Component handler when handler.Enabled && handler is IUIPointerHandler:
                    return true;
            }
        }

        return false;
    }
}
