using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Sounds the board and the pieces ask for. Waiting for the sound manager: until it lands the
/// scene gives them <see cref="SilentSoundHooks"/>.
/// </summary>
public interface ISoundHooks
{
    void PlaySpin();
}

/// <summary>Plays nothing; stands in until the sound manager exists.</summary>
public sealed class SilentSoundHooks : ISoundHooks
{
    public static readonly SilentSoundHooks Instance = new();

    public void PlaySpin() { }
}

/// <summary>A square flying off the board (the explosion effect taken from the pool).</summary>
public interface IBlockBreakEffect
{
    void Break(Picture? sprite);
    void BreakByBomb(Vector3 explodingPoint, Picture? sprite);
}

/// <summary>The picture shown over a cell breaking in the Woody style.</summary>
public interface IWoodyBreakEffect
{
    SpriteRenderer? pRenderer { get; }
    void Init(int order, int brokenLines);
    void Break(float duration);
}

/// <summary>Pool template names shared with the effects.</summary>
public static class BoardTemplates
{
    public const string GRID_ELEMENT = "GridElement";
    public const string FX_BREAK_BLOCK = "FX_BreakBlock";
    public const string FX_WOODY = "FX_Woody";

    /// <summary>Takes an effect from the pool, or logs an error and returns null when its template is missing.</summary>
    internal static Node? TakeEffect(GameContext context, string template, Vector3 position)
    {
        if (!context.Pool.IsRegistered(template))
        {
            context.Log.Error($"No pool template \"{template}\" for the breaking effect.");
            return null;
        }

        return context.Pool.Take(template, position);
    }
}
