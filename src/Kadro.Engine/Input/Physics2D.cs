using System.Numerics;

namespace Kadro.Engine;

/// <summary>Axis-aligned box on its node (rotation ignored), in the node's local units scaled to world.</summary>
public sealed class BoxCollider2D : Component
{
    private static long s_sequence;

    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    /// <summary>Higher wins when colliders overlap; equal priorities prefer the one created last.</summary>
    public int Priority { get; set; }

    internal long Sequence { get; } = Interlocked.Increment(ref s_sequence);

    protected internal override void OnCreate() => Context.Physics.Add(this);

    protected internal override void OnDestroyed() => Context.Physics.Remove(this);

    public bool Contains(Vector2 world)
    {
        var scale = Node.LossyScale;
        var centre = Node.TransformPoint(new Vector3(Offset, 0));
        float hw = MathF.Abs(Size.X * scale.X) * 0.5f, hh = MathF.Abs(Size.Y * scale.Y) * 0.5f;
        return world.X >= centre.X - hw && world.X <= centre.X + hw && world.Y >= centre.Y - hh && world.Y <= centre.Y + hh;
    }
}

/// <summary>2-D point queries over the live colliders.</summary>
public sealed class Physics2D
{
    private readonly List<BoxCollider2D> _colliders = new();

    internal Physics2D(GameContext context) { }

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
