using Kadro.Desktop;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Tests.Desktop;

public class TextureLevelsTests
{
    [Theory]
    [InlineData(64, 64, 40, 40, 7, 0)]   // a board square: drawn a little smaller than painted, its own level
    [InlineData(64, 64, 20, 20, 7, 1)]   // a tray square: the half-size level, drawn a little smaller
    [InlineData(128, 128, 45, 45, 8, 1)]
    [InlineData(128, 128, 38, 38, 8, 2)]
    [InlineData(90, 160, 514, 915, 8, 0)] // magnified: level 0
    [InlineData(64, 64, 1, 1, 3, 2)]     // never past the last level
    [InlineData(64, 64, 0, 40, 7, 0)]    // nothing drawn
    [InlineData(64, 64, -40, 20, 7, 1)]  // mirrored quads count by size; the more shrunken axis decides
    public void The_level_is_the_one_a_quad_shrinks_the_least_below(float sw, float sh, float dw, float dh, int levels, int expected) =>
        Assert.Equal(expected, TextureLevels.LevelFor(sw, sh, dw, dh, levels));

    [Fact]
    public void A_rectangle_maps_into_a_level_as_texture_coordinates_do()
    {
        // An odd size: level 2 of 10 by 6 is 2 by 1, so the scale is the level's size over level 0's, not a quarter.
        var levels = new TextureLevels(default(Texture2D), new MipLayout(10, 6, 3));
        var (x, y, _, _) = levels.Layout.Level(2);
        var r = levels.Source(new Rectangle(5, 3, 5, 3), 2);
        Assert.Equal(new Rectangle(x + 1, y + 0.5f, 1, 0.5f), r);
        Assert.Equal(new Rectangle(5, 3, 5, 3), levels.Source(new Rectangle(5, 3, 5, 3), 0));
    }
}

public class FontShelfTests
{
    [Fact]
    public void Every_size_gets_its_own_place_in_the_shared_texture()
    {
        // The shipped sizes' atlas shapes (glyphs and outlines side by side), and one wider than the default width.
        var sizes = new (int Width, int Height)[] { (1024, 130), (1024, 254), (1024, 376), (2048, 390), (2048, 635), (4096, 660), (5000, 40) };
        var at = FontSet.Shelve(sizes, out int width, out int height);
        for (int i = 0; i < sizes.Length; i++)
        {
            Assert.True(at[i].X >= 0 && at[i].Y >= 0 && at[i].X + sizes[i].Width <= width && at[i].Y + sizes[i].Height <= height, $"size {i} is outside");
            for (int j = 0; j < i; j++)
            {
                bool apart = at[i].X + sizes[i].Width < at[j].X || at[j].X + sizes[j].Width < at[i].X
                    || at[i].Y + sizes[i].Height < at[j].Y || at[j].Y + sizes[j].Height < at[i].Y;
                Assert.True(apart, $"sizes {i} and {j} touch");
            }
        }

        Assert.Equal(5000, width);
    }
}
