/*
 * Drives a Block through its life as a piece: taken from the pool, laid out by shape and angle,
 * pressed, dragged, released, then flown back or placed. Each test builds its own BoardFixture,
 * calls HandleSelected, HandleMoving and HandleRelease directly in that order, and lets f.Run
 * advance frames so that flights and scalings can progress. After a release the test itself calls
 * MoveBack or PlaceBlock to choose where the piece goes. The later tests set the pointer kind
 * first, because a mouse holds the pressed square while a finger has the piece float above it.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Board;

public class BlockTests
{
    [Fact]
    public void Pieces_from_the_pool_agree_with_the_catalogue_at_every_angle()
    {
        var f = new BoardFixture();
        foreach (var shape in f.Shapes.blocks)
        {
            foreach (var byAngle in shape.childrenCoordinateByAngleList)
            {
                var piece = f.TakePiece(shape.id, byAngle.angle);
                Assert.Equal(byAngle.childrenCoordinate, piece.relativeGridCoordinates);
                Assert.Equal(shape.templateSquarePositions.Count, piece.elements.Count);
                // Returning the piece lets the next round take it again, so leftovers of one shape
                // or angle would show up in the following comparison.
                f.Context.Pool.Return(piece.Node);
            }
        }
    }

    /// <summary>
    /// The piece goes back to the pool turned from 90 to 180 degrees. If the layout were computed
    /// from the squares' present places instead of the template, the next user would get a turned
    /// piece.
    /// </summary>
    [Fact]
    public void A_reused_piece_lays_out_from_its_template_not_its_last_rotation()
    {
        var f = new BoardFixture();
        var shape = f.Shapes.GetBlockByTemplate("Block_13_1")!;
        var piece = f.TakePiece(shape.id, BlockAngle.ANGLE_90);
        piece.Rotate(BlockAngle.ANGLE_180, false);
        f.Context.Pool.Return(piece.Node);
        var again = f.TakePiece(shape.id, BlockAngle.ANGLE_0);
        // Without this the test could pass on a newly made piece and prove nothing about reuse.
        Assert.Same(piece, again);
        Assert.Equal(shape.childrenCoordinateByAngleList[0].childrenCoordinate, again.relativeGridCoordinates);
        Assert.Equal(shape.templateSquarePositions, again.elements.Select(e => e.Node.LocalPosition));
    }

    [Fact]
    public void A_negative_angle_is_laid_out_as_the_angle_plus_a_full_turn()
    {
        var f = new BoardFixture();
        // -90 + 360 = 270, which stacks the line's three squares upward from the first.
        var piece = f.TakePiece(3, (BlockAngle)(-90));
        Assert.Equal(BlockAngle.ANGLE_270, piece.blockAngle);
        Assert.Equal(new GridCoordinate[] { new(0, 0), new(0, 1), new(0, 2) }, piece.relativeGridCoordinates);
        // The rectangle spans the squares' centres, not their outer edges: one column is 0 wide,
        // and three rows at 0, 1 and 2 are 2 high.
        Assert.Equal(0f, piece.blockRect.width);
        Assert.Equal(2f, piece.blockRect.height);
    }

    /// <summary>
    /// A press and release with only a 0.1 move between them counts as a tap. The turn is
    /// clockwise, (x, y) to (y, -x), so the star at (1, 0) lands on (0, -1) and stays on the same
    /// element.
    /// </summary>
    [Fact]
    public void A_tap_in_rotate_mode_turns_the_piece_and_keeps_its_stars()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(2, BlockAngle.ANGLE_0, new List<GridCoordinate> { new(1, 0) });
        int rechecks = 0;
        piece.m_OnRotated = () => rechecks++;
        piece.TurnRotateMode(true);
        piece.HandleSelected(Vector3.Zero);
        piece.HandleMoving(new Vector3(0.1f, 0, 0));
        piece.HandleRelease();
        Assert.Equal(BlockAngle.ANGLE_90, piece.blockAngle);
        Assert.Equal(new[] { new GridCoordinate(0, -1) }, piece.starCoordinates);
        Assert.Same(f.Blue.iconWithStar, piece.elements[1].mainRenderer!.Picture);
        Assert.Equal(1, rechecks);
        // The squares are already laid out turned, so the node starts rotated 90 degrees the other
        // way to look unchanged, then eases to 0. Code that reads the angle or the coordinates
        // gets the new state at once.
        Assert.Equal(90f, piece.Node.LocalRotation);
        f.Run(13);
        Assert.Equal(0f, piece.Node.LocalRotation);

        // Reverting restores the angle and the star's coordinate together; a star left at (0, -1)
        // would not lie on a square of the unturned piece.
        piece.RevertOriginalRotation();
        Assert.Equal(BlockAngle.ANGLE_0, piece.blockAngle);
        Assert.Equal(new[] { new GridCoordinate(1, 0) }, piece.starCoordinates);
    }

    [Fact]
    public void Dragging_in_rotate_mode_moves_the_piece_instead_of_turning_it()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(2);
        piece.TurnRotateMode(true);
        piece.HandleSelected(Vector3.Zero);
        // In rotate mode the press alone must not lift the piece, since it may still turn out to
        // be a tap.
        Assert.False(piece.pShouldMove);
        piece.HandleMoving(new Vector3(0.3f, 0, 0));
        Assert.True(piece.pShouldMove);
        f.Run(2);
        piece.HandleRelease();
        Assert.Equal(BlockAngle.ANGLE_0, piece.blockAngle);
        // The piece hangs 3.5 above the pointer, so a pointer at (0.3, 0) puts it at (0.3, 3.5).
        Assert.Equal(new Vector3(0.3f, 3.5f, 0), piece.Node.Position);
    }

    [Fact]
    public void A_small_jitter_after_selection_keeps_the_squares_slightly_apart_not_shrunk()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(6);
        piece.HandleSelected(Vector3.Zero);
        // This move is about 0.18 long (the root of 0.15² + 0.1²) and still counts as jitter,
        // while the 0.3 move further down counts as a drag. The squares' scale tells the two
        // apart: 0.9 when merely held, 0.85 when dragged.
        piece.HandleMoving(new Vector3(0.15f, 0.1f, 0));
        f.Run(15);
        Assert.False(piece.pHandMoving);
        Assert.Equal(0.9f, piece.elements[0].Node.LocalScale.X, 3);
        Assert.Equal(Block.HELD_ORDER, piece.elements[0].mainRenderer!.SortingOrder);
        Assert.False(piece.elements[0].pEnableShadow);

        piece.HandleMoving(new Vector3(0.3f, 0, 0));
        f.Run(5);
        Assert.True(piece.pHandMoving);
        Assert.Equal(0.85f, piece.elements[0].Node.LocalScale.X, 3);
    }

    [Fact]
    public void A_released_piece_flies_back_at_sixty_units_a_second_and_snaps_onto_its_slot()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(1);
        piece.ConfigureOriginalPosition(new Vector3(0, -7.69f, 0));
        piece.ScaleWithChildren(0.5f, 1f, 0f);
        piece.HandleSelected(new Vector3(0, -7.69f, 0));
        piece.HandleMoving(new Vector3(0, 2.31f, 0));
        f.Run(10);
        // 2.31 plus the lift of 3.5 is 5.81, which lies 13.5 above the slot at -7.69.
        Assert.Equal(new Vector3(0, 5.81f, 0), piece.Node.Position);
        piece.HandleRelease();
        piece.MoveBack();
        // 13.5 units at 1 unit per frame; the snap comes once within sqrt(0.4) of the slot.
        f.Run(13);
        // Thirteen frames leave 0.5 to go, a squared distance of 0.25 and so under 0.4, but the
        // piece only snaps on the frame that starts that close, the fourteenth.
        Assert.True(piece.pShouldMove);
        f.Run(1);
        Assert.False(piece.pShouldMove);
        Assert.False(piece.pShouldMoveBack);
        Assert.Equal(piece.originalPosition, piece.Node.Position);
        // Arrival does not finish the return: the shrinking to tray size takes some frames more,
        // and the shadow is checked only after it.
        f.Run(12);
        Assert.Equal(0.5f, piece.Node.LocalScale.X, 3);
        Assert.True(piece.elements[0].pEnableShadow);
    }

    [Fact]
    public void A_placement_flight_reports_once_when_close_and_keeps_following()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(1);
        piece.HandleSelected(Vector3.Zero);
        f.Run(5);
        piece.HandleRelease();
        int placed = 0;
        piece.PlaceBlock(new Vector3(0.5f, 3.5f, 0), () => placed++);
        f.Run(8);
        // The eight frames run on past the arrival, so a callback repeated on each frame near the
        // target would count more than one.
        Assert.Equal(1, placed);
        Assert.False(piece.pShouldBePlaced);
        Assert.Equal(new Vector3(0.5f, 3.5f, 0), piece.Node.Position);
        // Placing clears pShouldBePlaced by itself; Reset is what the test relies on to have
        // pShouldMove off.
        piece.Reset();
        Assert.False(piece.pShouldMove);
    }

    [Fact]
    public void Highlights_follow_the_star_squares_and_ignore_indices_outside_the_piece()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(3, BlockAngle.ANGLE_0, new List<GridCoordinate> { new(2, 0) });
        piece.Highlight(true);
        Assert.Same(f.Blue.iconHighlight, piece.elements[0].mainRenderer!.Picture);
        Assert.Same(f.Blue.iconWithStarHighlight, piece.elements[2].mainRenderer!.Picture);
        piece.Highlight(false);
        // -1 and 3 lie just outside the three squares' indices 0 to 2; both calls must neither
        // throw nor light a square.
        piece.HighlightSingle(-1, true);
        piece.HighlightSingle(3, true);
        Assert.All(piece.elements.Take(2), e => Assert.Same(f.Blue.icon, e.mainRenderer!.Picture));
        piece.HighlightSingle(1, true);
        Assert.Same(f.Blue.iconHighlight, piece.elements[1].mainRenderer!.Picture);
        // Removing the highlight has to pick the picture per square, or the star on the third
        // would be lost.
        piece.UnhighlightAllElements();
        Assert.Same(f.Blue.icon, piece.elements[1].mainRenderer!.Picture);
        Assert.Same(f.Blue.iconWithStar, piece.elements[2].mainRenderer!.Picture);
    }

    /// <summary>
    /// Thirty frames are half a second at sixty a second. The check after fifteen shows a tint
    /// still on its way, so an instant switch would fail; the checks at the end want the exact
    /// tint, without a rounding remainder.
    /// </summary>
    [Fact]
    public void Deactivate_dims_and_activate_restores_over_half_a_second()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(6);
        piece.Deactivate();
        f.Run(30);
        Assert.Equal(Block.InactiveTint, piece.elements[3].mainRenderer!.Color);
        piece.Activate();
        f.Run(15);
        Assert.InRange(piece.elements[3].mainRenderer!.Color.R, 0.9f, 0.99f);
        f.Run(15);
        Assert.Equal(Block.ActiveTint, piece.elements[3].mainRenderer!.Color);
    }

    [Fact]
    public void Star_world_positions_follow_the_piece_and_its_scale()
    {
        var f = new BoardFixture();
        var piece = f.TakePiece(3, BlockAngle.ANGLE_90, new List<GridCoordinate> { new(0, -2) });
        piece.Node.Position = new Vector3(2, 3, 0);
        piece.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The star (0, -2) sits on the last square, 1 below the piece's centre. At half scale that
        // is 0.5, so 3 - 0.5 = 2.5. Using the unscaled offset would give 2.
        var star = Assert.Single(piece.starWorldPositions);
        // At 90 the line runs downward from its first square (0, 1) to (0, -1).
        Assert.Equal(new Vector3(2, 2.5f, 0), star);
    }

    /// <summary>
    /// The comparison is on the exact text, so property order counts, and a piece without stars
    /// must leave starCoords out instead of writing an empty list.
    /// </summary>
    [Theory]
    [InlineData(5, BlockAngle.ANGLE_90, "0,-1 0,-3", "{\"numberId\":5,\"type\":1,\"blockAngle\":90,\"starCoords\":[{\"x\":0,\"y\":-1},{\"x\":0,\"y\":-3}]}")]
    [InlineData(1, BlockAngle.ANGLE_0, "", "{\"numberId\":1,\"type\":1,\"blockAngle\":0}")]
    public void ToJSON_writes_the_tray_entry(int id, BlockAngle angle, string stars, string expected)
    {
        var f = new BoardFixture();
        var starList = stars.Length == 0 ? null : BoardGridTests.Parse(stars);
        var piece = f.TakePiece(id, angle, starList);
        Assert.Equal(expected, piece.ToJSON().ToJsonString());
    }

    [Fact]
    public void Breaking_a_piece_throws_every_square_at_half_size()
    {
        var f = new BoardFixture();
        // Breaking takes the flying squares from the pool, so their templates have to be
        // registered first.
        EffectTemplates.Register(f.Context.Pool);
        var piece = f.TakePiece(6);
        piece.Node.Position = new Vector3(1, -7, 0);
        piece.Break();
        var thrown = new List<BreakBlockAnimation>();
        f.Context.Components.FindAll(thrown);
        Assert.Equal(4, thrown.Count);
        Assert.All(thrown, t => Assert.Same(f.Blue.icon, t.m_Renderer!.Picture));
        // Both lists are sorted because the search need not find the thrown squares in element
        // order. No frame has run since Break, so they are still where the piece's squares were.
        Assert.Equal(piece.elements.Select(e => e.Node.Position).OrderBy(p => (p.X, p.Y)), thrown.Select(t => t.Node.Position).OrderBy(p => (p.X, p.Y)));
        Assert.All(thrown, t => Assert.Equal(0.5f, t.Node.LocalScale.X));
    }

    /// <summary>
    /// Supplies only the pointer's kind. Read reports the default state, and the tests make the
    /// presses and moves themselves by calling the Handle methods.
    /// </summary>
    private sealed class Pointer : IInputSource
    {
        public PointerKind Kind { get; init; }

        public PointerState Read() => default;
    }

    /// <summary>
    /// Sets a piece up as it rests in the tray: its slot recorded as the place to fly back to, and
    /// half size applied at once through the zero duration.
    /// </summary>
    private static Block PieceInTray(BoardFixture f, PointerKind kind, int id)
    {
        f.Context.Input.Source = new Pointer { Kind = kind };
        var piece = f.TakePiece(id);
        piece.ConfigureOriginalPosition(new Vector3(0, -7.69f, 0));
        piece.ScaleWithChildren(0.5f, 1f, 0f);
        return piece;
    }

    /// <summary>
    /// Bounds of the piece in world units, half a unit out from the outermost square centres. That
    /// holds only at board size, where a square's cell is one unit, so let the piece finish growing
    /// before calling it.
    /// </summary>
    private static (float Left, float Right, float Bottom, float Top) Squares(Block piece) => (
        piece.elements.Min(e => e.Node.Position.X) - 0.5f, piece.elements.Max(e => e.Node.Position.X) + 0.5f,
        piece.elements.Min(e => e.Node.Position.Y) - 0.5f, piece.elements.Max(e => e.Node.Position.Y) + 0.5f);

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void A_dragged_piece_floats_above_a_finger(int id)
    {
        var f = new BoardFixture();
        var piece = PieceInTray(f, PointerKind.Touch, id);
        piece.HandleSelected(new Vector3(0, -7.69f, 0));
        var pointer = new Vector3(1.3f, -2f, 0);
        piece.HandleMoving(pointer);
        f.Run(30);
        Assert.Equal(pointer + new Vector3(0, Block.LIFT_ABOVE_FINGER, 0), piece.Node.Position);
        // -1 means that no square is held: under a finger the piece's own centre follows the
        // pointer, wherever it was pressed.
        Assert.Equal(-1, piece.pGrabbedSquare);
    }

    // Pressed on square `square` of the tray piece, `towards` of the way to its nearest neighbour (0.45:
    // between the two, nearer this one); the square nearest the press is the one the pointer holds.
    [Theory]
    [InlineData(7, 0, 0f)] // the L's corner
    [InlineData(7, 4, 0.3f)] // its top
    [InlineData(7, 2, 0.45f)]
    [InlineData(4, 4, 0.45f)] // the middle of the 3x3
    [InlineData(4, 8, 0.2f)]
    [InlineData(1, 0, 0f)] // the one square
    public void Under_a_mouse_the_square_pressed_stays_under_the_pointer_while_the_piece_grows_to_board_size(int id, int square, float towards)
    {
        var f = new BoardFixture();
        var piece = PieceInTray(f, PointerKind.Mouse, id);
        // Positions are read while the piece is at tray size, before the press, because that is
        // the layout the user aims at.
        var at = piece.elements[square].Node.Position;
        // A single square has no neighbour and MinBy would throw on the empty sequence, so any
        // nearby point serves; its row has `towards` at 0 and the press stays on the centre.
        var neighbour = piece.elements.Count == 1 ? at + new Vector3(0.5f, 0.5f, 0)
            : piece.elements.Where((_, i) => i != square).Select(e => e.Node.Position).MinBy(p => Vector3.Distance(p, at));
        piece.HandleSelected(Vector3.Lerp(at, neighbour, towards));
        int held = square;
        Assert.Equal(held, piece.pGrabbedSquare);
        var path = new[] { new Vector3(1.3f, -2f, 0), new Vector3(-2.2f, 0.4f, 0), new Vector3(0.7f, 3.1f, 0) };
        foreach (var pointer in path)
        {
            piece.HandleMoving(pointer);
            // Every frame of the growing, not only at its end.
            for (int frame = 0; frame < 4; frame++)
            {
                f.Run(1);
                // The held square's centre must sit on the pointer even if the press was off
                // centre. A square 1 unit from the piece's origin is 0.5 away at tray scale and 1
                // at board scale, so the piece's position has to be worked out again as the scale
                // changes.
                AssertNear(pointer, piece.elements[held].Node.Position);
            }
        }

        f.Run(30);
        Assert.Equal(1f, piece.Node.LocalScale.X, 4);
        AssertNear(path[^1], piece.elements[held].Node.Position);
        // What it aims at is where its squares are drawn.
        for (int i = 0; i < piece.elements.Count; i++) AssertNear(piece.elements[i].Node.Position, piece.AimedSquarePosition(i));
    }

    /// <summary>
    /// Compares x and y only, leaving depth out, and allows for rounding in the scaled offsets.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(actual.X, actual.Y)) < 1e-4f, $"expected {expected}, was {actual}");

    [Fact]
    public void A_plain_mouse_click_leaves_a_tray_piece_in_its_slot_where_a_finger_picks_it_up()
    {
        foreach (var kind in new[] { PointerKind.Mouse, PointerKind.Touch })
        {
            var f = new BoardFixture();
            var piece = PieceInTray(f, kind, 9);
            var slot = piece.Node.Position;
            piece.HandleSelected(slot);
            piece.HandleMoving(slot + new Vector3(0.1f, 0.05f, 0)); // a hand's tremble, not a drag
            f.Run(6);
            // Taken before the release, since after the flight back both kinds of piece are in the
            // slot and the difference is gone.
            bool moved = piece.Node.Position != slot;
            piece.HandleRelease();
            piece.MoveBack();
            f.Run(30);
            if (kind == PointerKind.Mouse)
            {
                Assert.False(moved, "under a mouse the piece leapt at a click");
                Assert.True(piece.pStayedInSlot);
                Assert.Equal(0.5f, piece.Node.LocalScale.X, 3);
            }
            else
            {
                Assert.True(moved, "under a finger the piece is lifted into view");
                // The flag tells a click that never lifted the piece from a real pick-up, although
                // both end at the same position.
                Assert.False(piece.pStayedInSlot);
            }

            Assert.Equal(slot, piece.Node.Position);
        }
    }

    /// <summary>
    /// The pointers lie far off to one side, below, near the top and beyond a corner. The touch row
    /// at y 9.5 matters because the 3.5 lift would carry the piece to 13. The last check, that the
    /// piece touches the left or right edge, skips rows with x within 5 of the middle.
    /// </summary>
    [Theory]
    [InlineData(PointerKind.Mouse, 40f, 3f)]
    [InlineData(PointerKind.Mouse, -3f, -40f)]
    [InlineData(PointerKind.Touch, 0f, 9.5f)]
    [InlineData(PointerKind.Touch, -30f, 30f)]
    public void A_piece_dragged_to_or_past_the_windows_edge_stays_wholly_in_view(PointerKind kind, float x, float y)
    {
        var f = new BoardFixture();
        f.Context.SetScreenSize(720, 1280);
        var camera = f.Context.Scenes.CreateObject("Camera").AddComponent<Camera2D>();
        var piece = PieceInTray(f, kind, 9);
        piece.HandleSelected(piece.Node.Position);
        piece.HandleMoving(new Vector3(x, y, 0));
        // Long enough for the piece to reach board size, which the bounds taken next depend on.
        f.Run(40);
        var (left, right, bottom, top) = Squares(piece);
        Assert.True(left >= -camera.HalfWidth - 0.001f && right <= camera.HalfWidth + 0.001f, $"x {left}..{right} outside ±{camera.HalfWidth}");
        Assert.True(bottom >= -camera.HalfHeight - 0.001f && top <= camera.HalfHeight + 0.001f, $"y {bottom}..{top} outside ±{camera.HalfHeight}");
        // It goes as far as it can: against the edge it was dragged to.
        Assert.True(Math.Abs(x) < 5 || Math.Min(Math.Abs(left + camera.HalfWidth), Math.Abs(right - camera.HalfWidth)) < 0.01f);
    }
}
