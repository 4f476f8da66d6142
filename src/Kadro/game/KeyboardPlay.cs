using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Whole matches without a pointer. A tray piece is picked by its number (or the next one in turn), hangs
/// over the board by its first square exactly as a dragged piece does, with the same preview, and moves one
/// cell per arrow; Enter places it where it fits (the failure sound otherwise, and it stays held), Esc puts
/// it back. While the bomb is armed the bomb is what is picked. In Spin mode the held piece turns on R. The
/// piece is kept wholly on the board, so what is previewed is always a placement that can be tried.
/// </summary>
public sealed class KeyboardPlay
{
    public const int SLOTS = 3;

    private readonly GameManager _game;
    private readonly PlayerInput? _input;
    private int _held = -1;
    private GridCoordinate _cursor = new(4, 5);

    public KeyboardPlay(GameManager game, PlayerInput? input)
    {
        _game = game;
        _input = input;
    }

    /// <summary>The slot whose piece the keys hold, or -1.</summary>
    public int pHeldSlot => _held;

    /// <summary>The cell the held piece's first square is over.</summary>
    public GridCoordinate pCursor => _cursor;

    private bool BombArmed => _game.m_BoosterController.enabledBomb;

    private bool CanPlay => _game.pState == GameState.Playing;

    /// <summary>Called once a frame: a hold ends when play stops, a screen comes in front, the pointer takes over or the piece is gone.</summary>
    public void Frame(bool screenInFront)
    {
        if (_held < 0) return;
        if (_input != null && _input.m_CurrentTouchState != FingerTouchState.RELEASED)
        {
            // The pointer took a piece: it has that one now; another held by the keys goes home.
            if (_input.m_SelectedIndex == _held) _held = -1;
            else PutBack();
            return;
        }

        if (!HasPiece(_held)) _held = -1;
        else if (!CanPlay || screenInFront) PutBack();
        // As a finger held still is, the preview is evaluated every frame: the board may have changed under it.
        else _game.MoveBlock(_held, CellCentre(_cursor));
    }

    /// <summary>Picks the slot's piece (the bomb while it is armed). False when there is nothing to pick.</summary>
    public bool Pick(int slot)
    {
        if (!CanPlay) return false;
        if (BombArmed) slot = 1;
        if (slot == _held) return true;
        if (!HasPiece(slot)) return false;
        PutBack();
        _input?.CancelDrag();
        _cursor = Clamped(slot, _cursor);
        if (!_game.HoldByKeys(slot, CellCentre(_cursor))) return false;
        _held = slot;
        return true;
    }

    /// <summary>Picks the next (step 1) or previous (step -1) piece of the tray after the one held.</summary>
    public void PickNext(int step)
    {
        int from = _held < 0 ? (step > 0 ? -1 : SLOTS) : _held;
        for (int i = 1; i <= SLOTS; i++)
        {
            int slot = ((from + step * i) % SLOTS + SLOTS) % SLOTS;
            if (HasPiece(slot))
            {
                Pick(slot);
                return;
            }
        }
    }

    /// <summary>Moves the held piece one cell; a move off the board does nothing.</summary>
    public void Move(int dx, int dy)
    {
        if (_held < 0) return;
        _cursor = Clamped(_held, new GridCoordinate(_cursor.x + dx, _cursor.y + dy));
        _game.MoveBlock(_held, CellCentre(_cursor));
    }

    /// <summary>Places the held piece; false when none is held.</summary>
    public bool Place()
    {
        if (_held < 0) return false;
        if (_game.PlaceHeldByKeys(_held)) _held = -1;
        return true;
    }

    /// <summary>Puts the held piece back in its slot; false when none is held.</summary>
    public bool PutBack()
    {
        if (_held < 0) return false;
        int slot = _held;
        _held = -1;
        _game.PutBackHeldByKeys(slot);
        return true;
    }

    /// <summary>In Spin mode, turns the held piece a quarter turn (kept on the board); otherwise nothing.</summary>
    public bool Turn()
    {
        if (_held < 0 || BombArmed || !_game.m_BoosterController.enabledRotate) return false;
        var block = _game.m_Spawner.GetBlock(_held);
        if (block == null) return false;
        block.Rotate90Degree();
        Move(0, 0);
        return true;
    }

    private bool HasPiece(int slot) => BombArmed ? slot == 1 && _game.m_Spawner.GetBlockBomb() != null : _game.m_Spawner.GetBlock(slot) != null;

    private System.Numerics.Vector3 CellCentre(GridCoordinate cell) => _game.m_Board.GetWorldPositionByGridIndex(cell.x, cell.y);

    /// <summary>The nearest cell to put the first square on so that every square is on the board.</summary>
    private GridCoordinate Clamped(int slot, GridCoordinate cell)
    {
        int minX = 0, minY = 0, maxX = 0, maxY = 0;
        var block = BombArmed ? null : _game.m_Spawner.GetBlock(slot);
        if (block != null)
        {
            foreach (var o in block.relativeGridCoordinates)
            {
                minX = Math.Min(minX, o.x);
                minY = Math.Min(minY, o.y);
                maxX = Math.Max(maxX, o.x);
                maxY = Math.Max(maxY, o.y);
            }
        }

        int last = Board.GRID_NUMBER - 1;
        return new GridCoordinate(Math.Clamp(cell.x, -minX, last - maxX), Math.Clamp(cell.y, -minY, last - maxY));
    }
}
