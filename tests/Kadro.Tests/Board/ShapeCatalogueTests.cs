/*
 * Checks the default shape and colour catalogues: ids, square offsets for each angle, the rotation
 * rule and what a lookup returns for an unknown key. The shape tests share one static catalogue,
 * so none of them may change it; the colour test builds its own. The rotation theory works on a
 * plain list, and the L shape test then confirms the same rule in the offsets stored per angle.
 */
namespace Kadro.Tests.Board;

public class ShapeCatalogueTests
{
    private static readonly BlockConfigures Shapes = BlockConfigures.CreateDefault();

    /// <summary>
    /// First throws if the angle is missing; the catalogue test below checks that each shape lists
    /// all of them.
    /// </summary>
    private static List<GridCoordinate> Offsets(BlockData d, BlockAngle a) => d.childrenCoordinateByAngleList.First(c => c.angle == a).childrenCoordinate;

    [Fact]
    public void Catalogue_holds_the_shapes_the_game_relies_on()
    {
        Assert.True(Shapes.blocks.Count >= 18);
        for (int i = 0; i < Shapes.blocks.Count; i++)
        {
            var d = Shapes.blocks[i];
            // Ids are positions counted from 1, so index 4 must hold id 5. Inserting a shape in
            // the middle would shift the ids after it.
            Assert.Equal(i + 1, d.id);
            Assert.InRange(d.templateSquarePositions.Count, 1, 10);
            Assert.NotEmpty(d.availableAngles);
            // Compares order as well as content.
            Assert.Equal(BlockAngles.All, d.childrenCoordinateByAngleList.Select(c => c.angle));
            foreach (var byAngle in d.childrenCoordinateByAngleList)
            {
                // The first square is the pivot, so it stays at (0, 0) at each angle. The next
                // check makes sure that no two squares land on the same offset.
                Assert.Equal(new GridCoordinate(0, 0), byAngle.childrenCoordinate[0]);
                Assert.Equal(byAngle.childrenCoordinate.Count, byAngle.childrenCoordinate.Distinct().Count());
            }
        }

        Assert.Single(Shapes.blocks[0].templateSquarePositions);
        Assert.Equal("Block_1", Shapes.blocks[0].pieceTemplate);
        Assert.Equal(Shapes.blocks.Count, Shapes.blocks.Select(b => b.pieceTemplate).Distinct().Count());
        foreach (var name in new[] { "Block_1", "Block_2_1", "Block_3_1", "Block_4", "Block_5_1", "Block_6_1", "Block_7_1", "Block_8_1", "Block_9", "Block_11_1", "Block_13_1", "Block_14_1", "Block_14_3" })
        {
            Assert.NotNull(Shapes.GetBlockByTemplate(name));
        }
    }

    [Fact]
    public void Default_id_lists_name_sensible_shapes()
    {
        int Size(int id) => Shapes.GetBlockById(id)!.templateSquarePositions.Count;
        var fit = "2,3,4,5,6,7,8,9,18,10,11,12,13,14,15,16".Split(',').Select(int.Parse).ToList();
        var oncePerTray = new[] { 4, 5, 7, 8 };
        // GetBlockById answers an unknown id with the single square, so a wrong id would go
        // unnoticed without this range check. Starting at 2 also keeps the single square itself
        // out of the list.
        Assert.All(fit, id => Assert.InRange(id, 2, Shapes.blocks.Count));
        // The shapes offered once per tray are the big ones: no other shape is as big as the smallest of them.
        int smallestBig = oncePerTray.Min(Size);
        Assert.True(smallestBig >= 5);
        // Equal size passes: if the smallest listed shape has five squares, unlisted shapes may
        // have up to five as well.
        Assert.All(Enumerable.Range(1, Shapes.blocks.Count).Except(oncePerTray), id => Assert.True(Size(id) <= smallestBig));
    }

    /// <summary>
    /// A quarter turn clockwise maps (x, y) to (y, -x), so (2, 0) becomes (0, -2). An angle outside
    /// the four known ones, here 45, leaves the offsets unturned.
    /// </summary>
    [Theory]
    [InlineData(BlockAngle.ANGLE_0, "0,0 1,0 2,0")]
    [InlineData(BlockAngle.ANGLE_90, "0,0 0,-1 0,-2")]
    [InlineData(BlockAngle.ANGLE_180, "0,0 -1,0 -2,0")]
    [InlineData(BlockAngle.ANGLE_270, "0,0 0,1 0,2")]
    [InlineData((BlockAngle)45, "0,0 1,0 2,0")]
    public void Rotating_offsets_turns_them_clockwise_about_the_first_square(BlockAngle angle, string expected)
    {
        var line = new List<GridCoordinate> { new(0, 0), new(1, 0), new(2, 0) };
        var rotated = BlockConfigures.GetBlockCoordinatesWithAngles(line, angle);
        Assert.Equal(expected, string.Join(" ", rotated.Select(c => $"{c.x},{c.y}")));
    }

    [Fact]
    public void An_L_shape_keeps_its_corner_at_every_rotation()
    {
        // "#." / "#." / "##": anchor bottom-left, arm up and foot to the right.
        var l = Shapes.GetBlockByTemplate("Block_13_1")!;
        Assert.Equal(new GridCoordinate[] { new(0, 0), new(1, 0), new(0, 1), new(0, 2) }, Offsets(l, BlockAngle.ANGLE_0));
        // Squares keep their index when turned: the foot (1, 0) becomes (0, -1) and the arm's end
        // (0, 2) becomes (2, 0).
        Assert.Equal(new GridCoordinate[] { new(0, 0), new(0, -1), new(1, 0), new(2, 0) }, Offsets(l, BlockAngle.ANGLE_90));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(999)]
    public void Unknown_ids_give_the_single_square(int id) => Assert.Same(Shapes.blocks[0], Shapes.GetBlockById(id));

    [Fact]
    public void Colour_catalogue_lookups_fall_back_to_the_first_playable_colour()
    {
        var colours = GridElementTypeConfigures.CreateDefault();
        Assert.Equal(GridElementType.Gray, colours.m_Configures[0].type);
        // Entries follow the enum's value order, so a type's number is also its index in the list.
        Assert.Equal(Enum.GetValues<GridElementType>(), colours.m_Configures.Select(c => c.type));
        Assert.All(colours.m_Configures, c => Assert.True(c.icon != null && c.iconWithStar != null && c.iconHighlight != null && c.iconWithStarHighlight != null));
        // Eight counts Gray together with the seven colours that the random draw may return.
        Assert.Equal(8, colours.GetBlockTypeCount());
        Assert.Same(colours.m_Configures[1], colours.GetDataByType((GridElementType)42));
        var random = new Kadro.Engine.GameRandom(5);
        // 500 draws give each of the seven colours ample chance to appear, and Gray, at index 0,
        // must never be drawn.
        var drawn = Enumerable.Range(0, 500).Select(_ => colours.GetRandomData(random).type).Distinct().OrderBy(t => t).ToList();
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (GridElementType)i), drawn);
    }
}
