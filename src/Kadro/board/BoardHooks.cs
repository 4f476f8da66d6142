using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A square flying off the board, as the cells and pieces call it on the explosion effect taken from
/// the pool ("FX_BreakBlock"). The effect's component implements it.
/// </summary>
public interface IBlockBreakEffect
{
    void Break(Picture? sprite);
    void BreakByBomb(Vector3 explodingPoint, Picture? sprite);
}

/// <summary>
/// The picture shown over a cell breaking in the Woody style ("FX_Woody"), as the cells call it.
/// The effect's component implements it.
/// </summary>
public interface IWoodyBreakEffect
{
    SpriteRenderer? pRenderer { get; }
    void Init(int order, int brokenLines);
    void Break(float duration);
}

/// <summary>Pool template names of the board, and taking the effects' instances.</summary>
public static class BoardTemplates
{
    public const string GRID_ELEMENT = "GridElement";

    /// <summary>Takes an effect from the pool, or logs an error and returns null when its template is missing.</summary>
    internal static Node? TakeEffect(GameContext context, string template, Vector3 position)
    {
        if (!context.Pool.IsRegistered(template))
        {
            Logger.e($"No pool template \"{template}\" for the breaking effect.");
            return null;
        }

        return context.Pool.Take(template, position);
    }
}
