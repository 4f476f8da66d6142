using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Zooms the camera so the board always fits: 20 units of height, or exactly 10.5 units of
/// width (the board plus a margin) on screens narrower than 9:16. A square or landscape window shows
/// its layout's groups as large as they fit.
/// Runs when created and again at every window resize.
/// </summary>
public sealed class MultipleResolutionCamera : BaseBehaviour
{
    /// <summary>Width over height below which the width decides the zoom.</summary>
    public const float NARROW_ASPECT = ScreenShapes.TALL_ASPECT;

    public const float VISIBLE_WIDTH = 10.5f;
    public const float DEFAULT_HALF_HEIGHT = 10f;

    /// <summary>Landscape: the height the board and its frame need with a margin, and the two columns' width.</summary>
    public const float LANDSCAPE_HALF_HEIGHT = 6.6f;
    public const float LANDSCAPE_VISIBLE_WIDTH = 23f;

    /// <summary>Square: the header and board's height, and the booster column, board and tray's width, each with a margin.</summary>
    public const float SQUARE_HALF_HEIGHT = 7.4f;
    public const float SQUARE_HALF_WIDTH = 8.6f;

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
    public static float HalfHeightFor(float aspect) => ScreenShapes.For(aspect) switch
    {
        ScreenShape.Tall => VISIBLE_WIDTH / aspect * 0.5f,
        ScreenShape.Square => MathF.Max(SQUARE_HALF_HEIGHT, SQUARE_HALF_WIDTH / aspect),
        ScreenShape.Landscape => MathF.Max(LANDSCAPE_HALF_HEIGHT, LANDSCAPE_VISIBLE_WIDTH / aspect * 0.5f),
        _ => DEFAULT_HALF_HEIGHT,
    };
}
