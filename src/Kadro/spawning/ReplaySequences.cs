/*
 * Builds three scripted lists of pieces, each entry pairing a template name with a rotation and a
 * colour. Every call returns a new list, so a caller may consume or change its copy without
 * affecting the next replay. Order carries the meaning: each source row is one tray of three, so
 * inserting or dropping a single entry shifts all later pieces into other slots.
 */
namespace Kadro;

/// <summary>The fixed piece sequences of the three demonstration matches, dealt tray by tray in slot order.</summary>
public static class ReplaySequences
{
    /// <summary>
    /// The cast is unchecked: a number with no matching BlockAngle member still passes through
    /// without an error, and the id isn't compared with the templates here either.
    /// </summary>
    private static PreloadBlockData P(string id, int angle, GridElementType type) => new(id, (BlockAngle)angle, type);

    private const GridElementType Blue = GridElementType.Blue;
    private const GridElementType Red = GridElementType.Red;
    private const GridElementType Pink = GridElementType.Pink;
    private const GridElementType Green = GridElementType.Green;
    private const GridElementType Cyan = GridElementType.Cyan;
    private const GridElementType Purple = GridElementType.Purple;
    private const GridElementType Orange = GridElementType.Orange;

    /// <summary>
    /// Six trays, 18 pieces; the first two trays repeat one shape, turned by 180 in the second.
    /// </summary>
    public static List<PreloadBlockData> Video1() => new()
    {
        P("Block_11_1", 0, Red), P("Block_11_1", 0, Red), P("Block_11_1", 0, Red),
        P("Block_11_1", 180, Blue), P("Block_11_1", 180, Blue), P("Block_11_1", 180, Blue),
        P("Block_4", 0, Green), P("Block_5_1", 90, Green), P("Block_1", 0, Green),
        P("Block_13_1", 0, Cyan), P("Block_6_1", 0, Purple), P("Block_3_1", 0, Pink),
        P("Block_13_1", 0, Orange), P("Block_6_1", 0, Blue), P("Block_11_1", 270, Red),
        P("Block_14_1", 0, Orange), P("Block_4", 0, Red), P("Block_1", 0, Cyan),
    };

    /// <summary>
    /// Five trays, 15 pieces; the last two are entirely pink.
    /// </summary>
    public static List<PreloadBlockData> Video2() => new()
    {
        P("Block_11_1", 180, Green), P("Block_7_1", 270, Purple), P("Block_14_1", 90, Orange),
        P("Block_14_3", 0, Blue), P("Block_7_1", 180, Cyan), P("Block_8_1", 0, Pink),
        P("Block_7_1", 180, Orange), P("Block_13_1", 90, Red), P("Block_6_1", 0, Cyan),
        P("Block_4", 0, Pink), P("Block_7_1", 0, Pink), P("Block_3_1", 0, Pink),
        P("Block_9", 0, Pink), P("Block_8_1", 90, Pink), P("Block_6_1", 0, Pink),
    };

    /// <summary>
    /// Seven trays, 21 pieces; from the fourth tray on, all twelve are blue.
    /// </summary>
    public static List<PreloadBlockData> Video3() => new()
    {
        P("Block_11_1", 180, Purple), P("Block_2_1", 90, Purple), P("Block_2_1", 0, Purple),
        P("Block_6_1", 90, Orange), P("Block_1", 0, Cyan), P("Block_1", 0, Cyan),
        P("Block_4", 0, Orange), P("Block_2_1", 90, Purple), P("Block_1", 0, Cyan),
        P("Block_9", 0, Blue), P("Block_14_1", 0, Blue), P("Block_7_1", 270, Blue),
        P("Block_11_1", 90, Blue), P("Block_2_1", 90, Blue), P("Block_5_1", 0, Blue),
        P("Block_14_3", 90, Blue), P("Block_8_1", 270, Blue), P("Block_13_1", 90, Blue),
        P("Block_8_1", 180, Blue), P("Block_5_1", 90, Blue), P("Block_1", 0, Blue),
    };
}
