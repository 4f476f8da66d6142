/*
 * Checks in the running game when the backdrop behind a cell is hidden. Each test changes one cell
 * directly, steps the game once so that the backdrops catch up, and reads the visibility of the
 * backdrop at the same coordinates. Whether a cell is filled does not settle the matter: a filled
 * cell that is shrinking or partly transparent still needs its backdrop, or a hole would show
 * around or through the square.
 */
using Kadro.Engine;
using Kadro.Tests.Game;

namespace Kadro.Tests.Board;

/// <summary>A backdrop is left out only where its cell's square hides it entirely; every passing state of a cell shows it.</summary>
public class CellBackdropTests
{
    [Theory]
    [InlineData("empty", true)]
    [InlineData("filled", false)]
    [InlineData("filled and highlighted", false)]
    [InlineData("hovered empty (half transparent)", true)]
    [InlineData("grayed by the lose animation", false)]
    [InlineData("shrinking in the clean animation", true)]
    [InlineData("fading out", true)]
    public void The_backdrop_shows_unless_a_whole_square_covers_it(string state, bool backdropShown)
    {
        var h = Flow.Start(seed: 2);
        var game = Flow.Manager(h);
        var cell = game.board.GetElement(4, 6)!;
        var blue = Flow.Colour(h, GridElementType.Blue);
        // The texts must match the rows above exactly. One without a case would leave the cell
        // untouched and so test the empty state.
        switch (state)
        {
            case "empty":
                break;
            case "filled":
                cell.FillWithData(blue, false, false);
                break;
            case "filled and highlighted":
                cell.FillWithData(blue, false, false);
                // The highlight swaps the picture for red's, but the square stays whole and
                // opaque.
                cell.Highlight(Flow.Colour(h, GridElementType.Red));
                break;
            case "hovered empty (half transparent)":
                // Highlighting an empty cell draws a half transparent square, so the backdrop must
                // show through.
                cell.Highlight(blue);
                break;
            case "grayed by the lose animation":
                cell.FillWithData(blue, false, false);
                // The gray square covers the cell just as the coloured one did.
                cell.HandleLose(BlockArt.GrayIcon, BlockArt.GrayIconWithStar);
                break;
            case "shrinking in the clean animation":
                cell.FillWithData(blue, false, false);
                cell.AnimateClean();
                // Three frames into a shrink of about 18, the cell still has its data but the
                // square is already smaller than the cell.
                h.Step(3);
                break;
            case "fading out":
                cell.FillWithData(blue, false, false);
                // Scale and data are those of a filled cell; an opacity of 0.7 alone must bring
                // the backdrop back.
                cell.m_ForegroundRenderer!.Color = new Color(1, 1, 1, 0.7f);
                break;
        }

        // Backdrops follow the cells during a step, not at the moment a cell changes.
        h.Step();
        var backdrops = h.Find<CellBackdrops>()!;
        Assert.Equal(backdropShown, backdrops.m_Backdrops[4, 6]!.Visible);
        // Only that cell changed: a neighbour's backdrop stays.
        Assert.True(backdrops.m_Backdrops[5, 6]!.Visible || game.board.GetElement(5, 6)!.pIsFilled);
    }

    [Fact]
    public void A_backdrop_comes_back_the_frame_its_cell_empties()
    {
        var h = Flow.Start(seed: 2);
        var game = Flow.Manager(h);
        var cell = game.board.GetElement(1, 1)!;
        cell.FillWithData(Flow.Colour(h, GridElementType.Green), false, false);
        h.Step();
        var backdrop = h.Find<CellBackdrops>()!.m_Backdrops[1, 1]!;
        // Confirms that the backdrop was hidden first; otherwise the final check would prove
        // nothing.
        Assert.False(backdrop.Visible);
        cell.Break(Flow.Colour(h, GridElementType.Green), 1);
        h.Step();
        Assert.True(backdrop.Visible);
    }
}
