using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Zooms the camera so the board always fits: 20 units of height, or exactly 10.5 units of
/// width (the board plus a margin) on screens narrower than 9:16. Runs when created and again
/// at every window resize.
/// </summary>
public sealed class MultipleResolutionCamera : BaseBehaviour
{
    /// <summary>Width over height below which the width decides the zoom.</summary>
    public const float NARROW_ASPECT = 0.5625f;

    public const float VISIBLE_WIDTH = 10.5f;
    public const float DEFAULT_HALF_HEIGHT = 10f;

    public Camera2D? m_Camera;

    private Action? _onResized;

    protected override void OnCreate()
    {
        _onResized = Apply;
        Context.ScreenResized += _onResized;
        Apply();
    }

    protected override void OnFirstFrame() => Apply();

    protected override void OnDestroyed()
    {
        if (_onResized != null) Context.ScreenResized -= _onResized;
        _onResized = null;
        m_Camera = null;
    }

    public void Apply()
    {
        m_Camera ??= Node.GetComponent<Camera2D>();
        if (m_Camera == null) return;
        m_Camera.HalfHeight = HalfHeightFor(m_Camera.Aspect);
    }

    /// <summary>The orthographic half-height for a camera of the given aspect (width / height).</summary>
    public static float HalfHeightFor(float aspect) =>
        aspect < NARROW_ASPECT && aspect > 0 ? VISIBLE_WIDTH / aspect * 0.5f : DEFAULT_HALF_HEIGHT;
}
