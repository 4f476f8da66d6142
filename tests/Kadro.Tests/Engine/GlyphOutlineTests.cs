using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class GlyphOutlineTests
{
    private const int W = 24, H = 9;

    [Theory]
    [InlineData(1f, new[] { "###", "###", "###" })]
    [InlineData(2f, new[] { ".###.", "#####", "#####", "#####", ".###." })]
    public void A_glyph_pixel_widens_to_a_disc_of_the_radius(float radius, string[] disc)
    {
        var coverage = new byte[W * H];
        coverage[4 * W + 4] = 200;
        var outline = new byte[W * H];
        GlyphOutline.Widen(coverage, outline, W, H, new[] { (4, 4, 1, 1) }, padding: 3, radius);

        int r = disc.Length / 2;
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                int dx = x - 4 + r, dy = y - 4 + r;
                bool inside = dx >= 0 && dy >= 0 && dx < disc.Length && dy < disc.Length && disc[dy][dx] == '#';
                Assert.True(outline[y * W + x] == (inside ? 200 : 0), $"({x},{y}) is {outline[y * W + x]}");
            }
        }
    }

    [Fact]
    public void A_neighbour_glyph_never_leaks_into_a_glyphs_outline()
    {
        // Two glyphs one pixel apart: each outline is made from its own rectangle only, and stays within its padding.
        var coverage = new byte[W * H];
        for (int y = 2; y < 6; y++)
        {
            coverage[y * W + 5] = 255;   // glyph A at x = 5
            coverage[y * W + 7] = 90;    // glyph B at x = 7
        }

        var outline = new byte[W * H];
        GlyphOutline.Widen(coverage, outline, W, H, new[] { (5, 2, 1, 4) }, padding: 1, radius: 3f);

        Assert.Equal(255, outline[3 * W + 6]);
        Assert.Equal(0, outline[3 * W + 7]); // outside A's padding: untouched though the radius reaches it
        Assert.Equal(0, outline[3 * W + 3]);
        Assert.Equal(255, outline[1 * W + 4]);
        Assert.Equal(0, outline[0 * W + 5]);
    }
}
