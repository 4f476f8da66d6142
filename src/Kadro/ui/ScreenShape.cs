namespace Kadro;

/// <summary>
/// The window's shape as the layout sees it. Phones are only ever tall or 9:16-ish; a desktop window
/// can also be square or wide, and changes shape while the game runs.
/// </summary>
public enum ScreenShape
{
    /// <summary>Narrower than 9:16: the width decides the zoom, the groups spread over the extra height.</summary>
    Tall,

    /// <summary>From 9:16 up to a little narrower than square: the phone layout, 20 units high.</summary>
    Portrait,

    /// <summary>
    /// About square (from about 6:7 to a little wider than 3:2): the header above the board, the booster buttons in a column on its
    /// left and the tray's slots stacked on its right, so the board takes most of the height.
    /// </summary>
    Square,

    /// <summary>Clearly wider than high: the board on the left, header, tray and boosters beside it.</summary>
    Landscape,
}

public static class ScreenShapes
{
    /// <summary>Width over height below which the screen is tall (exactly 9:16 is not).</summary>
    public const float TALL_ASPECT = 0.5625f;

    /// <summary>
    /// Width over height from which the square layout shows the board larger than the phone layout's
    /// 20 units of height: the square layout's full width fits in that height.
    /// </summary>
    public const float SQUARE_ASPECT = MultipleResolutionCamera.SQUARE_HALF_WIDTH / MultipleResolutionCamera.DEFAULT_HALF_HEIGHT;

    /// <summary>
    /// Width over height from which the header, tray and boosters go in one column beside the board: from
    /// here the two columns show the board at least as large as the square layout does.
    /// </summary>
    public const float LANDSCAPE_ASPECT = MultipleResolutionCamera.LANDSCAPE_VISIBLE_WIDTH / (2 * MultipleResolutionCamera.SQUARE_HALF_HEIGHT);

    public static ScreenShape For(float aspect) =>
        aspect >= LANDSCAPE_ASPECT ? ScreenShape.Landscape
        : aspect >= SQUARE_ASPECT ? ScreenShape.Square
        : aspect < TALL_ASPECT && aspect > 0 ? ScreenShape.Tall
        : ScreenShape.Portrait;
}
