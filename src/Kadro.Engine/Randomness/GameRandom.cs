namespace Kadro.Engine;

/// <summary>
/// The game's one seedable random source. Same seed and same calls give the same numbers.
/// </summary>
public sealed class GameRandom
{
    private readonly Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>Float in [min, max] (both ends included, as game code expects of float ranges).</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (float)_random.NextDouble() * (max - min);
    }

    /// <summary>Value in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>A fresh generator derived from this source, for permutations and shuffles.</summary>
    public Random NewGenerator() => new(_random.Next());

    /// <summary>In-place uniform shuffle (Fisher-Yates).</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
