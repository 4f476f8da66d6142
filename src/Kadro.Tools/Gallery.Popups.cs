/*
 * Lays out the popup and floating-score pictures as one section of the sheet. PopupSection works
 * out the height from the picture count, and PaintPopupPictures fills the same grid when Paint
 * calls it.
 */
using Kadro.Engine;

namespace Kadro;

public static partial class Gallery
{
    private const int PopupPictureCell = 120;
    private const int PopupPictureRow = PopupPictureCell + 30;
    private const int PopupPicturesPerRow = 9;

    /// <summary>The pictures of the popups and the floating score, each on a panel with its name.</summary>
    internal static readonly Picture[] PopupPictures =
    {
        UIArt.Panel, UIArt.ButtonGreen, PopupArt.ButtonBlue, PopupArt.ButtonRed, PopupArt.ButtonGray, PopupArt.RoundButton,
        PopupArt.SwitchTrack, PopupArt.KnobOn, PopupArt.KnobOff,
        PopupArt.SoundOn, PopupArt.SoundOff, PopupArt.VibrationOn, PopupArt.VibrationOff, PopupArt.Star, PopupArt.StarLit,
        PopupArt.Video, PopupArt.QuitIcon, PopupArt.PlayIcon,
        PopupArt.NoAds, UIArt.Trophy, UIArt.Rays, ScoreFeedbackArt.Sparkle,
        ScoreFeedbackArt.Good, ScoreFeedbackArt.Great, ScoreFeedbackArt.Amazing, ScoreFeedbackArt.Combo,
    };

    /// <summary>
    /// The division rounds up before the row height is applied: 26 pictures make 34 / 9 = 3 rows,
    /// so the height is 40 + 3 * 150 = 490.
    /// </summary>
    private static Section PopupSection() => new("POPUPS AND FLOATING SCORE",
        SectionTitle + (PopupPictures.Length + PopupPicturesPerRow - 1) / PopupPicturesPerRow * PopupPictureRow, PaintPopupPictures);

    private static void PaintPopupPictures(PixelCanvas sheet, float top)
    {
        for (int i = 0; i < PopupPictures.Length; i++)
        {
            var picture = PopupPictures[i];
            float x = Margin + i % PopupPicturesPerRow * (PopupPictureCell + 14);
            float y = top + i / PopupPicturesPerRow * PopupPictureRow;
            DrawPictureOnPanel(sheet, picture, x, y, PopupPictureCell);
            // Underscores become spaces because the pixel font has no glyph for them.
            string name = picture.Name.Replace("ui_", "").Replace("fx_", "").Replace('_', ' ').ToUpperInvariant();
            // The caption sits in the 30 pixels that a row has beyond its panel.
            sheet.DrawText(name, x, y + PopupPictureCell + 6, 8, Palette.TextDim);
        }
    }
}
