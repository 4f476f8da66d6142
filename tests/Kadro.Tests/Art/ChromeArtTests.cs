using Kadro.Engine;

namespace Kadro.Tests.Art;

public class ChromeArtTests
{
    /// <summary>The board frame's side as the scene draws it, sliced.</summary>
    private const float FRAME_SIZE = 10.4f;

    [Fact]
    public void The_lesson_veil_dims_every_cell_and_keeps_its_corners_off_the_frames_rounded_rim()
    {
        // Sliced, the frame's corners are drawn at the picture's own scale, so a point of the board's
        // space near a corner maps straight onto the picture's corner pixels.
        var frame = PixelCanvas.Paint(ChromeArt.BoardFrame);
        float ppu = ChromeArt.BoardFrame.PixelsPerUnit;
        float fromCorner = (FRAME_SIZE / 2 - TutorialController.BOARD_HALF_SIZE) * ppu;
        int first = (int)MathF.Floor(fromCorner);
        foreach (var (x, y) in new[] { (first, first), (first + 1, first), (first, first + 1) })
        {
            var c = frame.GetPixel(x, y);
            Assert.True(Math.Abs(c.R - Palette.BoardFrame.R) < 0.01f && Math.Abs(c.B - Palette.BoardFrame.B) < 0.01f && c.A > 0.99f,
                $"the veil's corner lands on the frame's rim at pixel {x},{y}: {c}");
        }

        // The outermost cells' painted edge lies inside the veil.
        var cell = PixelCanvas.Paint(ChromeArt.EmptyCell);
        int firstPainted = Enumerable.Range(0, cell.Width).First(x => cell.GetPixel(x, cell.Height / 2).A > 0);
        float cellEdge = Kadro.Board.GRID_NUMBER / 2f - firstPainted / ChromeArt.EmptyCell.PixelsPerUnit;
        Assert.True(TutorialController.BOARD_HALF_SIZE >= cellEdge, $"cells reach {cellEdge}, the veil {TutorialController.BOARD_HALF_SIZE}");
    }
}
