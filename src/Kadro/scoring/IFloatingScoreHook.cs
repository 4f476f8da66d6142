using System.Numerics;

namespace Kadro;

/// <summary>
/// Where the score keeper shows the points of a line break as a floating text over the board. The
/// floating text arrives with its own work; until then <see cref="NoFloatingScore"/> stands in.
/// </summary>
public interface IFloatingScoreHook
{
    /// <summary>Shows the points at a world position (already kept inside the view).</summary>
    void Show(Vector3 position, int currentCombo, int brokenRowColCount, int points);
}

/// <summary>Shows nothing: the floating score text is not built yet.</summary>
public sealed class NoFloatingScore : IFloatingScoreHook
{
    public static readonly NoFloatingScore Instance = new();

    private NoFloatingScore() { }

    public void Show(Vector3 position, int currentCombo, int brokenRowColCount, int points) { }
}
