using System.Numerics;

namespace Kadro;

/// <summary>
/// Where the score keeper shows the points of a line break as a floating text over the board: in play an
/// instance of the floating score template (<see cref="PooledFloatingScore"/>); tests may record instead.
/// </summary>
public interface IFloatingScoreHook
{
    /// <summary>Shows the points at a world position (already kept inside the view).</summary>
    void Show(Vector3 position, int currentCombo, int brokenRowColCount, int points);
}
