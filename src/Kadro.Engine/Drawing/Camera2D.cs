using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// Orthographic camera looking at the x/y plane from its node's position. The visible height is
/// 2 × <see cref="HalfHeight"/> world units; the width follows the screen's aspect.
/// Screen coordinates are pixels with the origin at the top-left and y down.
/// </summary>
public sealed class Camera2D : Component
{
    public float HalfHeight { get; set; } = 10f;
    public Color Background { get; set; } = Color.FromBytes(20, 24, 38);

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => (float)Context.ScreenWidth / Context.ScreenHeight;

    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>Pixels per world unit on the current screen.</summary>
    public float PixelsPerUnit => Context.ScreenHeight / (2f * HalfHeight);

    protected internal override void OnCreate()
    {
        Context.MainCamera ??= this;
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(Context.MainCamera, this)) Context.MainCamera = null;
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Node.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(
            Context.ScreenWidth * 0.5f + (world.X - c.X) * ppu,
            Context.ScreenHeight * 0.5f - (world.Y - c.Y) * ppu);
    }

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Node.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(
            c.X + (screen.X - Context.ScreenWidth * 0.5f) / ppu,
            c.Y - (screen.Y - Context.ScreenHeight * 0.5f) / ppu,
            0);
    }
}
