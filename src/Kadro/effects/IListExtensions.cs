using Kadro.Engine;

/// <summary>List helpers shared by the game (kept in the global namespace like the other base utilities).</summary>
public static class IListExtensions
{
    /// <summary>Shuffles in place with the current game's random source, so a seeded game shuffles the same way.</summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, GameContext.Current.Random);

    /// <summary>
    /// In-place uniform shuffle: for each position from the first to the one before last, swap it with a
    /// position drawn uniformly from itself to the end. Lists of fewer than two elements are left as they are.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, GameRandom random)
    {
        int n = list.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = random.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
