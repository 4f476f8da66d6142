using System.Numerics;

namespace Kadro.Engine;

/// <summary>2-D point queries over the live colliders.</summary>
public sealed class Physics2D
{
    private readonly List<BoxCollider2D> _colliders = new();

    internal void Add(BoxCollider2D c) => _colliders.Add(c);
    internal void Remove(BoxCollider2D c) => _colliders.Remove(c);

    /// <summary>The topmost enabled collider under the world point, or null.</summary>
    public BoxCollider2D? OverlapPoint(Vector2 world)
    {
        BoxCollider2D? best = null;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || !c.Contains(world)) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.Sequence > best.Sequence)) best = c;
        }

        return best;
    }
}
