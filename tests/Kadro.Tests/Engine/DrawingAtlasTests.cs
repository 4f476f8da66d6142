/*
 * Checks the texture data behind picture drawing in three layers. MipChain holds the levels one
 * after another and serves as the reference for MipLayout, which places the same levels inside one
 * texture. PictureAtlas packs painted pictures into slots on shared pages, and the tests read the
 * page bytes to see that edges are repeated and that neighbours do not bleed into smaller levels.
 */
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class DrawingAtlasTests
{
    /// <summary>
    /// A side that has reached 1 stays there while the other goes on halving: 496 by 32 passes
    /// through 15 by 1 and 7 by 1. With odd sides, 5 by 3 becomes 2 by 1.
    /// </summary>
    [Theory]
    [InlineData(64, 64, new[] { 64, 32, 16, 8, 4, 2, 1 }, new[] { 64, 32, 16, 8, 4, 2, 1 })]
    [InlineData(5, 3, new[] { 5, 2, 1 }, new[] { 3, 1, 1 })]
    [InlineData(496, 32, new[] { 496, 248, 124, 62, 31, 15, 7, 3, 1 }, new[] { 32, 16, 8, 4, 2, 1, 1, 1, 1 })]
    [InlineData(1, 1, new[] { 1 }, new[] { 1 })]
    public void A_mip_chain_goes_down_to_one_pixel_halving_rounded_down(int width, int height, int[] widths, int[] heights)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height);
        Assert.Equal(widths.Length, chain.Levels);
        int total = 0;
        for (int i = 0; i < chain.Levels; i++)
        {
            var (offset, w, h) = chain.Level(i);
            // Levels lie back to back at four bytes a pixel. For 5 by 3 the offsets are 0, 60 and
            // 68, and the data ends at 72.
            Assert.Equal((total, widths[i], heights[i]), (offset, w, h));
            total += w * h * 4;
        }

        Assert.Equal(total, chain.Data.Length);
    }

    [Fact]
    public void Each_mip_level_is_the_rounded_box_average_of_the_level_above()
    {
        // 2 by 2 pixels: channel k of pixel p is 10 * p + k, plus an odd sum to show the rounding.
        var pixels = new byte[] { 0, 1, 2, 3, 10, 11, 12, 13, 20, 21, 22, 23, 31, 32, 33, 34 };
        var chain = MipChain.Build(pixels, 2, 2);
        var (offset, _, _) = chain.Level(1);
        // Channel 0 sums to 0 + 10 + 20 + 31 = 61, and 61 / 4 = 15.25 gives 15.
        Assert.Equal(new byte[] { 15, 16, 17, 18 }, chain.Data[offset..(offset + 4)]);
        Assert.Equal(pixels, chain.Data[..16]);
    }

    [Theory]
    [InlineData(8, 4)]
    [InlineData(5, 3)]
    [InlineData(64, 64)]
    public void A_mip_layout_makes_the_chains_levels_in_place_each_ringed_by_its_own_edge(int width, int height)
    {
        var level0 = new byte[width * height * 4];
        // Noise makes neighbouring pixels differ, so a shifted copy shows; the seed comes from the
        // size and keeps each run the same.
        new Random(width * 31 + height).NextBytes(level0);
        var chain = MipChain.Build(level0, width, height);
        var layout = new MipLayout(width, height, chain.Levels);
        var target = new byte[layout.Bytes(4)];
        // Copied row by row because a row of the layout has its own width, which has to hold more
        // than level 0. FillLevels then makes the smaller levels from these pixels.
        for (int y = 0; y < height; y++) level0.AsSpan(y * width * 4, width * 4).CopyTo(target.AsSpan(y * layout.Width * 4));
        layout.FillLevels(target, 4);

        for (int i = 0; i < chain.Levels; i++)
        {
            var (x, y, w, h) = layout.Level(i);
            var (offset, cw, ch) = chain.Level(i);
            Assert.Equal((cw, ch), (w, h));
            // Each pixel of the level and of the ring around it (where inside the texture) is the level's nearest pixel.
            for (int py = y - 1; py <= y + h; py++)
            {
                for (int px = x - 1; px <= x + w; px++)
                {
                    if (px < 0 || py < 0 || px >= layout.Width || py >= layout.Height) continue;
                    // Clamping maps a ring pixel to the nearest one inside: px = x - 1 reads
                    // column 0 and px = x + w reads column w - 1.
                    int sx = Math.Clamp(px - x, 0, w - 1), sy = Math.Clamp(py - y, 0, h - 1);
                    Assert.Equal(chain.Data.AsSpan(offset + (sy * w + sx) * 4, 4).ToArray(), target.AsSpan((py * layout.Width + px) * 4, 4).ToArray());
                }
            }
        }
    }

    private static Picture Solid(string name, int w, int h, Color color) => new DelegatePicture(name, w, h, c =>
    {
        c.Clear(color);
        // A corner mark so that a misplaced or mirrored copy shows.
        c.FillRect(0, 0, 1, 1, Color.White);
    });

    private static (Picture, byte[]) Painted(Picture p) => (p, PixelCanvas.Paint(p).ToPremultipliedRgba());

    [Fact]
    public void Pictures_land_whole_in_separate_slots_with_their_edges_repeated_around_them()
    {
        var pictures = new[]
        {
            Solid("a", 64, 64, Color.FromBytes(200, 0, 0)), Solid("b", 24, 24, Color.FromBytes(0, 200, 0)),
            Solid("c", 128, 100, Color.FromBytes(0, 0, 200)), Solid("d", 96, 48, Color.FromBytes(200, 200, 0)),
            Solid("e", 64, 64, Color.FromBytes(0, 200, 200, 128)),
        };
        // A slot must hold the picture and its ring, so c, 128 wide, needs a 256 slot and with it
        // a whole page. The 128 slots of a, d and e and the 32 slot of b share the other page.
        var atlas = PictureAtlas.Build(pictures.Select(Painted).ToList(), pageSize: 256);
        // 256 + 128 + 128 + 128 + 32 of slot side do not fit one 256 page.
        Assert.Equal(2, atlas.Pages.Count);
        foreach (var p in pictures)
        {
            var r = atlas.Regions[p.Id];
            var page = atlas.Pages[r.Page];
            var own = PixelCanvas.Paint(p).ToPremultipliedRgba();
            // Every pixel inside, and a ring of one pixel outside that must repeat the nearest edge pixel.
            for (int y = -1; y <= p.PixelHeight; y++)
            {
                for (int x = -1; x <= p.PixelWidth; x++)
                {
                    int sx = Math.Clamp(x, 0, p.PixelWidth - 1), sy = Math.Clamp(y, 0, p.PixelHeight - 1);
                    // The region's X and Y name the picture's own first pixel, not the slot's
                    // corner, so -1 reads the ring. The page and the picture each use their own
                    // row width.
                    int a = ((r.Y + y) * page.Width + r.X + x) * 4, b = (sy * p.PixelWidth + sx) * 4;
                    Assert.True(own.AsSpan(b, 4).SequenceEqual(page.Data.AsSpan(a, 4)), $"{p.Name} at {x},{y}");
                }
            }
        }
    }

    [Fact]
    public void A_pictures_mip_levels_do_not_see_its_neighbours()
    {
        // The same layout twice with different neighbours: the middle picture's footprint must match at every level its slot spans two pixels or more.
        Picture Neighbour(string n, Color c) => Solid(n, 60, 60, c);
        var middle = Solid("middle", 60, 60, Color.FromBytes(90, 40, 160, 200));
        var bright = new[] { Neighbour("n1", Color.White), middle, Neighbour("n2", Color.White), Neighbour("n3", Color.White) };
        // Sizes and list positions match those in bright, so middle lands in the same region and
        // only the colours around it differ. Four 64 slots fill the 128 page.
        var dark = new[] { Neighbour("m1", Color.Black), middle, Neighbour("m2", Color.Clear), Neighbour("m3", Color.Black) };
        var one = PictureAtlas.Build(bright.Select(Painted).ToList(), pageSize: 128);
        var two = PictureAtlas.Build(dark.Select(Painted).ToList(), pageSize: 128);
        var r = one.Regions[middle.Id];
        Assert.Equal(r, two.Regions[middle.Id]);
        const int slot = 64;
        // Rounds the picture's position down to its slot's corner, so the compare takes in the
        // border as well as the picture.
        int sx = r.X / slot * slot, sy = r.Y / slot * slot;
        // Runs over levels 0 to 5, where the slot shrinks from 64 to 2 pixels. At level 6 it would
        // be a single pixel.
        for (int level = 0; slot >> level >= 2; level++)
        {
            var (offset, w, _) = one.Pages[0].Level(level);
            int s = slot >> level;
            for (int y = sy >> level; y < (sy >> level) + s; y++)
            {
                int row = offset + (y * w + (sx >> level)) * 4;
                Assert.True(one.Pages[0].Data.AsSpan(row, s * 4).SequenceEqual(two.Pages[0].Data.AsSpan(row, s * 4)), $"level {level}, row {y}");
            }
        }
    }

    [Fact]
    public void A_picture_too_large_for_a_slot_keeps_a_texture_of_its_own()
    {
        var big = Solid("big", 520, 520, Color.White);
        var wide = Solid("wide", 496, 32, Color.White);
        // The wide picture is refused although it is only 32 high, while 192 by 160 is accepted.
        // Build throws for a refused picture, so callers have to ask Packs first.
        Assert.False(PictureAtlas.Packs(big));
        Assert.False(PictureAtlas.Packs(wide));
        Assert.True(PictureAtlas.Packs(Solid("pill", 192, 160, Color.White)));
        Assert.Throws<ArgumentException>(() => PictureAtlas.Build(new[] { Painted(big) }));
    }
}
