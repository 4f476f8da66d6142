using Kadro.Engine;

namespace Kadro;

/// <summary>
/// One step of an authored animation sequence: for a target node and a duration it builds the tween
/// that plays the step, and on reset it puts the target back as it was before the step ran.
/// A sequencer plays its steps through this contract.
/// </summary>
public abstract class TweenAction
{
    /// <summary>The tween of this step for the target, or null when the target cannot play it.</summary>
    public abstract Tween? CreateTween(Node target, float duration);

    /// <summary>Undoes the step's effect on its target.</summary>
    public abstract void Reset();
}
