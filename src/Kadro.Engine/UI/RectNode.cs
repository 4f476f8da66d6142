using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// Places a UI node inside its parent rect: the nearest <see cref="RectNode"/> above it, or the
/// whole <see cref="UILayer"/>. Anchors and pivot are normalised with y up from the bottom;
/// equal anchors pin a point (the size is <see cref="SizeDelta"/>), different anchors stretch
/// (the size is the anchored span plus <see cref="SizeDelta"/>). <see cref="AnchoredPosition"/>
/// is the pivot's offset from the anchor point the pivot selects, in layout units.
/// The node's <c>LocalScale</c> and <c>LocalRotation</c> transform the drawn rect (and its
/// descendants) about the pivot without changing the layout; its <c>LocalPosition</c> is not used.
/// </summary>
public sealed class RectNode : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches the node over its whole parent rect.</summary>
    public RectNode Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Pins the node at one anchor point with a fixed size.</summary>
    public RectNode Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>The laid-out rect in the layer's layout space (units, y up), before scale and rotation.</summary>
    public Rect Rect
    {
        get
        {
            // A layer's own node always covers the whole layer, whatever its anchors say.
            var layer = Node.GetComponent<UILayer>();
            return layer != null ? layer.LayoutRect : Layout(ParentRectOf(Node));
        }
    }

    /// <summary>Width and height of <see cref="Rect"/> in layout units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary><see cref="Rect"/> in screen pixels (origin top-left, y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            var rect = Rect;
            var layer = UILayer.Of(Node);
            return layer != null ? layer.LayoutToScreen(rect) : new Rect(rect.X, Context.ScreenHeight - rect.YMax, rect.Width, rect.Height);
        }
    }

    /// <summary>The rect this node gets inside the given parent rect.</summary>
    public Rect Layout(Rect parent)
    {
        var anchorMin = parent.PointAt(AnchorMin);
        var anchorMax = parent.PointAt(AnchorMax);
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// The rect a node's children are laid out in: its own layout rect (a layer's node or a rect
    /// node), else its parent's. Outside any layer the screen in pixels is the parent.
    /// </summary>
    internal static Rect ParentRectOf(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var layer = n.GetComponent<UILayer>();
            if (layer != null) return layer.LayoutRect;
            var rect = n.GetComponent<RectNode>();
            if (rect != null) return rect.Rect;
        }

        return new Rect(0, 0, node.Context.ScreenWidth, node.Context.ScreenHeight);
    }

    /// <summary>
    /// The node's own draw transform: scale (with any press feedback) and rotation about the
    /// pivot point of the laid-out rect, in layout space.
    /// </summary>
    internal Matrix3x2 LocalDrawMatrix(Rect rect, float extraScale, out Vector2 scale, out float rotation)
    {
        var s = Node.LocalScale;
        scale = new Vector2(s.X * extraScale, s.Y * extraScale);
        rotation = Node.LocalRotation;
        if (scale == Vector2.One && rotation == 0) return Matrix3x2.Identity;
        var pivot = rect.PointAt(Pivot);
        return Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(pivot);
    }
}
