/*
 * Checks that BlockArt gives each colour four different pictures of one cell's size, returns the
 * same objects on later calls, and handles values outside the enum.
 */
using Kadro.Engine;

namespace Kadro.Tests.Art;

public class BlockArtTests
{
    /// <summary>
    /// Read from the enum, so a new colour is tested without a change here.
    /// </summary>
    public static TheoryData<GridElementType> AllTypes()
    {
        var data = new TheoryData<GridElementType>();
        foreach (var t in Enum.GetValues<GridElementType>()) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Each_colour_has_four_distinct_cached_cell_sized_pictures(GridElementType type)
    {
        var pictures = new[] { BlockArt.Icon(type), BlockArt.IconWithStar(type), BlockArt.IconHighlight(type), BlockArt.IconWithStarHighlight(type) };

        Assert.Equal(4, pictures.Distinct().Count());
        foreach (var p in pictures)
        {
            Assert.Equal(64, p.PixelWidth);
            Assert.Equal(64, p.PixelHeight);
            // 64 pixels over a width of 1 means 64 pixels to a world unit.
            Assert.Equal(1f, p.WorldSize.X);
        }

        Assert.Same(pictures[0], BlockArt.Icon(type));
        Assert.Same(pictures[3], BlockArt.IconWithStarHighlight(type));
    }

    [Fact]
    public void The_gray_pair_is_the_gray_colour_and_unknown_values_fall_back_to_blue()
    {
        Assert.Same(BlockArt.Icon(GridElementType.Gray), BlockArt.GrayIcon);
        Assert.Same(BlockArt.IconWithStar(GridElementType.Gray), BlockArt.GrayIconWithStar);
        // A cast to an enum is not checked at run time, so 42 and -1 reach BlockArt as they are,
        // one above and one below the defined values.
        Assert.Same(BlockArt.Icon(GridElementType.Blue), BlockArt.Icon((GridElementType)42));
        Assert.Equal(BlockArt.BaseColor(GridElementType.Blue), BlockArt.BaseColor((GridElementType)(-1)));
    }
}
