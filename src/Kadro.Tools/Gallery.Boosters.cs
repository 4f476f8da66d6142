/*
 * Lays out the booster pictures as one captioned grid section of the gallery sheet. BoosterSection
 * reserves the height and hands over PaintBoosters, which walks the table in order, left to right
 * and then down. Height and painting both follow the table's length, so a picture added there
 * needs no other change.
 */
using Kadro.Engine;

namespace Kadro;

public static partial class Gallery
{
    private const int BoosterCell = 120;
    private const int BoosterRow = BoosterCell + CaptionHeight + 8;
    private const int BoostersPerRow = 9;

    /// <summary>The booster pictures: icons, the button's parts, the tray's turn indicator, the star bar, the chest and the bomb.</summary>
    private static readonly (string Name, Picture Picture)[] s_boosterPictures =
    {
        ("SPIN", BoosterArt.SpinIcon), ("SWITCH", BoosterArt.SwitchIcon), ("BOMB", BoosterArt.BombIcon), ("BOMB PIECE", BoosterArt.BombPiece),
        ("BUTTON", BoosterArt.ButtonPlate), ("GREYED", BoosterArt.ButtonDisabled), ("HIGHLIGHT", BoosterArt.ButtonHighlight),
        ("PLUS", BoosterArt.Plus), ("CANCEL", BoosterArt.Cancel), ("TURN HINT", BoosterArt.RotateIndicator), ("STAR", BoosterArt.Star),
        ("BAR", BoosterArt.BarFrame), ("BAR FILL", BoosterArt.BarFill), ("DIVIDER", BoosterArt.Divider), ("STAR BURST", BoosterArt.StarBurst),
        ("CHEST", BoosterArt.ChestClosed), ("CHEST OPEN", BoosterArt.ChestOpen), ("BUBBLE", BoosterArt.Bubble),
        ("CORNER", BoosterArt.TargetCorner), ("BLAST", BoosterArt.BlastRing),
    };

    /// <summary>
    /// Division rounded up, so a partly filled last row still gets its height: 20 pictures give (20
    /// + 8) / 9 = 3 rows, the third holding two.
    /// </summary>
    private static int BoosterRows => (s_boosterPictures.Length + BoostersPerRow - 1) / BoostersPerRow;

    private static Section BoosterSection() =>
        new("BOOSTERS, STAR BAR AND CHEST", SectionTitle + BoosterRows * BoosterRow, PaintBoosters);

    private static void PaintBoosters(PixelCanvas sheet, float top)
    {
        for (int i = 0; i < s_boosterPictures.Length; i++)
        {
            var (name, picture) = s_boosterPictures[i];
            // Column from the remainder, row from the whole division: i = 10 lands in column 1,
            // 134 pixels right of the margin, and in row 1.
            float left = Margin + i % BoostersPerRow * (BoosterCell + 14);
            float y = top + i / BoostersPerRow * BoosterRow;
            DrawPictureOnPanel(sheet, picture, left, y, BoosterCell);
            sheet.DrawText(name, left, y + BoosterCell + 6, 12, Palette.TextDim);
        }
    }
}
