namespace Kadro;

/// <summary>
/// Where the crown and the best score sit in the header's pill, and how wide the pill is, for a best
/// score of so many digits. The pill keeps its drawn width for short scores and grows with long ones,
/// so even a seven-digit best keeps clear of the crown and of the pill's ends.
/// </summary>
public readonly record struct BestScorePill(float PillWidth, float CrownX, float TextX, float TextWidth)
{
    public const float MIN_WIDTH = 3.0f;
    public const float HEIGHT = 0.78f;
    public const float CROWN_WIDTH = 0.62f;
    public const float FONT_SIZE = 0.5f;

    /// <summary>Width of one digit as a share of the font size (the font's digits all have one width), with a little to spare.</summary>
    public const float DIGIT_ADVANCE = 0.6f;

    /// <summary>Room kept between the pill's rounded ends and what is inside, and between the crown and the digits.</summary>
    public const float END_PADDING = 0.24f;
    public const float CROWN_GAP = 0.14f;

    public static BestScorePill For(int digits)
    {
        float text = Math.Max(1, digits) * DIGIT_ADVANCE * FONT_SIZE;
        float width = Math.Max(MIN_WIDTH, END_PADDING + CROWN_WIDTH + CROWN_GAP + text + END_PADDING);
        float crownX = -width * 0.5f + END_PADDING + CROWN_WIDTH * 0.5f;
        // The digits are centred in the room right of the crown.
        float roomLeft = crownX + CROWN_WIDTH * 0.5f + CROWN_GAP, roomRight = width * 0.5f - END_PADDING;
        return new BestScorePill(width, crownX, (roomLeft + roomRight) * 0.5f, text);
    }
}
