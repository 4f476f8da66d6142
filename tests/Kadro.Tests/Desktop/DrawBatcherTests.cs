using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

public class DrawBatcherTests
{
    private static DrawBatcher.Bounds At(float x, float y, float size = 10) => new(x, y, x + size, y + size);

    /// <summary>Draws as (texture, x, y) of 10-pixel squares, and the order expected.</summary>
    [Theory]
    // Apart from each other: each texture's draws run together, in their own order.
    [InlineData(new[] { 1, 2, 1, 2, 1 }, new[] { 0, 20, 40, 60, 80 }, new[] { 0, 2, 4, 1, 3 })]
    // A draw over one of another texture stays after it, and what follows it in its own texture stays after it too.
    [InlineData(new[] { 1, 2, 1, 1 }, new[] { 0, 0, 5, 40 }, new[] { 0, 1, 2, 3 })]
    // It may still pass draws it does not touch to join the latest run it can reach.
    [InlineData(new[] { 1, 2, 3, 1 }, new[] { 0, 40, 0, 60 }, new[] { 0, 3, 1, 2 })]
    // Touching edges count as touching.
    [InlineData(new[] { 1, 2, 1 }, new[] { 0, 10, 20 }, new[] { 0, 1, 2 })]
    public void Draws_of_a_texture_run_together_where_no_overlap_forbids_it(int[] textures, int[] xs, int[] expected)
    {
        var batcher = new DrawBatcher();
        for (int i = 0; i < textures.Length; i++) batcher.Add(textures[i], At(xs[i], 0));
        var order = new List<int>();
        batcher.CopyOrder(order);
        Assert.Equal(expected, order);
    }

    [Fact]
    public void Every_overlapping_pair_keeps_its_order_in_a_crowded_frame()
    {
        // Random squares over four textures: whatever moves, no two squares that overlap swap.
        var random = new Random(5);
        var batcher = new DrawBatcher();
        var bounds = new List<DrawBatcher.Bounds>();
        for (int i = 0; i < 400; i++)
        {
            var b = At(random.Next(0, 300), random.Next(0, 300), random.Next(4, 40));
            bounds.Add(b);
            batcher.Add(random.Next(4), b);
        }

        var order = new List<int>();
        batcher.CopyOrder(order);
        Assert.Equal(Enumerable.Range(0, 400), order.Order());
        var position = new int[400];
        for (int k = 0; k < order.Count; k++) position[order[k]] = k;
        for (int i = 0; i < 400; i++)
        {
            for (int j = i + 1; j < 400; j++)
            {
                if (bounds[i].Touches(bounds[j])) Assert.True(position[i] < position[j], $"{i} and {j} swapped");
            }
        }

        Assert.True(batcher.Runs < 400);
    }
}
