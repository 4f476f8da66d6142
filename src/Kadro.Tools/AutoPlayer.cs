using System.Numerics;
using System.Runtime.InteropServices;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A bot that plays through the real input path: it presses a tray piece, drags it over the board
/// and releases it, exactly as a finger would, choosing greedily where each piece goes. After a
/// loss it watches a video to continue when the continue offer is made, or presses the game-over
/// screen's replay button. It allows ads on the consent form and closes house ads once their close
/// button works (a video only once it has earned its reward). Driven once per frame by the host before
/// the frame is stepped; deterministic for a given seed and fixed step.
/// <para>
/// It uses the boosters as a sensible player would, before a dead piece ends the match: Spin when
/// turning a piece makes it fit where it fits nowhere as it is; otherwise, when a piece fits nowhere
/// at all, the Switch, or, with none left, the Bomb on the most crowded 5 by 5 square of a crowded board.
/// </para>
/// </summary>
public sealed class AutoPlayer
{
    private const int PressFrames = 3;
    private const int DragFrames = 8;
    private const int SettleFrames = 14;
    private const int IdleFramesBeforeMove = 20;
    private const int TapFrames = 2;

    /// <summary>The bomb is worth it only where it clears at least this many filled cells.</summary>
    private const int CrowdedSquare = 10;

    private const int FullRow = BoardModel.FullLine;

    private readonly GameContext _context;
    private readonly ScriptedInputSource _input;

    // The board as the bot last looked at it: a copy of the board's model, which moves are tried on.
    private BoardModel _board;

    private Phase _phase = Phase.Idle;
    private int _frames;
    private int _idle;
    private Vector2 _from;
    private Vector2 _to;
    private int _slot;
    private readonly Queue<Vector2> _taps = new();
    private readonly List<GridCoordinate> _turned = new(10);
    private readonly HashSet<GridCoordinate> _targets = new();
    private readonly Action _countReplay;
    private readonly Action _countClosedAd;
    private readonly Action _countContinueVideo;

    // Looked up once and kept while alive: a scan of every component each frame costs more than the bot's play.
    private GameManager? _game;
    private ConsentDialog? _consent;
    private HouseAdScreen? _ads;
    private GUIRemoveAds? _removeAds;

    public AutoPlayer(GameContext context, ScriptedInputSource input)
    {
        _context = context;
        _input = input;
        _countReplay = () => Replays++;
        _countClosedAd = () => ClosedAds++;
        _countContinueVideo = () => ContinueVideos++;
    }

    /// <summary>
    /// The first live T of the context, as <see cref="ComponentRegistry.Find{T}"/> gives it: a kept one
    /// stays the first while it lives, as later ones come after it.
    /// </summary>
    private T? Live<T>(ref T? kept) where T : Component
    {
        if (kept == null || kept.IsDestroyed) kept = _context.Components.Find<T>(includeInactive: true);
        return kept;
    }

    /// <summary>Pieces the bot has released over a legal place.</summary>
    public int Placements { get; private set; }

    /// <summary>Taps the bot made: booster buttons, and pieces to turn them.</summary>
    public int Taps { get; private set; }

    /// <summary>Matches the bot restarted from the game-over screen.</summary>
    public int Replays { get; private set; }

    /// <summary>Full-screen ads the bot closed.</summary>
    public int ClosedAds { get; private set; }

    /// <summary>Times the bot pressed the continue offer's watch button.</summary>
    public int ContinueVideos { get; private set; }

    private Action? _afterTap;

    /// <summary>Booster buttons the bot pressed, by booster.</summary>
    public int SpinPresses { get; private set; }
    public int SwitchPresses { get; private set; }
    public int BombPresses { get; private set; }

    private enum Phase
    {
        Idle,
        Pressing,
        Dragging,
        Settling,
        TappingButton,
        Tapping,
    }

    /// <summary>Sets the pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (!GameContext.HasCurrent) return;
        var game = Live(ref _game);
        var camera = _context.MainCamera;
        if (game == null || camera == null) return;

        switch (_phase)
        {
            case Phase.Idle:
                Idle(game);
                break;
            case Phase.Pressing:
                if (++_frames >= PressFrames)
                {
                    _phase = Phase.Dragging;
                    _frames = 0;
                }

                break;
            case Phase.Dragging:
                _frames++;
                _input.MoveTo(camera.WorldToScreen(new Vector3(Vector2.Lerp(_from, _to, Math.Min(1f, _frames / (float)DragFrames)), 0)));
                if (_frames >= DragFrames)
                {
                    _phase = Phase.Settling;
                    _frames = 0;
                }

                break;
            case Phase.Settling:
                if (++_frames >= SettleFrames)
                {
                    _input.Release();
                    Placements++;
                    _phase = Phase.Idle;
                    _idle = 0;
                }

                break;
            case Phase.Tapping:
                if (++_frames >= TapFrames)
                {
                    _input.Release();
                    Taps++;
                    _phase = Phase.Idle;
                    // The next tap of a plan follows soon; a fresh look at the game waits as usual.
                    _idle = _taps.Count > 0 ? IdleFramesBeforeMove - 6 : 0;
                }

                break;
            case Phase.TappingButton:
                if (++_frames >= 2)
                {
                    _input.Release();
                    _afterTap?.Invoke();
                    _afterTap = null;
                    _phase = Phase.Idle;
                    _idle = 0;
                }

                break;
        }
    }

    private void Idle(GameManager game)
    {
        if (++_idle < IdleFramesBeforeMove) return;
        if (HandleOverlays(game)) return;
        if (game.pState == GameState.Lose)
        {
            TryTapReplay(game);
            return;
        }

        if (game.pState != GameState.Playing || game.pPlacingBlock) return;
        if (_taps.Count > 0)
        {
            Tap(_taps.Dequeue());
            return;
        }

        GridCoordinate anchor;
        if (game.m_CurrentTutorialData is { } step)
        {
            if (!FollowLesson(game, step, out anchor)) return;
            _slot = 1;
        }
        else
        {
            ReadBoard(game);
            var boosters = game.pBoosterController;
            if (boosters.enabledBomb)
            {
                DragBomb(game);
                return;
            }

            if (PlanBooster(game, boosters)) return;
            if (!ChooseMove(game, out _slot, out anchor)) return;
        }

        var block = game.spawner.GetBlock(_slot)!;
        var slotNode = game.spawner.spawningPositions[_slot];
        _from = Flat(slotNode.Position);
        // The piece rides 3.5 units above the finger; its first square must end over the anchor cell.
        var cell = Flat(game.board.GetWorldPositionByGridIndex(anchor.x, anchor.y));
        var firstSquare = Flat(block.elements[0].Node.LocalPosition);
        _to = cell - firstSquare - new Vector2(0, 3.5f);
        StartDrag();
    }

    private void StartDrag()
    {
        _input.Press(_context.MainCamera!.WorldToScreen(new Vector3(_from, 0)));
        _phase = Phase.Pressing;
        _frames = 0;
    }

    /// <summary>
    /// A lesson step takes exactly its targets: the bot drags the middle piece there when it covers
    /// them as it is turned now, and otherwise does what the hand shows: tap the rotate button, then the piece.
    /// </summary>
    private bool FollowLesson(GameManager game, TutorialData step, out GridCoordinate anchor)
    {
        anchor = default;
        var block = game.spawner.GetBlock(1);
        if (block == null) return false;
        _targets.Clear();
        foreach (var t in step.targetPositions) _targets.Add(t);
        foreach (var t in step.targetPositions)
        {
            if (!TutorialData.CoversExactlyFrom(block.relativeGridCoordinates, t, _targets)) continue;
            anchor = t;
            return true;
        }

        var tapAt = game.pBoosterController.enabledRotate
            ? Flat(game.spawner.spawningPositions[1].Position)
            : Flat(game.pBoosterController.GetButtonRotatePosition());
        Tap(tapAt);
        return false;
    }

    private void Tap(Vector2 world)
    {
        _input.Press(_context.MainCamera!.WorldToScreen(new Vector3(world, 0)));
        _phase = Phase.Tapping;
        _frames = 0;
    }

    /// <summary>
    /// Plans the taps of a booster when a piece of the tray is dead as it stands: a Spin (and the taps
    /// that turn the piece) when turning revives it, else the Switch, else the Bomb on a crowded board.
    /// </summary>
    private bool PlanBooster(GameManager game, BoosterController boosters)
    {
        int dead = -1;
        for (int slot = 0; slot < 3; slot++)
        {
            var block = game.spawner.GetBlock(slot);
            if (block == null || block.elements.Count == 0 || FitsSomewhere(block.relativeGridCoordinates)) continue;
            if (boosters.pRotateRemainingCount > 0 && Usable(boosters, BoosterType.ROTATE))
            {
                int turns = TurnsToFit(block.relativeGridCoordinates);
                if (turns > 0)
                {
                    if (!boosters.enabledRotate) QueueButton(boosters, BoosterType.ROTATE);
                    for (int i = 0; i < turns; i++) _taps.Enqueue(Flat(game.spawner.spawningPositions[slot].Position));
                    SpinPresses += boosters.enabledRotate ? 0 : 1;
                    return true;
                }
            }

            dead = slot;
        }

        if (dead < 0) return false;
        if (boosters.IsAvailableSwitchTurn() && Usable(boosters, BoosterType.SWITCH))
        {
            QueueButton(boosters, BoosterType.SWITCH);
            SwitchPresses++;
            return true;
        }

        if (boosters.IsAvailableBombTurn() && Usable(boosters, BoosterType.BOMB) && MostCrowdedSquare(out _) >= CrowdedSquare)
        {
            QueueButton(boosters, BoosterType.BOMB);
            BombPresses++;
            return true;
        }

        return false;
    }

    // A button greyed out (the tutorial) or hidden (boosters switched off) is no option.
    private static bool Usable(BoosterController boosters, BoosterType type) =>
        boosters.ButtonFor(type) is { pIsEnabled: true } button && button.Node.ActiveInHierarchy;

    private void QueueButton(BoosterController boosters, BoosterType type) =>
        _taps.Enqueue(Flat(boosters.ButtonFor(type)!.Node.Position));

    /// <summary>Carries the bomb from the middle slot to the centre of the most crowded 5 by 5 square.</summary>
    private void DragBomb(GameManager game)
    {
        if (game.spawner.GetBlockBomb() == null) return;
        MostCrowdedSquare(out var centre);
        _from = Flat(game.spawner.spawningPositions[1].Position);
        _to = Flat(game.board.GetWorldPositionByGridIndex(centre.x, centre.y)) - new Vector2(0, Block.LIFT_ABOVE_FINGER);
        StartDrag();
    }

    private int MostCrowdedSquare(out GridCoordinate centre)
    {
        centre = new GridCoordinate(4, 4);
        int best = -1;
        for (int cx = 0; cx < Board.GRID_NUMBER; cx++)
        {
            for (int cy = 0; cy < Board.GRID_NUMBER; cy++)
            {
                int x0 = Math.Max(0, cx - 2), x1 = Math.Min(Board.GRID_NUMBER - 1, cx + 2);
                int columns = ((1 << (x1 + 1)) - 1) & ~((1 << x0) - 1);
                int n = 0;
                for (int y = Math.Max(0, cy - 2); y <= Math.Min(Board.GRID_NUMBER - 1, cy + 2); y++) n += BitOperations.PopCount((uint)(_board.Row(y) & columns));

                if (n <= best) continue;
                best = n;
                centre = new GridCoordinate(cx, cy);
            }
        }

        return best;
    }

    private bool FitsSomewhere(List<GridCoordinate> offsets) => _board.FitsAnywhere(CollectionsMarshal.AsSpan(offsets));

    /// <summary>Quarter turns (1 to 3) after which the piece fits somewhere, or 0 when no turn helps.</summary>
    private int TurnsToFit(List<GridCoordinate> offsets)
    {
        _turned.Clear();
        _turned.AddRange(offsets);
        for (int turns = 1; turns <= 3; turns++)
        {
            // A clockwise quarter turn maps an offset (x, y) to (y, -x), as the piece itself does.
            for (int i = 0; i < _turned.Count; i++) _turned[i] = new GridCoordinate(_turned[i].y, -_turned[i].x);
            if (FitsSomewhere(_turned)) return turns;
        }

        return 0;
    }

    private void ReadBoard(GameManager game) => _board = game.board.Model;

    private void TryTapReplay(GameManager game)
    {
        var over = game.guiGameOver;
        if (over.m_Layer == null || !over.m_Layer.Enabled || over.isCounting) return;
        var button = over.Node.FindDeep("Replay")?.GetComponent<RectNode>();
        if (button == null || !button.Node.ActiveInHierarchy) return;
        Tap(button.ScreenRect, _countReplay);
    }

    /// <summary>What covers play first: the consent form, a house ad, the continue offer. True when the bot acted or waits.</summary>
    private bool HandleOverlays(GameManager game)
    {
        var consent = Live(ref _consent);
        if (consent?.pShownForm != null && consent.AcceptButton != null)
        {
            Tap(consent.AcceptButton.Node.GetComponent<RectNode>()!.ScreenRect, null);
            return true;
        }

        var ads = Live(ref _ads);
        var shown = ads?.pShownAd;
        if (shown != null)
        {
            // A video is watched to its end; other ads are closed as soon as they can be.
            if (shown.Format == Kadro.Services.Ads.FullScreenFormat.Rewarded && !shown.Rewarded) return true;
            if (ads!.CloseButtonScreenRect is Rect close) Tap(close, _countClosedAd);
            return true;
        }

        // The remove-ads offer: later.
        var removeAds = Live(ref _removeAds);
        if (removeAds != null && removeAds.pStatus == BasePopup.StatusEnums.Shown && FindButton(removeAds.Node, "Later") is UIButton later)
        {
            Tap(later.Node.GetComponent<RectNode>()!.ScreenRect, null);
            return true;
        }

        var offer = game.m_Continue;
        if (offer != null && offer.pStatus == BasePopup.StatusEnums.Shown)
        {
            var watch = FindButton(offer.Node, "Watch");
            if (watch != null && watch.Interactable)
            {
                Tap(watch.Node.GetComponent<RectNode>()!.ScreenRect, _countContinueVideo);
                return true;
            }
        }

        return false;
    }

    private static UIButton? FindButton(Node root, string namePart)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && child.Name.Contains(namePart, StringComparison.OrdinalIgnoreCase) && child.GetComponent<UIButton>() is UIButton b) return b;
            var found = FindButton(child, namePart);
            if (found != null) return found;
        }

        return null;
    }

    private void Tap(Rect r, Action? after)
    {
        _input.Press(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _afterTap = after;
        _phase = Phase.TappingButton;
        _frames = 0;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The greedy choice on the board last read: most lines completed, then the placement that leaves the fewest lonely holes.</summary>
    private bool ChooseMove(GameManager game, out int bestSlot, out GridCoordinate bestAnchor)
    {
        bestSlot = -1;
        bestAnchor = default;

        float bestScore = float.NegativeInfinity;
        for (int slot = 0; slot < 3; slot++)
        {
            var block = game.spawner.GetBlock(slot);
            if (block == null || block.elements.Count == 0) continue;
            var offsets = CollectionsMarshal.AsSpan(block.relativeGridCoordinates);
            for (int ax = 0; ax < Board.GRID_NUMBER; ax++)
            {
                for (int ay = 0; ay < Board.GRID_NUMBER; ay++)
                {
                    if (!_board.Fits(offsets, ax, ay)) continue;
                    BoardModel.TryCover(offsets, ax, ay, out var cover);
                    float score = Evaluate(cover) + offsets.Length * 0.5f;
                    if (score > bestScore)
                    {
                        bestScore = score;
                        bestSlot = slot;
                        bestAnchor = new GridCoordinate(ax, ay);
                    }
                }
            }
        }

        return bestSlot >= 0;
    }

    /// <summary>Lines the placement completes and the lonely holes it leaves before they clear, as a score.</summary>
    private float Evaluate(in BoardModel cover)
    {
        int lines = _board.LinesCompletedBy(cover).Count;
        var after = _board;
        after.Place(cover);

        // A hole is an empty cell with at least three of its four sides filled or at the board's edge.
        int holes = 0;
        for (int y = 0; y < Board.GRID_NUMBER; y++)
        {
            int row = after.Row(y);
            int left = ((row << 1) | 1) & FullRow;
            int right = (row >> 1) | (1 << (Board.GRID_NUMBER - 1));
            int up = y == 0 ? FullRow : after.Row(y - 1);
            int down = y == Board.GRID_NUMBER - 1 ? FullRow : after.Row(y + 1);
            int threeSides = (left & right & (up | down)) | (up & down & (left | right));
            holes += BitOperations.PopCount((uint)(~row & FullRow & threeSides));
        }

        return lines * 20f - holes * 3f;
    }
}
