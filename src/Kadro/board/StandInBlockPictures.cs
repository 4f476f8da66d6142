using Kadro.Engine;

namespace Kadro;

/// <summary>
/// TEMPORARY flat squares standing in for the colour pictures until the block art lands: one flat
/// colour per type, a white dot for the star, a lighter fill for the highlight.
/// </summary>
internal static class StandInBlockPictures
{
    private static readonly Color[] Fills =
    {
        Color.FromBytes(120, 124, 138), // Gray
        Color.FromBytes(52, 120, 230),  // Blue
        Color.FromBytes(246, 204, 48),  // Yellow
        Color.FromBytes(228, 62, 62),   // Red
        Color.FromBytes(236, 104, 180), // Pink
        Color.FromBytes(72, 196, 88),   // Green
        Color.FromBytes(60, 206, 222),  // Cyan
        Color.FromBytes(150, 84, 222),  // Purple
        Color.FromBytes(246, 142, 44),  // Orange
    };

    private static readonly Dictionary<GridElementType, GridElementTypeData> Cache = new();

    public static readonly Picture Shadow = new DelegatePicture("temp_block_shadow", 64, 64,
        c => c.FillRoundedRect(4, 8, 60, 56, 8, Color.Black.WithAlpha(0.35f)), pixelsPerUnit: 64f);

    public static GridElementTypeData For(GridElementType type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var d)) return d;
            var fill = Fills[(int)type];
            var light = Color.Lerp(fill, Color.White, 0.35f);
            d = new GridElementTypeData
            {
                type = type,
                icon = Square($"temp_{type}", fill, false),
                iconWithStar = Square($"temp_{type}_star", fill, true),
                iconHighlight = Square($"temp_{type}_hl", light, false),
                iconWithStarHighlight = Square($"temp_{type}_star_hl", light, true),
            };
            Cache[type] = d;
            return d;
        }
    }

    private static Picture Square(string name, Color fill, bool star) => new DelegatePicture(name, 64, 64, c =>
    {
        c.FillRoundedRect(2, 2, 60, 60, 8, fill);
        if (star) c.FillCircle(32, 32, 12, Color.White);
    }, pixelsPerUnit: 64f);
}
