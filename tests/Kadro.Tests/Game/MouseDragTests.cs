using System.Numerics;
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

/// <summary>
/// The mouse: what is grabbed is what is placed. The square under the pointer at the press stays under
/// it, and the cell the pointer is in (anywhere in it) is the cell that square lands on. The bomb is
/// held the same way.
/// </summary>
public class MouseDragTests
{
    private static GameHarness StartWithMouse(int bomb = 0)
    {
        var h = StartWith(bomb: bomb);
        h.Input.Kind = PointerKind.Mouse;
        return h;
    }

    private static bool Filled(GameHarness h, int x, int y) => Manager(h).board.GetElement(x, y)!.pIsFilled;

    private static IEnumerable<(int X, int Y)> FilledCells(GameHarness h) =>
        Enumerable.Range(0, 10).SelectMany(x => Enumerable.Range(0, 10).Select(y => (x, y))).Where(c => Filled(h, c.x, c.y));

    /// <summary>Presses square `square` of the slot's piece, drags over `frames` frames to the point and lets go at once.</summary>
    private static void DragSquareTo(GameHarness h, int slot, int square, Vector2 to, int frames)
    {
        var from = Flat(Manager(h).spawner.GetBlock(slot)!.elements[square].Node.Position);
        h.Press(from);
        h.Step(2);
        for (int i = 1; i <= frames; i++)
        {
            h.DragTo(Vector2.Lerp(from, to, i / (float)frames));
            h.Step();
        }

        h.Release();
        h.Step();
        Assert.True(h.StepUntil(() => !Manager(h).pPlacingBlock, 120));
        h.Step(20);
    }

    // Where in cell (5, 3) the pointer is let go (in cell units from its centre; -0.33 is 15 px above the
    // bottom edge of a cell 45 px high), and over how many frames the drag ran (2: let go while still growing).
    [Theory]
    [InlineData(0f, -0.33f, 8)]
    [InlineData(0.45f, 0.45f, 8)]
    [InlineData(-0.45f, -0.45f, 8)]
    [InlineData(-0.45f, 0.45f, 2)]
    [InlineData(0f, 0f, 1)]
    public void Pointing_anywhere_inside_a_cell_with_the_grabbed_square_places_that_square_there(float dx, float dy, int frames)
    {
        var h = StartWithMouse();
        // The L (id 7): squares 0, 1, 2 along the bottom, 3 and 4 up the left side; held by its top.
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(7), new(1), new(1) });
        DragSquareTo(h, 0, 4, Cell(h, 5, 3) + new Vector2(dx, dy), frames);

        var expected = new[] { (5, 1), (6, 1), (7, 1), (5, 2), (5, 3) };
        Assert.Equal(expected.OrderBy(c => c), FilledCells(h).OrderBy(c => c));
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));
        Assert.Empty(h.Log.Errors);
    }

    // Near-square windows stack the tray beside the board and zoom the camera differently: the square
    // under the pointer still lands in the cell under it.
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1280, 1024)]
    public void A_near_square_window_places_the_grabbed_square_in_the_cell_under_the_pointer(int width, int height)
    {
        var h = Start(width: width, height: height);
        h.Input.Kind = PointerKind.Mouse;
        Assert.Equal(ScreenShape.Square, ScreenShapes.For(h.Context.MainCamera!.Aspect));
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(1), new(1), new(7) });
        DragSquareTo(h, 2, 4, Cell(h, 5, 3) + new Vector2(0.3f, -0.3f), 8);

        var expected = new[] { (5, 1), (6, 1), (7, 1), (5, 2), (5, 3) };
        Assert.Equal(expected.OrderBy(c => c), FilledCells(h).OrderBy(c => c));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void The_preview_while_held_is_the_cells_under_the_squares_as_drawn()
    {
        var h = StartWithMouse();
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(7), new(1), new(1) });
        var game = Manager(h);
        var piece = game.spawner.GetBlock(0)!;
        var from = Flat(piece.elements[0].Node.Position);
        h.Press(from);
        h.Step(2);
        h.DragTo(Cell(h, 2, 6) + new Vector2(0.3f, -0.4f));
        h.Step(30);

        foreach (var square in piece.elements)
        {
            Assert.True(game.board.TryGetElementByWorldPosition(square.Node.Position, out var cell));
            Assert.Equal(GridElementState.EMPTY_HIGHLIGHT, cell!.state);
        }

        Assert.Equal(5, Enumerable.Range(0, 100).Count(i => game.board.GetElement(i / 10, i % 10)!.state == GridElementState.EMPTY_HIGHLIGHT));
    }

    [Fact]
    public void In_Spin_mode_a_click_turns_the_piece_and_a_drag_carries_it_by_the_square_pressed()
    {
        var h = StartWithMouse();
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(3), new(1), new(1) });
        var game = Manager(h);
        TapButton(h, BoosterType.ROTATE);
        var piece = game.spawner.GetBlock(0)!;
        h.Press(Flat(piece.elements[1].Node.Position));
        h.Step(6);
        h.Release();
        h.Step(30);
        Assert.Equal(BlockAngle.ANGLE_90, piece.blockAngle);
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));

        // Upright now, held by its top square and let go inside (7, 6): the column is (7, 4..6).
        var top = piece.elements.MaxBy(e => e.Node.Position.Y)!;
        DragSquareTo(h, 0, piece.elements.IndexOf(top), Cell(h, 7, 6) + new Vector2(0.3f, 0.4f), 8);
        Assert.Equal(new[] { (7, 4), (7, 5), (7, 6) }, FilledCells(h).OrderBy(c => c));
    }

    [Fact]
    public void A_click_on_the_armed_bomb_leaves_it_in_its_slot_and_only_a_drop_on_the_board_spends_it()
    {
        var h = StartWithMouse(bomb: 3);
        Arrange(h, new[] { (1, 0), (4, 4), (6, 6) }, new Piece?[] { new(3), new(3), new(3) });
        var game = Manager(h);
        TapButton(h, BoosterType.BOMB);
        h.Step(20);
        var bomb = game.spawner.GetBlockBomb()!;
        var home = bomb.Node.Position;

        // A plain click: 100 ms between press and release, the pointer still.
        h.Press(Flat(home));
        h.Step(6);
        h.Release();
        h.Step(30);
        Assert.Equal(home, bomb.Node.Position);
        Assert.Equal(3, Controller(h).pBombRemainingCount);
        Assert.Equal(0, Logged(h, "use_bomb"));
        Assert.True(Filled(h, 1, 0) && Filled(h, 4, 4));
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));

        // Dragged, it hangs right under the pointer; let go over (6, 5), it clears the square around that cell.
        h.Press(Flat(home));
        h.Step(2);
        h.DragTo(Cell(h, 6, 5) + new Vector2(0.4f, -0.4f));
        h.Step(3);
        Assert.True(Vector2.Distance(Cell(h, 6, 5) + new Vector2(0.4f, -0.4f), Flat(bomb.Node.Position)) < 1e-3f);
        h.Release();
        h.Step(30);
        Assert.Equal(2, Controller(h).pBombRemainingCount);
        Assert.Equal(1, Logged(h, "use_bomb"));
        Assert.False(Filled(h, 6, 6) || Filled(h, 4, 4));
        Assert.True(Filled(h, 1, 0));
        Assert.Empty(h.Log.Errors);
    }
}
