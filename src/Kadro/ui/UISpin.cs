using Kadro.Engine;

namespace Kadro;

/// <summary>Turns its node steadily in real time (the shine behind a score, a spinner).</summary>
public sealed class UISpin : Component
{
    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float DegreesPerSecond = -20f;

    protected override void OnFrame() => Node.LocalRotation = (Node.LocalRotation + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
}
