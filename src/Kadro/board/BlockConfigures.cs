using System.Numerics;

namespace Kadro;

/// <summary>The shape catalogue: every piece shape with its template, rotations and square offsets.</summary>
public sealed class BlockConfigures
{
    /// <summary>All shapes in catalogue order.</summary>
    public List<BlockData> blocks = new();

    /// <summary>The game's shapes, with ids and per-rotation offsets generated.</summary>
    public static BlockConfigures CreateDefault()
    {
        var configures = new BlockConfigures();
        foreach (var shape in ShapeCatalogue.Shapes)
        {
            var squares = ShapeCatalogue.Squares(shape.Rows);
            int width = squares.Max(s => s.x) + 1;
            int height = squares.Max(s => s.y) + 1;
            var data = new BlockData
            {
                pieceTemplate = shape.Template,
                differentAngleEachTurn = shape.DifferentAngleEachTurn,
                availableAngles = new List<BlockAngle>(shape.Angles),
            };
            // Centred on the piece's origin so the tray and the finger hold the shape by its middle.
            foreach (var s in squares)
            {
                data.templateSquarePositions.Add(new Vector3(s.x - (width - 1) / 2f, s.y - (height - 1) / 2f, 0));
            }

            configures.blocks.Add(data);
        }

        configures.GenerateBlockData();
        return configures;
    }

    /// <summary>
    /// Sets each entry's id to its 1-based position and derives its offsets for 0, 90, 180 and 270
    /// from the template's squares (position minus the first square's, truncated toward zero).
    /// </summary>
    public void GenerateBlockData()
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var data = blocks[i];
            data.id = i + 1;
            var offsets = new List<GridCoordinate>(data.templateSquarePositions.Count);
            if (data.templateSquarePositions.Count > 0)
            {
                var first = data.templateSquarePositions[0];
                foreach (var p in data.templateSquarePositions)
                {
                    offsets.Add(new GridCoordinate((int)(p.X - first.X), (int)(p.Y - first.Y)));
                }
            }

            data.childrenCoordinateByAngleList = new List<ChildrenCoordinateByAngle>(4);
            foreach (var angle in BlockAngles.All)
            {
                data.childrenCoordinateByAngleList.Add(new ChildrenCoordinateByAngle
                {
                    angle = angle,
                    childrenCoordinate = GetBlockCoordinatesWithAngles(offsets, angle),
                });
            }
        }
    }

    /// <summary>A new list with every offset rotated clockwise by the angle (any other value keeps it).</summary>
    public static List<GridCoordinate> GetBlockCoordinatesWithAngles(List<GridCoordinate> coordinates, BlockAngle angle)
    {
        var result = new List<GridCoordinate>(coordinates.Count);
        foreach (var c in coordinates)
        {
            result.Add((int)angle switch
            {
                90 => new GridCoordinate(c.y, -c.x),
                180 => new GridCoordinate(-c.x, -c.y),
                270 => new GridCoordinate(-c.y, c.x),
                _ => c,
            });
        }

        return result;
    }

    /// <summary>The first entry with that id; the first entry when none matches; null only for an empty catalogue.</summary>
    public BlockData? GetBlockById(int id)
    {
        foreach (var b in blocks)
        {
            if (b.id == id) return b;
        }

        return blocks.Count > 0 ? blocks[0] : null;
    }

    /// <summary>The entry whose template has that name, or null (the replay sequences name shapes this way).</summary>
    public BlockData? GetBlockByTemplate(string templateName)
    {
        foreach (var b in blocks)
        {
            if (b.pieceTemplate == templateName) return b;
        }

        return null;
    }
}
