using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// A screen layer drawn over the world. Its node's <see cref="RectNode"/> descendants are laid
/// out against the whole screen in layout units (see <see cref="LayoutScaler"/>). Higher
/// <see cref="SortOrder"/> draws on top and takes touches first; switching the layer off is
/// disabling this component. A layer nested inside another is its own layer, drawn by its own order.
/// </summary>
public sealed class UILayer : Component
{
    private static long s_sequence;

    public int SortOrder { get; set; }

    /// <summary>Creation order, breaking ties of equal sort orders (later is on top).</summary>
    internal long Sequence { get; } = Interlocked.Increment(ref s_sequence);

    /// <summary>The scaler on the layer's node, if any.</summary>
    public LayoutScaler? Scaler => Node.GetComponent<LayoutScaler>();

    /// <summary>The input receiver on the layer's node, if any.</summary>
    public InputReceiver? Receiver => Node.GetComponent<InputReceiver>();

    /// <summary>Pixels per layout unit: the scaler's factor, or 1 without an enabled scaler.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = Scaler;
            return scaler == null ? 1f : scaler.ScaleFactor;
        }
    }

    /// <summary>Whether the layer is on and takes touches (an enabled receiver on an enabled layer).</summary>
    public bool ReceivesInput
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var receiver = Receiver;
            return receiver != null && receiver.Enabled;
        }
    }

    /// <summary>The layer's size in pixels (the whole screen).</summary>
    public Vector2 PixelSize => new(Context.ScreenWidth, Context.ScreenHeight);

    /// <summary>The whole layer in layout units, origin at the bottom-left.</summary>
    public Rect LayoutRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0, 0, Context.ScreenWidth / s, Context.ScreenHeight / s);
        }
    }

    /// <summary>A point of the layout space in screen pixels (origin top-left, y down).</summary>
    public Vector2 LayoutToScreen(Vector2 layout)
    {
        float s = ScaleFactor;
        return new Vector2(layout.X * s, Context.ScreenHeight - layout.Y * s);
    }

    /// <summary>A screen pixel in the layout space.</summary>
    public Vector2 ScreenToLayout(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (Context.ScreenHeight - screen.Y) / s);
    }

    /// <summary>A layout rect in screen pixels (origin top-left, y down).</summary>
    public Rect LayoutToScreen(Rect layout)
    {
        float s = ScaleFactor;
        return new Rect(layout.X * s, Context.ScreenHeight - layout.YMax * s, layout.Width * s, layout.Height * s);
    }

    /// <summary>The layer a node belongs to: the nearest <see cref="UILayer"/> on it or above it.</summary>
    public static UILayer? Of(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
        {
            var layer = n.GetComponent<UILayer>();
            if (layer != null) return layer;
        }

        return null;
    }

    protected internal override void OnCreate() => Context.UI.Register(this);

    protected internal override void OnDestroyed() => Context.UI.Unregister(this);
}
