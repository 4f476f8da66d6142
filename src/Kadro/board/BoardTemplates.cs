using System.Numerics;
using Kadro.Engine;

namespace Kadro;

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
