namespace Kadro;

/// <summary>
/// The window's shape as the layout sees it. Phones are only ever tall or 9:16-ish; a desktop window
/// can also be square or wide, and changes shape while the game runs.
/// </summary>
public enum ScreenShape
{
    /// <summary>Narrower than 9:16: the width decides the zoom, the groups spread over the extra height.</summary>
    Tall,

    /// <summary>From 9:16 up to a little wider than square: the phone layout, 20 units high.</summary>
    Portrait,

    /// <summary>Clearly wider than high: the board on the left, header, tray and boosters beside it.</summary>
    Landscape,
}

public static class ScreenShapes
{
    /// <summary>Width over height below which the screen is tall (exactly 9:16 is not).</summary>
    public const float TALL_ASPECT = 0.5625f;

    /// <summary>
    /// Width over height from which the tray goes beside the board. At this shape the portrait layout
    /// would leave more than a board's width empty on the sides, and the two columns are already as large.
    /// </summary>
    public const float LANDSCAPE_ASPECT = 1.2f;

    public static ScreenShape For(float aspect) =>
        aspect >= LANDSCAPE_ASPECT ? ScreenShape.Landscape
        : aspect < TALL_ASPECT && aspect > 0 ? ScreenShape.Tall
        : ScreenShape.Portrait;
}
