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
