/*
 * Checks where the board, header, tray and boosters land for window shapes from 9:21 to 21:9, and
 * how the best-score pill leaves room for its digits. Most tests are plain arithmetic: an aspect
 * ratio gives a half height from MultipleResolutionCamera and a shape from ScreenShapes,
 * BoosterLayout turns those into group positions, and Box and Overlap compare fixed extents around
 * them. One test instead runs the game through GameHarness, resizes a single window several times
 * and reads the scene nodes after a step. The extents are constants typed in here, so they do not
 * follow a change in the drawn sizes.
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
    /// Not symmetric: the box reaches 1.7 to the left of the group's position but 5.0 to the right,
    /// so the header is not centred on its own position.
    /// </summary>
    private static readonly (Vector2 Min, Vector2 Max) HeaderBox = (new(-1.7f, -1.0f), new(5.0f, 1.75f));
    private static readonly (Vector2 Min, Vector2 Max) TrayBox = (new(-5.1f, -1.3f), new(5.1f, 1.3f));
    /// <summary>
    /// Used in place of TrayBox when the layout is stacked: the slots run down instead of across,
    /// so the box is 2.6 wide and 9.8 high rather than 10.2 by 2.6.
    /// </summary>
    private static readonly (Vector2 Min, Vector2 Max) StackedTrayBox = (new(-1.3f, -4.9f), new(1.3f, 4.9f));
    // The stacked booster buttons with their "+" badges.
    private static readonly (Vector2 Min, Vector2 Max) BoosterColumnBox = (new(-1.3f, -2.05f), new(1.5f, 2.25f));

    /// <summary>
    /// Only the ratio counts, from 9:21 (about 0.43) up to 21:9 (about 2.33).
    /// </summary>
    [Theory]
    [InlineData(9, 21)]
    [InlineData(9, 19.5)]
    [InlineData(9, 16)]
    [InlineData(3, 4)]
    [InlineData(1, 1)]
    [InlineData(6, 5)]
    [InlineData(5, 4)]
    [InlineData(4, 3)]
    [InlineData(3, 2)]
    [InlineData(16, 10)]
    [InlineData(16, 9)]
    [InlineData(21, 9)]
    public void Every_window_shape_keeps_the_board_header_and_tray_in_view_and_apart(double width, double height)
    {
        float aspect = (float)(width / height);
        // The view is taken as centred on the origin, so these halves are its edges: equal at 1:1,
        // while at 16:9 the half width is about 1.78 times the half height.
        float halfHeight = MultipleResolutionCamera.HalfHeightFor(aspect), halfWidth = halfHeight * aspect;
        foreach (bool boosters in new[] { true, false })
        {
            var layout = BoosterLayout.For(ScreenShapes.For(aspect), boosters, halfHeight);
            var boxes = new[]
            {
                ("board", Box(layout.Board, BoardBox)),
                ("header", Box(layout.Menu, HeaderBox)),
                ("tray", Box(layout.TrayGroup, layout.Stacked ? StackedTrayBox : TrayBox)),
            };
            // The booster row of the phone layouts is checked against the real sprites in BoosterLayoutTests.
            if (boosters && layout.Stacked) boxes = boxes.Append(("boosters", Box(layout.BonusGroup, BoosterColumnBox))).ToArray();
            foreach (var (name, (min, max)) in boxes)
            {
                string where = $"{width}:{height}, boosters {boosters}: the {name} ({min} to {max})";
                // The sides get 0.01 of slack for float rounding; the top and bottom check below
                // has none.
                Assert.True(min.X >= -halfWidth - 0.01f && max.X <= halfWidth + 0.01f, $"{where} is wider than the view ±{halfWidth}");
                Assert.True(min.Y >= -halfHeight && max.Y <= halfHeight, $"{where} is taller than the view ±{halfHeight}");
            }

            // Starting j at i + 1 compares each pair once and no box with itself: three pairs for
            // three boxes, six when the stacked boosters add a fourth.
            for (int i = 0; i < boxes.Length; i++)
            {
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

    // The board's frame is 10.4 units high: at 1:1 and 5:4 it takes a clearly larger share of the height
    // than the phone layout's 20 units (52%) or the landscape columns (52% and 56%) would give it.
    [Theory]
    [InlineData(1, 1, 0.6f)]
    [InlineData(5, 4, 0.7f)]
    [InlineData(3, 2, 0.7f)]
    public void A_near_square_window_stacks_boosters_and_tray_beside_the_board_and_shows_it_larger(float width, float height, float share)
    {
        float aspect = width / height;
        // The layout below is asked for Square by name, so this ties the window's ratio to that
        // shape first.
        Assert.Equal(ScreenShape.Square, ScreenShapes.For(aspect));
        float halfHeight = MultipleResolutionCamera.HalfHeightFor(aspect);
        // A share of 0.6 allows a half height of at most about 8.67 (10.4 / 0.6 / 2), and 0.7 at
        // most about 7.43.
        Assert.True(10.4f / (2 * halfHeight) >= share, $"{width}:{height}: the board takes {10.4f / (2 * halfHeight):P0} of the height");
        var layout = BoosterLayout.For(ScreenShape.Square, boosters: true, halfHeight);
        Assert.True(layout.BonusGroup.X < layout.Board.X && layout.Board.X < layout.TrayGroup.X, "boosters left of the board, tray right of it");
        Assert.True(layout.Menu.Y > layout.Board.Y, "the header stays above the board");
        Assert.True(layout.SlotPosition(0).Y > layout.SlotPosition(1).Y && layout.SlotPosition(1).Y > layout.SlotPosition(2).Y);
        Assert.Equal(layout.SlotPosition(0).X, layout.SlotPosition(2).X);
    }

    // Each change of shape happens where both layouts show the board about equally large, so widening a
    // window never makes the board jump smaller.
    [Theory]
    [InlineData(ScreenShapes.SQUARE_ASPECT)]
    [InlineData(ScreenShapes.LANDSCAPE_ASPECT)]
    public void The_shapes_change_where_the_board_is_as_large_either_way(float bound)
    {
        float below = MultipleResolutionCamera.HalfHeightFor(bound - 0.001f), above = MultipleResolutionCamera.HalfHeightFor(bound + 0.001f);
        // Proves that the bound really separates two shapes; without it, equal heights on both
        // sides would say nothing about a change.
        Assert.NotEqual(ScreenShapes.For(bound - 0.001f), ScreenShapes.For(bound + 0.001f));
        // The float third argument is a tolerance in world units, unlike the integer 3 in other
        // asserts here, which is a number of decimal places.
        Assert.Equal(below, above, 0.05f);
    }

    [Fact]
    public void Resizing_the_window_lays_the_game_out_again_and_tray_pieces_fly_back_to_the_moved_slots()
    {
        var h = new GameHarness(seed: 3, screenWidth: 720, screenHeight: 1280);
        var game = h.Find<GameManager>()!;
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing, 60 * 30), "the match never started");
        // The nodes are fetched once and read again after every resize, so the layout has to move
        // these same nodes rather than replace them.
        var board = game.m_BoardNode;
        var tray = game.m_BlockGroupNode;
        var spawner = h.Find<BlockSpawner>()!;
        Assert.Equal(0f, board.Position.X, 3);

        h.Context.SetScreenSize(1600, 900);
        // A new size is read back only after a step; each resize below keeps this order.
        h.Step();
        Assert.True(board.Position.X < 0 && tray.Position.X > 0, $"landscape: board at {board.Position}, tray at {tray.Position}");
        for (int slot = 0; slot < BlockSpawner.SLOT_COUNT; slot++)
        {
            var piece = spawner.GetBlock(slot);
            if (piece == null) continue;
            Assert.Equal(spawner.m_SpawningPositions[slot].Position, piece.originalPosition);
            // With the slots side by side, X is what tells them apart; the stacked case below
            // compares Y for the same reason.
            Assert.Equal(spawner.m_SpawningPositions[slot].Position.X, piece.Node.Position.X, 3);
        }

        // About square: the slots stack down the right of the board, and the pieces in them move along.
        h.Context.SetScreenSize(1000, 1000);
        h.Step();
        var slots = spawner.m_SpawningPositions;
        // 5.2 is half the framed board's width, so the tray's centre must lie beyond the frame's
        // right edge.
        Assert.True(tray.Position.X > board.Position.X + 5.2f, $"square: tray at {tray.Position}, board at {board.Position}");
        Assert.True(slots[0].Position.Y > slots[1].Position.Y && slots[1].Position.Y > slots[2].Position.Y);
        for (int slot = 0; slot < BlockSpawner.SLOT_COUNT; slot++)
        {
            var piece = spawner.GetBlock(slot);
            if (piece == null) continue;
            Assert.Equal(slots[slot].Position, piece.originalPosition);
            Assert.Equal(slots[slot].Position.Y, piece.Node.Position.Y, 3);
        }

        // Back to the phone's shape, then taller than 9:16: the tall column, spread over the extra height.
        h.Context.SetScreenSize(720, 1280);
        h.Step();
        // Taken after the return to 720 by 1280, as the baseline for the taller window.
        float portraitTrayY = tray.Position.Y;
        Assert.Equal(0f, board.Position.X, 3);
        h.Context.SetScreenSize(450, 1050);
        h.Step();
        Assert.True(tray.Position.Y < portraitTrayY, "a tall window puts the tray lower");
        // At 450 by 1050 the view is 10.5 units wide, which leaves the 10.4 wide frame 0.05 on
        // each side.
        Assert.Equal(10.5f, 2 * h.Context.MainCamera!.HalfWidth, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(9)]
    public void The_best_score_keeps_clear_of_the_crown_and_the_pills_ends(int digits)
    {
        // Positions are centres measured from the middle of the pill, so its ends lie at plus and
        // minus half of PillWidth, with the crown left of the text.
        var fit = BestScorePill.For(digits);
        float textLeft = fit.TextX - fit.TextWidth / 2, textRight = fit.TextX + fit.TextWidth / 2;
        float crownRight = fit.CrownX + BestScorePill.CROWN_WIDTH / 2, crownLeft = fit.CrownX - BestScorePill.CROWN_WIDTH / 2;
        Assert.True(textLeft - crownRight >= BestScorePill.CROWN_GAP - 0.001f, $"{digits} digits touch the crown");
        Assert.True(fit.PillWidth / 2 - textRight >= BestScorePill.END_PADDING - 0.001f, $"{digits} digits touch the pill's end");
        Assert.True(crownLeft + fit.PillWidth / 2 >= BestScorePill.END_PADDING - 0.001f, "the crown touches the pill's end");
        // Short scores keep the pill as drawn.
        if (digits <= 4) Assert.Equal(BestScorePill.MIN_WIDTH, fit.PillWidth);
    }

    /// <summary>
    /// Drops Z and shifts the extents by the group's position: a board at X -3 would span -8.2 to
    /// 2.2.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(Vector3 at, (Vector2 Min, Vector2 Max) extents) =>
        (new Vector2(at.X, at.Y) + extents.Min, new Vector2(at.X, at.Y) + extents.Max);

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge count as apart; an overlap
    /// needs both axes to intersect.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
