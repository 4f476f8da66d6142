using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Scales its node's picture so that it covers the whole view of a camera with a 5 % margin. It is
/// applied when the scene starts and again whenever the screen or the camera's view changes, so a
/// resized window never shows an edge.
/// </summary>
public sealed class StretchSprite : BaseBehaviour
{
    /// <summary>The camera to cover; the main camera when not set.</summary>
    public Camera2D? _camera;

    private SpriteRenderer? _renderer;
    private float _appliedHalfHeight = -1;
    private float _appliedAspect = -1;
    private bool _dirty = true;

    protected override void OnCreate()
    {
        _renderer = Node.GetComponent<SpriteRenderer>();
        Context.ScreenResized += MarkDirty;
    }

    protected override void OnFirstFrame() => Refresh();

    // After layout, so a camera that adapts its view to the new screen shape in its own step is seen.
    protected override void OnAfterLayout() => Refresh();

    protected override void OnDestroyed() => Context.ScreenResized -= MarkDirty;

    private void MarkDirty() => _dirty = true;

    private void Refresh()
    {
        var camera = _camera ?? Context.MainCamera;
        if (camera == null) return;
        if (!_dirty && camera.HalfHeight == _appliedHalfHeight && camera.Aspect == _appliedAspect) return;
        Apply(camera);
    }

    /// <summary>Covers the camera's view now.</summary>
    public void Apply(Camera2D camera)
    {
        _renderer ??= Node.GetComponent<SpriteRenderer>();
        _dirty = false;
        _appliedHalfHeight = camera.HalfHeight;
        _appliedAspect = camera.Aspect;
        if (_renderer == null) return;
        float scale = CoverScale(camera.HalfHeight, camera.Aspect, _renderer.DrawSize);
        if (scale > 0) Node.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// The uniform scale at which a picture of the given world size (at scale 1) covers a view of
    /// half-height <paramref name="halfHeight"/> and aspect <paramref name="aspect"/>, plus 5 %.
    /// Fits the width when the view is at least as wide as the picture's shape, else the height.
    /// </summary>
    public static float CoverScale(float halfHeight, float aspect, Vector2 worldSize)
    {
        if (worldSize.X <= 0 || worldSize.Y <= 0) return 0;
        float scale = aspect >= worldSize.X / worldSize.Y
            ? 2f * halfHeight * aspect / worldSize.X
            : 2f * halfHeight / worldSize.Y;
        return scale * 1.05f;
    }
}
