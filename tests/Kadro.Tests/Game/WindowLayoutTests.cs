/*
 * Checks that the board, header and tray fit the camera's view over a range of window shapes, and
 * that a running game lays itself out again when its window changes size. The geometry tests take
 * group positions from BoosterLayout and the view's size from MultipleResolutionCamera, turn each
 * group into a rectangle with Box and compare rectangles with Overlap. The resize test drives a
 * GameHarness instead, where a new screen size must be followed by a step before positions are
 * read. The last test checks the spacing inside the best score pill.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Game;

public class WindowLayoutTests
{
    // Extents around each group's position, in world units: the board with its frame, the header (best
    // pill above, pause button to the right, big score below) and the tray (pieces at tray size, up to 2.5 high).
    private static readonly (Vector2 Min, Vector2 Max) BoardBox = (new(-5.2f, -5.2f), new(5.2f, 5.2f));
    /// <summary>
    /// Lopsided, because the group's position is not its centre: a header placed at X = 0 spans
    /// -1.7 to 5.0.
    /// </summary>
    private static readonly (Vector2 Min, Vector2 Max) HeaderBox = (new(-1.7f, -1.0f), new(5.0f, 1.75f));
    private static readonly (Vector2 Min, Vector2 Max) TrayBox = (new(-5.1f, -1.3f), new(5.1f, 1.3f));

    [Theory]
    [InlineData(9, 21)]
    [InlineData(9, 19.5)]
    [InlineData(9, 16)]
    [InlineData(3, 4)]
    [InlineData(1, 1)]
    [InlineData(6, 5)]
    [InlineData(4, 3)]
    [InlineData(16, 10)]
    [InlineData(16, 9)]
    [InlineData(21, 9)]
    public void Every_window_shape_keeps_the_board_header_and_tray_in_view_and_apart(double width, double height)
    {
        // The inputs are ratios, not pixels: 9 by 21 gives about 0.43, 16 by 9 about 1.78.
        float aspect = (float)(width / height);
        float halfHeight = MultipleResolutionCamera.HalfHeightFor(aspect), halfWidth = halfHeight * aspect;
        foreach (bool boosters in new[] { true, false })
        {
            // Shape and half height come from the same aspect, so the layout and the bounds
            // checked below describe one window.
            var layout = BoosterLayout.For(ScreenShapes.For(aspect), boosters, halfHeight);
            var boxes = new[]
            {
                ("board", Box(layout.Board, BoardBox)),
                ("header", Box(layout.Menu, HeaderBox)),
                ("tray", Box(layout.TrayGroup, TrayBox)),
            };
            foreach (var (name, (min, max)) in boxes)
            {
                string where = $"{width}:{height}, boosters {boosters}: the {name} ({min} to {max})";
                // The view is centred on the origin, so its edges lie at plus and minus the half
                // extents. Width gets a tolerance of 0.01; height is compared exactly.
                Assert.True(min.X >= -halfWidth - 0.01f && max.X <= halfWidth + 0.01f, $"{where} is wider than the view ±{halfWidth}");
                Assert.True(min.Y >= -halfHeight && max.Y <= halfHeight, $"{where} is taller than the view ±{halfHeight}");
            }

            for (int i = 0; i < boxes.Length; i++)
            {
                // Starting at i + 1 tests each pair once and skips comparing a box with itself,
                // which would count as an overlap.
                for (int j = i + 1; j < boxes.Length; j++)
                {
                    Assert.False(Overlap(boxes[i].Item2, boxes[j].Item2), $"{width}:{height}, boosters {boosters}: the {boxes[i].Item1} overlaps the {boxes[j].Item1}");
                }
            }
        }
    }

    [Fact]
    public void A_landscape_window_puts_the_tray_beside_the_board_and_shows_both_larger_than_the_phone_layout_would()
    {
        const float aspect = 16f / 9f;
        var layout = BoosterLayout.For(ScreenShape.Landscape, boosters: true, MultipleResolutionCamera.HalfHeightFor(aspect));
        Assert.True(layout.Board.X < 0 && layout.TrayGroup.X > 0 && layout.Menu.X > 0);
        Assert.True(layout.TrayGroup.Y < layout.BonusGroup.Y && layout.BonusGroup.Y < layout.Menu.Y, "the column reads header, boosters, tray from the top");
        // The board fills more of the window's height than the 20 units of the phone layout allow.
        Assert.True(MultipleResolutionCamera.HalfHeightFor(aspect) < MultipleResolutionCamera.DEFAULT_HALF_HEIGHT * 0.7f);
    }

    [Fact]
    public void Resizing_the_window_lays_the_game_out_again_and_tray_pieces_fly_back_to_the_moved_slots()
    {
        var h = new GameHarness(seed: 3, screenWidth: 720, screenHeight: 1280);
        var game = h.Find<GameManager>()!;
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing, 60 * 30), "the match never started");
        var board = game.m_BoardNode;
        var tray = game.m_BlockGroupNode;
        var spawner = h.Find<BlockSpawner>()!;
        Assert.Equal(0f, board.Position.X, 3);

        h.Context.SetScreenSize(1600, 900);
        h.Step();
        Assert.True(board.Position.X < 0 && tray.Position.X > 0, $"landscape: board at {board.Position}, tray at {tray.Position}");
        for (int slot = 0; slot < BlockSpawner.SLOT_COUNT; slot++)
        {
            var piece = spawner.GetBlock(slot);
            // A slot may be empty, so only the pieces present are checked.
            if (piece == null) continue;
            // The position a piece returns to must follow its slot; otherwise a piece dropped
            // after a resize would fly to the old place.
            Assert.Equal(spawner.m_SpawningPositions[slot].Position, piece.originalPosition);
            Assert.Equal(spawner.m_SpawningPositions[slot].Position.X, piece.Node.Position.X, 3);
        }

        // Back to the phone's shape, then taller than 9:16: the tall column, spread over the extra height.
        h.Context.SetScreenSize(720, 1280);
        h.Step();
        // Copied before the next resize, because tray is the live node and its position changes
        // with the window.
        float portraitTrayY = tray.Position.Y;
        Assert.Equal(0f, board.Position.X, 3);
        h.Context.SetScreenSize(450, 1050);
        h.Step();
        Assert.True(tray.Position.Y < portraitTrayY, "a tall window puts the tray lower");
        // 450 by 1050 is an aspect of about 0.4286, so a half width of 5.25 means a half height of
        // 12.25. The 10.4 wide board box then has 0.05 to spare on each side.
        Assert.Equal(10.5f, 2 * h.Context.MainCamera!.HalfWidth, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(9)]
    public void The_best_score_keeps_clear_of_the_crown_and_the_pills_ends(int digits)
    {
        var fit = BestScorePill.For(digits);
        // Positions are centres measured from the pill's middle, so the pill's ends are at plus
        // and minus half its width.
        float textLeft = fit.TextX - fit.TextWidth / 2, textRight = fit.TextX + fit.TextWidth / 2;
        float crownRight = fit.CrownX + BestScorePill.CROWN_WIDTH / 2, crownLeft = fit.CrownX - BestScorePill.CROWN_WIDTH / 2;
        Assert.True(textLeft - crownRight >= BestScorePill.CROWN_GAP - 0.001f, $"{digits} digits touch the crown");
        Assert.True(fit.PillWidth / 2 - textRight >= BestScorePill.END_PADDING - 0.001f, $"{digits} digits touch the pill's end");
        Assert.True(crownLeft + fit.PillWidth / 2 >= BestScorePill.END_PADDING - 0.001f, "the crown touches the pill's end");
        // Short scores keep the pill as drawn.
        if (digits <= 4) Assert.Equal(BestScorePill.MIN_WIDTH, fit.PillWidth);
    }

    /// <summary>
    /// Shifts the extents by the group's position; Z plays no part in the layout checks.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(Vector3 at, (Vector2 Min, Vector2 Max) extents) =>
        (new Vector2(at.X, at.Y) + extents.Min, new Vector2(at.X, at.Y) + extents.Max);

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge count as apart.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
