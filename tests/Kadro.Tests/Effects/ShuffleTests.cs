/*
 * Checks the in-place Shuffle extension for what callers rely on: it keeps the elements, is
 * repeatable for a seed, draws no random number when there is nothing to move, and favours no
 * order. Each test passes its own GameRandom, so results do not depend on other tests.
 */
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class ShuffleTests
{
    [Fact]
    public void Shuffling_permutes_the_same_list_in_place()
    {
        var list = Enumerable.Range(0, 20).ToList();
        var same = list;

        list.Shuffle(new GameRandom(5));

        Assert.Same(same, list);
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 20), list);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Lists_of_fewer_than_two_are_left_alone_and_draw_nothing(int count)
    {
        var random = new GameRandom(9);
        var list = Enumerable.Range(7, count).ToArray();

        ((IList<int>)list).Shuffle(random);

        Assert.Equal(Enumerable.Range(7, count), list);
        // A fresh generator with the same seed shows where the sequence should stand; a draw
        // inside Shuffle would have moved the other one on.
        Assert.Equal(new GameRandom(9).Range(0, 1000), random.Range(0, 1000));
    }

    [Fact]
    public void Every_order_of_three_is_about_equally_likely()
    {
        const int rounds = 60000;
        var random = new GameRandom(12345);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < rounds; i++)
        {
            IList<char> list = new[] { 'a', 'b', 'c' };
            list.Shuffle(random);
            // The letters in their new order are the key, so six keys mean that each permutation
            // turned up.
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(6, counts.Count);
        // Chi-square with 5 degrees of freedom: 20.5 is the 0.1 % tail, so a fair shuffle passes and
        // the classic off-by-one (swapping with any position) fails by far.
        double expected = rounds / 6.0;
        // Each order is expected 10000 times; a count of 10100 adds 100 * 100 / 10000 = 1 to the
        // sum.
        double chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 20.5, $"chi-square {chi:F1}: {string.Join(", ", counts)}");
    }

    [Fact]
    public void The_same_seed_gives_the_same_order()
    {
        var a = Enumerable.Range(0, 10).ToList();
        var b = Enumerable.Range(0, 10).ToList();
        a.Shuffle(new GameRandom(77));
        b.Shuffle(new GameRandom(77));
        Assert.Equal(a, b);
    }
}
