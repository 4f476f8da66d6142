/*
 * Registers a factory with the object pool under the effect's name; the factory assembles a node
 * that carries a particle burst and a component for its own despawn.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>Pool templates of the tray: the sparkle played where a new piece appears.</summary>
public static class SpawnerTemplates
{
    public const string BLOCK_APPEARING_FX = "FX_BlockAppearing";
    public const int SORTING_ORDER = 40;

    public static void Register(ObjectPool pool)
    {
        var context = pool.Context;
        // Only the delegate is handed over here; the node is built when the pool invokes it, using
        // the captured context.
        pool.Register(BLOCK_APPEARING_FX, () => BuildAppearing(context));
    }

    private static Node BuildAppearing(GameContext context)
    {
        var node = context.Scenes.CreateObject(BLOCK_APPEARING_FX);
        var sparkles = node.AddComponent<ParticleBurst>();
        sparkles.Picture = EffectArt.Flare;
        sparkles.Color = new Color(1f, 1f, 0.9f, 0.9f);
        sparkles.SortingOrder = SORTING_ORDER;
        sparkles.Count = 10;
        sparkles.EmitHalfExtents = new Vector2(0.9f, 0.6f);
        sparkles.AngleMin = 0f;
        sparkles.AngleMax = 360f;
        sparkles.SpeedMin = 0.6f;
        sparkles.SpeedMax = 1.8f;
        sparkles.Gravity = 0f;
        sparkles.LifeMin = 0.3f;
        sparkles.LifeMax = 0.55f;
        sparkles.SizeMin = 0.2f;
        sparkles.SizeMax = 0.45f;
        sparkles.FloorOffset = -100f;
        // The delay of 1 outlasts the longest sparkle life, 0.55; a value below LifeMax could cut
        // sparkles off mid-flight.
        node.AddComponent<AutoDespawn>().m_DelayTime = 1f;
        return node;
    }
}
