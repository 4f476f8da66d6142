using System.Numerics;
using Kadro.Engine;
using Raylib_cs;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Input;

/// <summary>Play without a pointer: pick, move, place and put back from the keyboard, and the boosters.</summary>
public class KeyboardPlayTests
{
    private static (GameHarness H, WindowKeys K, GameManager Game, KeyboardPlay Play) Start(int rotate = 1, int @switch = 1, int bomb = 0)
    {
        var h = StartWith(rotate, @switch, bomb);
        return (h, new WindowKeys(h), Manager(h), h.Find<KeyboardShortcuts>()!.pPlay!);
    }

    private static bool Filled(GameHarness h, int x, int y) => Manager(h).board.GetElement(x, y)!.pIsFilled;

    /// <summary>Moves the held piece's first square from where it is to the cell with the arrow keys.</summary>
    private static void ArrowTo(WindowKeys k, KeyboardPlay play, int x, int y)
    {
        while (play.pCursor.x != x || play.pCursor.y != y)
        {
            var before = play.pCursor;
            var key = play.pCursor.x < x ? KeyboardKey.Right : play.pCursor.x > x ? KeyboardKey.Left : play.pCursor.y < y ? KeyboardKey.Up : KeyboardKey.Down;
            k.Press(key, settle: 0f);
            Assert.False(before.Compare(play.pCursor), $"the arrow did not move the piece from ({before.x}, {before.y})");
        }
    }

    private static string Look(Block piece) => string.Join(";", piece.elements.Select(e =>
        $"{e.Node.Position.X:0.000},{e.Node.Position.Y:0.000} {e.Node.LossyScale.X:0.000} {e.mainRenderer!.SortingOrder} {e.mainRenderer.Picture!.Name} {e.pEnableShadow}"));

    [Fact]
    public void A_piece_picked_by_number_moves_cell_by_cell_looks_like_a_dragged_one_and_Enter_places_it_there()
    {
        var (h, k, game, play) = Start();
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(1), new(7, GridElementType.Red), new(1) });
        var piece = game.spawner.GetBlock(1)!;
        k.Press(KeyboardKey.Two, settle: 0.5f);
        Assert.Equal(1, play.pHeldSlot);
        ArrowTo(k, play, 2, 3);
        h.StepSeconds(0.5f);

        // The L's squares hang over (2..4, 3) and (2, 4..5), which preview its colour, as a drag would show them.
        var cells = new[] { (2, 3), (3, 3), (4, 3), (2, 4), (2, 5) };
        Assert.All(cells, c => Assert.Equal(GridElementState.EMPTY_HIGHLIGHT, game.board.GetElement(c.Item1, c.Item2)!.state));
        string byKeys = Look(piece);

        // The same piece dragged with the mouse by its first square onto the same cell looks the same.
        k.Press(KeyboardKey.Escape, settle: 1f);
        Assert.Equal(-1, play.pHeldSlot);
        h.Input.Kind = PointerKind.Mouse;
        h.Press(Flat(piece.elements[0].Node.Position));
        h.Step(2);
        h.DragTo(Cell(h, 2, 3));
        h.Step(30);
        Assert.Equal(Look(piece), byKeys);
        h.Input.Lose();
        h.Step(60);
        h.Input.Kind = PointerKind.Touch;

        k.Press(KeyboardKey.Two, settle: 0.3f);
        Assert.Equal(new GridCoordinate(2, 3), play.pCursor);
        k.Press(KeyboardKey.Enter, settle: 1f);
        Assert.All(cells, c => Assert.True(Filled(h, c.Item1, c.Item2)));
        Assert.Null(game.spawner.GetBlock(1));
        Assert.Equal(-1, play.pHeldSlot);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void A_drop_that_does_not_fit_sounds_the_failure_and_stays_held_and_Esc_puts_it_back_quietly()
    {
        var (h, k, game, play) = Start();
        Arrange(h, new[] { (4, 5) }, new Piece?[] { new(3), new(1), null });
        var piece = game.spawner.GetBlock(0)!;
        var slot = piece.Node.Position;
        k.Press(KeyboardKey.One, settle: 0.3f);
        ArrowTo(k, play, 3, 5); // the row of three would cover (4, 5)
        k.Press(KeyboardKey.Enter, settle: 0.3f);
        Assert.Equal(1, Played(h, s => s.m_PlacedFailedClip));
        Assert.Equal(0, play.pHeldSlot);
        Assert.False(Filled(h, 3, 5));

        // Picking an empty slot says so, and leaves the held piece where it is.
        k.Press(KeyboardKey.Three, settle: 0f);
        Assert.Equal(2, Played(h, s => s.m_PlacedFailedClip));
        Assert.Equal(0, play.pHeldSlot);

        k.Press(KeyboardKey.Escape, settle: 1f);
        Assert.Equal(-1, play.pHeldSlot);
        Assert.Equal(slot, piece.Node.Position);
        Assert.Equal(2, Played(h, s => s.m_PlacedFailedClip));
        Assert.False(h.Find<GUIPausePopup>()!.pIsShowing);
        // With nothing held, Esc pauses as before.
        k.Press(KeyboardKey.Escape);
        Assert.True(h.Find<GUIPausePopup>()!.pIsShowing);
    }

    [Fact]
    public void A_piece_picked_while_the_last_one_still_lands_can_be_placed_once_the_board_is_settled()
    {
        var (h, k, game, play) = Start();
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(3), new(3), new(1) });
        k.Press(KeyboardKey.One, settle: 0f);
        ArrowTo(k, play, 0, 0);
        k.Press(KeyboardKey.Enter, settle: 0f);
        // The next piece is picked at once and held still over free cells while the first one lands.
        k.Press(KeyboardKey.Two, settle: 0f);
        ArrowTo(k, play, 0, 1);
        Assert.True(game.pPlacingBlock);
        Assert.True(h.StepUntil(() => !game.pPlacingBlock, 120));
        h.Step();
        k.Press(KeyboardKey.Enter, settle: 1f);
        Assert.All(Enumerable.Range(0, 3), x => Assert.True(Filled(h, x, 1)));
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));
    }

    [Fact]
    public void Tab_walks_the_pieces_of_the_tray_skipping_empty_slots_and_keeps_the_piece_on_the_board()
    {
        var (h, k, game, play) = Start();
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(2), null, new(5) });
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            k.Press(KeyboardKey.Tab, settle: 0.1f);
            seen.Add(play.pHeldSlot);
        }

        k.Press(KeyboardKey.Tab, KeyModifiers.Shift, settle: 0.1f);
        seen.Add(play.pHeldSlot);
        Assert.Equal(new[] { 0, 2, 0, 2 }, seen);
        // Whatever is held only ever moves over cells of the board: the row of five stops at the edge.
        for (int i = 0; i < 12; i++) k.Press(KeyboardKey.Right, settle: 0f);
        Assert.Equal(5, play.pCursor.x);
        Assert.All(game.spawner.GetBlock(2)!.elements, e => Assert.True(game.board.TryGetElementByWorldPosition(e.Node.Position, out _)));
        // Only one piece is ever out of its slot.
        h.StepSeconds(1);
        Assert.Equal(game.spawner.GetBlock(0)!.originalPosition, game.spawner.GetBlock(0)!.Node.Position);
    }

    [Fact]
    public void S_W_and_B_use_the_boosters_R_turns_the_held_piece_in_Spin_mode()
    {
        var (h, k, game, play) = Start(rotate: 1, @switch: 1, bomb: 1);
        Arrange(h, new[] { (0, 0), (1, 0), (6, 6) }, new Piece?[] { new(3), new(3), new(3) });

        // Spin: R turns the held row upright; placed, it spends the Spin.
        k.Press(KeyboardKey.R, settle: 0f);
        Assert.Equal(1, Played(h, s => s.m_PlacedFailedClip)); // not in Spin mode: nothing turns
        k.Press(KeyboardKey.S, settle: 0.3f);
        Assert.True(Controller(h).enabledRotate);
        k.Press(KeyboardKey.One, settle: 0.3f);
        k.Press(KeyboardKey.R, settle: 0.5f);
        Assert.Equal(BlockAngle.ANGLE_90, game.spawner.GetBlock(0)!.blockAngle);
        ArrowTo(k, play, 8, 3);
        k.Press(KeyboardKey.Enter, settle: 1f);
        Assert.True(Filled(h, 8, 3) && Filled(h, 8, 2) && Filled(h, 8, 1) || Filled(h, 8, 3) && Filled(h, 8, 4) && Filled(h, 8, 5));
        Assert.Equal(1, Logged(h, "use_spin"));

        // Bomb: armed with B, the bomb is what any number picks; Enter sets it off over the cell.
        k.Press(KeyboardKey.B, settle: 0.5f);
        Assert.True(Controller(h).enabledBomb);
        k.Press(KeyboardKey.Three, settle: 0.3f);
        Assert.Equal(1, play.pHeldSlot);
        ArrowTo(k, play, 5, 5);
        k.Press(KeyboardKey.Enter, settle: 1f);
        Assert.False(Filled(h, 6, 6));
        Assert.True(Filled(h, 0, 0));
        Assert.Equal(1, Logged(h, "use_bomb"));

        // Switch: three single squares.
        h.StepSeconds(1);
        k.Press(KeyboardKey.W, settle: 1.5f);
        Assert.Equal(1, Logged(h, "use_switch"));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Single(game.spawner.GetBlock(i)!.elements));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void In_the_first_lesson_a_piece_held_by_the_keys_hides_the_hand_and_lands_in_the_frame()
    {
        var h = Game.Flow.Start(preferences: new MemoryPreferenceStore());
        var k = new WindowKeys(h);
        var tutorial = h.Find<TutorialController>()!;
        Assert.True(tutorial.pIsHandShowing);
        k.Press(KeyboardKey.Two, settle: 3f);
        Assert.False(tutorial.pIsHandShowing);
        k.Press(KeyboardKey.Down, settle: 0f);
        k.Press(KeyboardKey.Enter, settle: 1.5f);
        Assert.Contains("comple_tut_1", SentNames(h));
    }

    [Fact]
    public void A_whole_match_is_played_from_the_keyboard_and_the_next_one_started()
    {
        var (h, k, game, play) = Start();
        int placed = 0;
        while (game.pState == GameState.Playing && placed < 200)
        {
            // Any piece that fits, placed at the first cell it fits.
            int slot = Enumerable.Range(0, 3).FirstOrDefault(i => game.spawner.GetBlock(i) is { } b && game.board.CheckIfAvailableForBlock(b.relativeGridCoordinates), -1);
            if (slot < 0) break;
            var (x, y) = FirstFit(h, slot);
            k.Press(KeyboardKey.One + slot, settle: 0f);
            ArrowTo(k, play, x, y);
            k.Press(KeyboardKey.Space, settle: 0f);
            Assert.True(h.StepUntil(() => !game.pPlacingBlock || game.pState != GameState.Playing, 240));
            placed++;
        }

        Assert.True(h.StepUntil(() => GameOverShown(h) && !game.guiGameOver.isCounting, 60 * 20), $"no game over after {placed} placements");
        Assert.True(placed > 10);
        h.StepSeconds(1);
        k.Press(KeyboardKey.Enter, settle: 0.5f);
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing && !GameOverShown(h), 120));
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));
    }
}
