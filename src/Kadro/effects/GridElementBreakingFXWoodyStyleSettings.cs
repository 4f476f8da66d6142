using Kadro.Engine;

namespace Kadro;

/// <summary>The pictures the Woody breaking effect chooses from, by the number of lines broken at once.</summary>
public sealed class GridElementBreakingFXWoodyStyleSettings
{
    public List<Picture> oneLineFXs = new();

    /// <summary>Kept for the data's shape; picture choice never reads it (two lines use the three-lines set).</summary>
    public List<Picture> twoLineFXs = new();

    public List<Picture> threeLinesFXs = new();

    /// <summary>
    /// The picture for a cell's breaking order: from the one-line set below two broken lines, else from the
    /// three-lines set; the index is clamped into the set (a negative index gives its first picture).
    /// Null only when the chosen set is empty.
    /// </summary>
    public Picture? GetSprite(int index, int brokenLines)
    {
        var set = brokenLines < 2 ? oneLineFXs : threeLinesFXs;
        if (set.Count == 0) return null;
        return set[Math.Clamp(index, 0, set.Count - 1)];
    }
}
