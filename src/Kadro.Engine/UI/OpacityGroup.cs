namespace Kadro.Engine;

/// <summary>
/// Opacity and touch handling for a whole subtree of a <see cref="UILayer"/>. Groups nest:
/// alphas multiply, and any group that blocks nothing or is not interactable wins over the
/// ones above it. A disabled group has no effect at all.
/// </summary>
public sealed class OpacityGroup : Component
{
    /// <summary>Multiplies the drawn opacity of this node and all its descendants.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, nothing in the subtree takes touches (they pass to what is below).</summary>
    public bool BlocksTouches { get; set; } = true;

    /// <summary>When false, buttons in the subtree still block touches but do not react to them.</summary>
    public bool Interactable { get; set; } = true;
}
