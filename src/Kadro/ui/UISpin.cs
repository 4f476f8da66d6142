using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Turns its node steadily in real time (the shine behind a score, a spinner). A shine that is only decoration
/// turns for <see cref="Seconds"/> after it is shown and then holds still, so that a screen left standing costs
/// nothing to show again and again.
/// </summary>
public sealed class UISpin : Component
{
    /// <summary>How long a decorative shine turns once shown: long enough to be seen moving.</summary>
    public const float ShineSeconds = 6f;

    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float DegreesPerSecond = -20f;

    /// <summary>How long it turns after it is shown (real seconds); unbounded for a spinner that shows waiting.</summary>
    public float Seconds = float.PositiveInfinity;

    private float _turned;
    private long _lastFrame = -10;

    protected override void OnFrame()
    {
        // Frames are stepped only while the object is active: a gap means it was just shown again.
        long frame = Context.Clock.FrameCount;
        if (frame - _lastFrame > 1) _turned = 0;
        _lastFrame = frame;
        if (_turned >= Seconds) return;
        float delta = MathF.Min(Time.UnscaledDeltaTime, Seconds - _turned);
        _turned += delta;
        Node.LocalRotation = (Node.LocalRotation + DegreesPerSecond * delta) % 360f;
    }
}
