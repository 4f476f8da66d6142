/*
 * Draws the block catalogue as a grid of labelled tiles. ShapeTiles flattens it into one tile per
 * block and angle, ShapeSection sizes the section from that list, and PaintShapes draws the very
 * same list later through the captured lambda, so height and content cannot disagree.
 */
using Kadro.Engine;

namespace Kadro;

public static partial class Gallery
{
    private const int ShapeTileWidth = 148;
    private const int ShapeTileHeight = 152;
    private const int ShapeSquare = 22;
    private const int ShapeLabel = 24;

    /// <summary>Every shape of the catalogue at each rotation it may be offered in.</summary>
    private static Section? ShapeSection()
    {
        var tiles = ShapeTiles();
        // With no tiles the section is null and Sections leaves it out.
        if (tiles.Count == 0) return null;
        // (1280 - 64) / 148 gives 8 tiles a row.
        int perRow = (SheetWidth - 2 * Margin) / ShapeTileWidth;
        int rows = (tiles.Count + perRow - 1) / perRow;
        return new Section("SHAPES (ID / ANGLE, STARS ON SOME SQUARES)", SectionTitle + rows * ShapeTileHeight, (sheet, top) => PaintShapes(sheet, top, tiles, perRow));
    }

    private sealed record ShapeTile(int Id, BlockAngle Angle, List<GridCoordinate> Offsets);

    private static List<ShapeTile> ShapeTiles()
    {
        var tiles = new List<ShapeTile>();
        foreach (var block in BlockConfigures.CreateDefault().blocks)
        {
            foreach (var angle in block.availableAngles)
            {
                var entry = block.childrenCoordinateByAngleList.Find(e => e.angle == angle);
                // An angle that has no coordinate entry gets no tile.
                if (entry != null) tiles.Add(new ShapeTile(block.id, angle, entry.childrenCoordinate));
            }
        }

        return tiles;
    }

    private static void PaintShapes(PixelCanvas sheet, float top, List<ShapeTile> tiles, int perRow)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            float left = Margin + (i % perRow) * ShapeTileWidth;
            float y = top + (i / perRow) * ShapeTileHeight;
            sheet.FillRoundedRect(left, y, ShapeTileWidth - 8, ShapeTileHeight - 8, 10, s_panel);
            sheet.DrawText($"{tile.Id} / {(int)tile.Angle}", left + 8, y + 6, 16, Palette.TextDim);

            // The bounding box centres the shape whatever its origin. Min and Max throw on an
            // empty list, so a tile needs at least one offset.
            int minX = tile.Offsets.Min(o => o.x), maxX = tile.Offsets.Max(o => o.x);
            int minY = tile.Offsets.Min(o => o.y), maxY = tile.Offsets.Max(o => o.y);
            float areaW = ShapeTileWidth - 8, areaH = ShapeTileHeight - 8 - ShapeLabel;
            float ox = left + (areaW - (maxX - minX + 1) * ShapeSquare) / 2;
            float oy = y + ShapeLabel + (areaH - (maxY - minY + 1) * ShapeSquare) / 2;
            // Ids are expected from 1 up, as id 0 would give a negative index.
            var type = EffectTemplates.PlayableTypes[(tile.Id - 1) % EffectTemplates.PlayableTypes.Count];
            for (int s = 0; s < tile.Offsets.Count; s++)
            {
                var o = tile.Offsets[s];
                // For id 1 the squares at s = 2, 5 and so on carry a star.
                bool star = (tile.Id + s) % 3 == 0;
                var picture = star ? BlockArt.IconWithStar(type) : BlockArt.Icon(type);
                // Grid y grows upward and sheet y downward, so the row at maxY is drawn first from
                // the top.
                DrawPicture(sheet, picture, ox + (o.x - minX) * ShapeSquare, oy + (maxY - o.y) * ShapeSquare, ShapeSquare, ShapeSquare);
            }
        }
    }
}
