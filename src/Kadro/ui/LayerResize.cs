using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Fits a screen layer to the phone's shape: tall screens lay out against the reference width,
/// squat ones against its height, and the child named "SafeArea" is anchored to the device's
/// safe area. Runs when created and again at every window resize, since a desktop window
/// changes shape at run time where a phone does not.
/// </summary>
public sealed class LayerResize : BaseBehaviour
{
    /// <summary>Aspect (height / width) above which the layout matches the width.</summary>
    public const float MATCH_WIDTH_ASPECT = 1.5f;

    /// <summary>Extra pixels the safe region moves up on devices with a bottom inset.</summary>
    public const float BOTTOM_INSET_EXTRA = 25f;

    public UILayer? m_layer;
    public LayoutScaler? m_scaler;
    public Node? m_node;
    public RectNode? m_safeAreaNode;
    public float m_aspectRatio;
    public float m_orthographicSize;

    /// <summary>Authored offsets kept for parity; the fitting does not use them.</summary>
    public float m_topOffsetY;
    public float m_bottomOffsetY;

    private Action? _onResized;

    protected override void OnCreate()
    {
        _onResized = Apply;
        Context.ScreenResized += _onResized;
        Apply();
    }

    // Components added after this one (scaler, the "SafeArea" child) are picked up here.
    protected override void OnFirstFrame() => Apply();

    protected override void OnDestroyed()
    {
        if (_onResized != null) Context.ScreenResized -= _onResized;
        _onResized = null;
        m_layer = null;
        m_scaler = null;
        m_node = null;
        m_safeAreaNode = null;
    }

    /// <summary>Applies the layout weight and the safe-area anchors for the current screen.</summary>
    public void Apply()
    {
        float width = Context.ScreenWidth, height = Context.ScreenHeight;
        m_aspectRatio = height / width;
        if (Context.MainCamera != null) m_orthographicSize = Context.MainCamera.HalfHeight;
        m_node ??= VNode;
        m_layer ??= Node.GetComponent<UILayer>();
        m_scaler ??= Node.GetComponent<LayoutScaler>();
        m_safeAreaNode ??= Node.Find("SafeArea")?.GetComponent<RectNode>();

        if (m_scaler != null) m_scaler.MatchWidthOrHeight = m_aspectRatio > MATCH_WIDTH_ASPECT ? 0f : 1f;
        if (m_safeAreaNode != null) ApplySafeArea(m_safeAreaNode, Context.UI.SafeArea, m_layer?.PixelSize ?? new Vector2(width, height));
    }

    /// <summary>Anchors the rect to the safe area (pixels, y up) of a layer of the given pixel size.</summary>
    public static void ApplySafeArea(RectNode target, Rect safeArea, Vector2 layerPixels)
    {
        float bottom = safeArea.Y > 0 ? safeArea.Y + BOTTOM_INSET_EXTRA : safeArea.Y;
        target.AnchorMin = new Vector2(safeArea.X / layerPixels.X, bottom / layerPixels.Y);
        target.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / layerPixels.X, (safeArea.Height + bottom) / layerPixels.Y);
    }
}
