/*
 * Paints the picture catalogue onto one tall canvas and saves it as a PNG. Render calls Paint,
 * which asks Sections for a list of titled blocks, adds up their heights to size the canvas, then
 * walks down the sheet letting each block paint itself below its title. The painters get only the
 * canvas and a top position, so a block's declared height has to match what its painter draws.
 * Effect panels are simulated while the sheet is being painted, through ShootEffect.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The picture sheet, an authoring tool: every colour's four squares at board and tray size, the gray
/// pair, every shape at each rotation it may be offered in (with stars on some squares), one frame
/// of each breaking effect on an empty board, and the pictures of the boosters, the star bar and the chest. Painted headless in software and written as one PNG.
/// </summary>
public static partial class Gallery
{
    public const int SheetWidth = 1280;

    private const int Margin = 32;
    private const int TitleHeight = 56;
    private const int SectionGap = 28;
    private const int SectionTitle = 40;

    // Colour rows: a name, the four pictures at 1.5 cells, then the same four at tray size.
    private const int ColourRow = 112;
    private const int ColourLabel = 170;
    private const int BigCell = 112;
    private const int BigPicture = 96;
    private const int SmallCell = 48;
    private const int SmallPicture = 34;
    private const int CaptionHeight = 26;

    // Effect panels: a board window of 15 by 12 units at 40 pixels per unit, two per row.
    private const int PanelWidth = 600;
    private const int PanelHeight = 480;
    private const float PanelPixelsPerUnit = 40f;
    private const int PanelLabel = 30;

    private static readonly Color s_background = Color.FromBytes(12, 16, 34);
    private static readonly Color s_panel = Color.FromBytes(22, 30, 60);

    private static readonly string[] s_variantNames = { "ICON", "STAR", "HIGHLIGHT", "STAR HIGHLIGHT" };

    /// <summary>Sheet height for the current catalogues (the width is fixed).</summary>
    public static int SheetHeight => Sections().Sum(s => s.Height) + Margin * 2 + TitleHeight + SectionGap * (Sections().Count - 1);

    /// <summary>Paints the sheet and writes it as a PNG to <paramref name="path"/> (directories are created).</summary>
    public static void Render(string path)
    {
        // Painting comes first, so an exception there leaves no directory or file behind.
        var sheet = Paint();
        // The full path gives a bare file name a directory too, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        PngWriter.Write(path, sheet.Width, sheet.Height, sheet.ToRgba());
    }

    /// <summary>Paints the whole sheet in memory.</summary>
    public static PixelCanvas Paint()
    {
        var sections = Sections();
        // This has to stay the same sum as SheetHeight. Gaps are counted between sections only,
        // hence Count - 1.
        int height = sections.Sum(s => s.Height) + Margin * 2 + TitleHeight + SectionGap * (sections.Count - 1);
        var sheet = new PixelCanvas(SheetWidth, height, PixelFont.Instance);
        sheet.Clear(s_background);
        sheet.DrawText("KADRO PICTURES", Margin, Margin, 32, Palette.Text);
        float top = Margin + TitleHeight;
        foreach (var section in sections)
        {
            sheet.DrawText(section.Title, Margin, top, 16, Palette.Accent);
            // Height includes the 40 pixels of the title, so the painter has Height - 40 left
            // below this point.
            section.Paint(sheet, top + SectionTitle);
            top += section.Height + SectionGap;
        }

        return sheet;
    }

    /// <summary>
    /// Height covers title and content. The next section starts 28 pixels below it, so a painter
    /// that draws further down runs into its neighbour.
    /// </summary>
    private sealed record Section(string Title, int Height, Action<PixelCanvas, float> Paint);

    /// <summary>
    /// The list is built anew on each call, and its order is the order down the sheet. The shape
    /// section goes last and may be missing.
    /// </summary>
    private static List<Section> Sections()
    {
        var sections = new List<Section>
        {
            new("COLOURS (BOARD SIZE, THEN TRAY SIZE)", SectionTitle + CaptionHeight + ColourRows.Length * ColourRow, PaintColours),
            new("BREAKING EFFECTS", SectionTitle + EffectRows * (PanelHeight + PanelLabel + 16), PaintEffects),
            new("EFFECT PICTURES (WOODY ONE LINE, WOODY TWO OR MORE LINES, SHARD, FLARE, BEAM)", SectionTitle + 3 * EffectPictureRow, PaintEffectPictures),
            PopupSection(),
            BoosterSection(),
        };
        var shapes = ShapeSection();
        if (shapes != null) sections.Add(shapes);
        return sections;
    }

    private static readonly GridElementType[] ColourRows =
    {
        GridElementType.Gray, GridElementType.Blue, GridElementType.Yellow, GridElementType.Red, GridElementType.Pink,
        GridElementType.Green, GridElementType.Cyan, GridElementType.Purple, GridElementType.Orange,
    };

    /// <summary>
    /// The order matches s_variantNames, because the column index picks both the caption and the
    /// picture. Gray has two pictures, so its last two columns stay empty.
    /// </summary>
    private static Picture[] Variants(GridElementType type) => type == GridElementType.Gray
        ? new[] { BlockArt.GrayIcon, BlockArt.GrayIconWithStar }
        : new[] { BlockArt.Icon(type), BlockArt.IconWithStar(type), BlockArt.IconHighlight(type), BlockArt.IconWithStarHighlight(type) };

    private static void PaintColours(PixelCanvas sheet, float top)
    {
        float bigLeft = Margin + ColourLabel;
        // The tray-size block starts after four big cells and a gap: 32 + 170 + 4 * 112 + 40 =
        // 690.
        float smallLeft = bigLeft + 4 * BigCell + 40;
        for (int v = 0; v < s_variantNames.Length; v++)
        {
            sheet.DrawText(s_variantNames[v], bigLeft + v * BigCell, top, 8, Palette.TextDim);
        }

        top += CaptionHeight;
        for (int row = 0; row < ColourRows.Length; row++)
        {
            var type = ColourRows[row];
            float y = top + row * ColourRow;
            sheet.DrawText(type == GridElementType.Gray ? "GRAY (LOSE)" : type.ToString().ToUpperInvariant(), Margin, y + ColourRow / 2 - 8, 16, Palette.Text);
            var pictures = Variants(type);
            for (int v = 0; v < pictures.Length; v++)
            {
                float x = bigLeft + v * BigCell;
                sheet.FillRoundedRect(x, y, BigCell - 8, ColourRow - 8, 10, s_panel);
                // The tile is 104 pixels square, 8 less than its cell to leave a gap, so the 96
                // pixel picture gets a 4 pixel border.
                DrawPicture(sheet, pictures[v], x + (BigCell - 8 - BigPicture) / 2f, y + (ColourRow - 8 - BigPicture) / 2f, BigPicture, BigPicture);
                float sx = smallLeft + v * SmallCell;
                // The small picture is centred on the same tile height, 35 pixels below the row's
                // top, but has no panel behind it.
                DrawPicture(sheet, pictures[v], sx, y + (ColourRow - 8 - SmallPicture) / 2f, SmallPicture, SmallPicture);
            }
        }
    }

    /// <summary>
    /// Rounds up for an odd count: four scenarios take two rows, and a fifth would open a third.
    /// </summary>
    private static int EffectRows => (EffectScenarios.Count + 1) / 2;

    private static void PaintEffects(PixelCanvas sheet, float top)
    {
        var compositor = new Compositor(sheet);
        for (int i = 0; i < EffectScenarios.Count; i++)
        {
            var scenario = EffectScenarios[i];
            // The second panel starts at 32 + 616 = 648 and ends at 1248, exactly at the right
            // margin. A wider panel or gap would need a wider sheet.
            float left = Margin + (i % 2) * (PanelWidth + 16);
            float y = top + (i / 2) * (PanelHeight + PanelLabel + 16);
            sheet.DrawText($"{scenario.Name}  AT {scenario.ShotTime:0.00} S", left, y, 16, Palette.Text);
            float panelTop = y + PanelLabel;
            sheet.FillRect(left, panelTop, PanelWidth, PanelHeight, s_panel);
            // Panel, then board, then effect: each layer covers the one before, so painting the
            // board later would hide the sprites.
            PaintEmptyBoard(sheet, left, panelTop);
            // ShootEffect builds a new stage per scenario with its default seed, so one panel's
            // effect does not carry over into the next.
            compositor.Draw(ShootEffect(scenario), left, panelTop, PanelWidth, PanelHeight, Vector2.Zero, PanelPixelsPerUnit);
        }
    }

    /// <summary>
    /// A 120 pixel cell and an 8 pixel gap.
    /// </summary>
    private const int EffectPictureRow = 128;

    private static void PaintEffectPictures(PixelCanvas sheet, float top)
    {
        const int cell = 120;
        var one = EffectArt.WoodyOneLine;
        var three = EffectArt.WoodyThreeLines;
        // The loop runs over the first list but indexes both, so the second needs at least as many
        // pictures.
        for (int i = 0; i < one.Count; i++)
        {
            DrawPictureOnPanel(sheet, one[i], Margin + i * (cell + 8), top, cell);
            DrawPictureOnPanel(sheet, three[i], Margin + i * (cell + 8), top + EffectPictureRow, cell);
        }

        float y = top + 2 * EffectPictureRow;
        DrawPictureOnPanel(sheet, EffectArt.Shard, Margin, y, cell);
        DrawPictureOnPanel(sheet, EffectArt.Flare, Margin + cell + 8, y, cell);
        // The beam gets a panel four cells wide, starting at the third column (32 + 2 * 128 =
        // 288). With 16 pixels of inset, the picture is 448 by 88.
        sheet.FillRoundedRect(Margin + 2 * (cell + 8), y, 4 * cell, cell, 10, s_panel);
        DrawPicture(sheet, EffectArt.BeamGlow, Margin + 2 * (cell + 8) + 16, y + 16, 4 * cell - 32, cell - 32);
    }

    /// <summary>
    /// The picture is stretched to a square 16 pixels smaller than its panel, whatever its own
    /// proportions.
    /// </summary>
    private static void DrawPictureOnPanel(PixelCanvas sheet, Picture picture, float left, float top, float size)
    {
        sheet.FillRoundedRect(left, top, size, size, 10, s_panel);
        DrawPicture(sheet, picture, left + 8, top + 8, size - 16, size - 16);
    }

    /// <summary>The board's frame and empty cells behind an effect, as the game shows them.</summary>
    private static void PaintEmptyBoard(PixelCanvas sheet, float left, float top)
    {
        float cx = left + PanelWidth / 2f, cy = top + PanelHeight / 2f;
        // The frame is 10.4 units wide against 10 units of cells, which leaves 0.2 units, or 8
        // pixels, showing on each side.
        float frame = 10.4f * PanelPixelsPerUnit;
        DrawPicture(sheet, ChromeArt.BoardFrame, cx - frame / 2, cy - frame / 2, frame, frame);
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                // These are top-left corners: column 0 starts 200 pixels left of the centre and
                // column 9 ends 200 pixels right of it, in line with EffectStage.Cell.
                float px = cx + (x - 5) * PanelPixelsPerUnit;
                // Row 0 is at the bottom. Its top edge is cy + 160, while row 9 starts at cy -
                // 200.
                float py = cy - (y - 4) * PanelPixelsPerUnit;
                DrawPicture(sheet, ChromeArt.EmptyCell, px, py, PanelPixelsPerUnit, PanelPixelsPerUnit);
            }
        }
    }
}
