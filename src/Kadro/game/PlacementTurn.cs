using System.Collections;
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The placement turn: picking a piece from the tray, the live preview while it is dragged over the
/// board, and the placing task that fills its cells, scores, breaks the completed lines, hands their
/// stars to the boosters, refills the tray and finally tests whether any piece still fits. Only one
/// placement runs at a time; a piece released meanwhile flies back.
/// </summary>
public sealed class PlacementTurn(
    GameSceneReferences scene, IPlacementTurnHost host, BombTurn bomb, TutorialFlow tutorial, MatchLogger match, AdBreakPacer adBreak)
{
    private readonly List<GridElement> m_CheckingElements = new();
    private readonly HashSet<GridCoordinate> m_WillBreakElementCoordinates = new();
    private readonly List<Vector2> m_WillBreakElementInBlockPositions = new();
    private int m_BrokenLines;
    private bool m_CanPlaceBlock;
    private bool m_PlacingBlock;
    private int m_PlacedBlockCount;
    private MatchSnapshot? _beforePlacement;

    /// <summary>Called once a placement of a match (not of the tutorial) has completed, board, tray and score agreeing again, before the test for a move.</summary>
    public Action? PlacementCompleted { get; set; }

    // Cells broken per column and per row in one placement, and the order each was first counted.
    private readonly Dictionary<int, int> _brokenCountByColumn = new(10);
    private readonly Dictionary<int, int> _brokenCountByRow = new(10);
    private readonly List<int> _brokenColumnOrder = new(10);
    private readonly List<int> _brokenRowOrder = new(10);

    /// <summary>Pieces placed since the match (re)started.</summary>
    public int placedBlockCount => m_PlacedBlockCount;

    /// <summary>A placement task is running.</summary>
    public bool pPlacingBlock => m_PlacingBlock;

    /// <summary>
    /// While a placement is between its release and the test after the refill, the match as it stood at
    /// the release: what a save must write then (see <see cref="MatchSnapshot"/>). Null otherwise.
    /// </summary>
    public MatchSnapshot? matchBeforePlacement => m_PlacingBlock ? _beforePlacement : null;

    /// <summary>Start-up: no piece placed yet.</summary>
    public void BeginStartUp() => m_PlacedBlockCount = 0;

    /// <summary>Start-up, once board and tray are configured: nothing previewed, no lines counted.</summary>
    public void ResetDragEvaluation() => m_BrokenLines = 0;

    /// <summary>A tutorial step starts: nothing previewed or about to break from before it.</summary>
    public void ClearDragEvaluation()
    {
        m_CheckingElements.Clear();
        m_WillBreakElementCoordinates.Clear();
    }

    /// <summary>A new match from either replay: any release may place again, and the count restarts.</summary>
    public void BeginNextMatch()
    {
        m_CanPlaceBlock = true;
        m_PlacingBlock = false;
        _beforePlacement = null;
        m_PlacedBlockCount = 0;
    }

    /// <summary>Empties the working collections when the game manager goes.</summary>
    public void Release()
    {
        m_CheckingElements.Clear();
        m_WillBreakElementCoordinates.Clear();
        m_WillBreakElementInBlockPositions.Clear();
        _brokenCountByColumn.Clear();
        _brokenCountByRow.Clear();
        _brokenColumnOrder.Clear();
        _brokenRowOrder.Clear();
    }

    public void SelectBlock(int index, Vector3 worldPos)
    {
        if (scene.BoosterController.enabledBomb)
        {
            // While the bomb is in hand only the middle slot answers, and it holds the bomb.
            if (index == 1) bomb.SelectBomb(worldPos);
            return;
        }

        var block = scene.Spawner.GetBlock(index);
        if (block == null) return;
        SoundManager.Instance.PlayChooseBlock();
        block.HandleSelected(worldPos);
        if (tutorial.IsTutorialRunning) scene.Tutorial.HideHand();
        scene.Spawner.HandleSelectedBlock();
    }

    /// <summary>
    /// Picked with the keyboard or a gamepad: the slot's piece (the bomb, while it is armed) hangs over the
    /// cell with the live preview of a drag. False when there is nothing to pick.
    /// </summary>
    public bool HoldByKeys(int index, Vector3 cellCentre)
    {
        if (scene.BoosterController.enabledBomb)
        {
            if (index != 1 || scene.Spawner.GetBlockBomb() == null) return false;
            bomb.HoldBombByKeys(cellCentre);
            return true;
        }

        var block = scene.Spawner.GetBlock(index);
        if (block == null) return false;
        SoundManager.Instance.PlayChooseBlock();
        block.HoldByKeys(cellCentre);
        if (tutorial.IsTutorialRunning) scene.Tutorial.HideHand();
        scene.Spawner.HandleSelectedBlock();
        HandleMovingBlock(block, cellCentre);
        return true;
    }

    /// <summary>
    /// Enter on a piece held by the keys: it is placed where it hangs when it fits there; otherwise the failure
    /// sounds and it stays held. The bomb is always over the board, so it always goes off. True when let go.
    /// </summary>
    public bool PlaceHeldByKeys(int index)
    {
        bool fits = scene.BoosterController.enabledBomb || (m_CanPlaceBlock && !m_PlacingBlock && m_CheckingElements.Count > 0);
        if (!fits)
        {
            SoundManager.Instance.PlayPlacedFailed();
            return false;
        }

        UnselectBlock(index, Vector3.Zero, false);
        return true;
    }

    /// <summary>Esc on a piece held by the keys: it goes back to its slot, quietly (nothing was tried).</summary>
    public void PutBackHeldByKeys(int index)
    {
        var block = scene.BoosterController.enabledBomb ? null : scene.Spawner.GetBlock(index);
        block?.HandleRelease();
        MoveBackBlock(index);
        if (block != null && tutorial.IsTutorialRunning) tutorial.ShowTutorialAnimation(block);
    }

    public void MoveBlock(int index, Vector3 worldPos)
    {
        if (scene.BoosterController.enabledBomb)
        {
            if (index == 1) bomb.MoveBomb(worldPos);
            return;
        }

        var block = scene.Spawner.GetBlock(index);
        if (block == null) return;
        HandleMovingBlock(block, worldPos);
    }

    /// <summary>Drag evaluation: the live preview of where the piece would land and what it would break.</summary>
    private void HandleMovingBlock(Block block, Vector3 worldPos)
    {
        block.HandleMoving(worldPos);
        block.Highlight(false);
        var squares = block.elements;
        for (int i = 0; i < squares.Count; i++)
        {
            bool onBreakingLine = scene.Board.TryGetElementByWorldPosition(block.AimedSquarePosition(i), out var under)
                && under != null && m_WillBreakElementCoordinates.Contains(under.coordinate);
            block.HighlightSingle(i, onBreakingLine);
        }

        if (m_PlacingBlock) return;

        scene.Board.UnhighlightAllElements();
        m_CheckingElements.Clear();
        m_WillBreakElementCoordinates.Clear();
        for (int i = 0; i < squares.Count; i++)
        {
            if (!scene.Board.TryGetElementByWorldPosition(block.AimedSquarePosition(i), out var cell) || cell == null) continue;
            if (cell.typeData != null || ContainsCoordinate(m_CheckingElements, cell.coordinate)) continue;
            m_CheckingElements.Add(cell);
        }

        if (m_CheckingElements.Count != squares.Count)
        {
            m_CanPlaceBlock = false;
            return;
        }

        var colour = block.typeData;
        if (colour == null)
        {
            m_CanPlaceBlock = false;
            return;
        }

        HighlightCheckingElements(colour);
        if (tutorial.IsTutorialRunning && !tutorial.MatchesTutorialTargets(m_CheckingElements))
        {
            m_CanPlaceBlock = false;
            return;
        }

        var willBreak = scene.Board.HandleBreakingElements(m_CheckingElements, colour, out m_BrokenLines);
        foreach (var c in willBreak) m_WillBreakElementCoordinates.Add(c);
        m_CanPlaceBlock = true;
    }

    private static bool ContainsCoordinate(List<GridElement> cells, GridCoordinate coordinate)
    {
        for (int i = 0; i < cells.Count; i++)
        {
            if (cells[i].coordinate.Compare(coordinate)) return true;
        }

        return false;
    }

    public void UnselectBlock(int index, Vector3 worldPos, bool hasCanceled)
    {
        if (scene.BoosterController.enabledBomb)
        {
            // A touch taken away is no drop: the bomb goes home instead of exploding where it hung.
            if (index == 1 && hasCanceled) bomb.CancelDrag();
            else if (index == 1) bomb.HandlePlacedBomb();
            return;
        }

        var block = scene.Spawner.GetBlock(index);
        if (block == null) return;
        // A tap in Spin mode turns the piece: it was never a failed drop, so it gets no failure sound.
        bool turnedByTap = block.pIsRotateMode && !block.pHandMoving && !hasCanceled;
        block.HandleRelease();
        if (!m_CanPlaceBlock || m_PlacingBlock || hasCanceled || m_CheckingElements.Count == 0)
        {
            // A tap that turned the piece, or a plain mouse click on it, did not try to place it: no failure to sound.
            if (!turnedByTap && !block.pStayedInSlot) SoundManager.Instance.PlayPlacedFailed();
            UnhighlightCheckingElements();
            block.MoveBack();
            ForgetDragEvaluation();
            if (tutorial.IsTutorialRunning) tutorial.ShowTutorialAnimation(block);
            return;
        }

        m_PlacedBlockCount++;
        match.Tally.Placements++;
        m_CanPlaceBlock = false;
        m_PlacingBlock = true;
        _beforePlacement = MatchSnapshot.Take(scene.Board, scene.Spawner, scene.Score, scene.BoosterController);
        host.StartTask(DoPlaceBlock(index));
        if (tutorial.IsTutorialRunning) scene.Tutorial.Hide();
    }

    private IEnumerator DoPlaceBlock(int index)
    {
        var block = scene.Spawner.GetBlock(index)!;
        scene.Spawner.RemoveBlock(index);
        // A piece in the tray always has its colour; the check keeps a broken piece from stalling the turn.
        var typeData = block.typeData ?? scene.GridElementTypeConfigures.GetDataByType(GridElementType.Blue);
        m_WillBreakElementInBlockPositions.Clear();
        var localCheckingElements = new List<GridElement>(m_CheckingElements);
        m_CheckingElements.Clear();
        foreach (var c in localCheckingElements) c.Unhighlight();
        var gotStarElements = GetGridCellGotStarByBlock(block);
        scene.Input.m_CanTouch = false;
        int breakStyle = PrefsUtils.GetInt(PrefsKeys.PREFS_BREAK_BLOCK_STYLE, 2);

        if (m_WillBreakElementCoordinates.Count == 0) SoundManager.Instance.PlayPlacedBlock();
        else if (breakStyle == (int)BrokenElementStyle.Explosion) SoundManager.Instance.PlayBreakBlockExplosion();

        scene.Score.AddScore(block.elements.Count);

        var target = block.LandingPosition(localCheckingElements[0].Node.Position);
        yield return Wait.ForCallback(done => block.PlaceBlock(target, done));
        yield return Wait.ForCallback(done => block.ScaleWithChildren(1, 1, 0.1f, done));

        foreach (var c in localCheckingElements)
        {
            bool starred = gotStarElements.Contains(c);
            bool willBreak = m_WillBreakElementCoordinates.Contains(c.coordinate);
            c.FillWithData(typeData, starred, willBreak);
            if (willBreak)
            {
                var p = c.Node.Position;
                m_WillBreakElementInBlockPositions.Add(new Vector2(p.X, p.Y));
            }
        }

        scene.Input.m_CanTouch = true;
        host.ConfirmPlacedRotatedBlock(index, block.blockAngle);
        block.Reset();
        host.Context.Pool.Return(block.Node);

        if (m_WillBreakElementCoordinates.Count == 0)
        {
            scene.Score.HandlePlacedUnMatchableBlock();
            yield return Wait.Seconds(0.1f);
        }
        else
        {
            var rect = RectUtilities.CalculateRectFromPoints(m_WillBreakElementInBlockPositions);
            scene.Score.HandlePlacedMatchableBlock(m_BrokenLines, new Vector3(rect.X - rect.Width / 2, rect.Y - rect.Height / 2, 0), typeData.type);
            ShakeCamera(m_BrokenLines);
            match.Tally.Broke(m_BrokenLines, scene.Score.currentCombo);
            BreakLines(typeData, breakStyle);
            yield return Wait.Seconds(0.2f);
            yield return Wait.Seconds(0.1f);
        }

        m_WillBreakElementCoordinates.Clear();
        localCheckingElements.Clear();
        gotStarElements.Clear();
        m_BrokenLines = 0;
        scene.Board.ResetBreakingOrderForAllElements();

        if (scene.Tutorial.pTutorialQueueCount < 1 && !scene.Spawner.AnyBlockLeft())
        {
            scene.Spawner.SpawnAllBlocks();
            scene.Spawner.ShowBlocks();
        }

        tutorial.HandleTutorial();
        // Board, tray and score agree again: saves write the match as it is from here on.
        _beforePlacement = null;
        // A lesson's placements are no match to keep: an unfinished tutorial starts again from its first step.
        if (!tutorial.IsTutorialRunning) PlacementCompleted?.Invoke();
        // A lesson step always has its move (perhaps after a turn), so it never ends the match.
        if (CheckAvailableSpaceForBlocks() || tutorial.IsTutorialRunning)
        {
            m_PlacingBlock = false;
            yield break;
        }

        yield return EndMatchWithNoMove();
    }

    /// <summary>
    /// No piece of the tray fits: the match is logged as ended, then the continue popup is offered
    /// (when enabled and a rewarded video is ready) or the match is lost. The placement turn ends this
    /// way, and so does a start-up whose restored tray fits nowhere.
    /// </summary>
    public IEnumerator EndMatchWithNoMove()
    {
        // Until the continue or the loss settles it, no release may start a placement.
        m_PlacingBlock = true;
        match.LogEventEndMatch();
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_CONTINUE_POPUP, true) && scene.Continue.IsRewardedVideoLoaded())
        {
            scene.Input.m_CanTouch = false;
            bool shouldBeRewarded = false;
            yield return Wait.ForCallback<bool>(done => scene.Continue.Show(scene.Score.currentScore, done), rewarded => shouldBeRewarded = rewarded);
            if (shouldBeRewarded)
            {
                match.Tally.Continues++;
                scene.Spawner.SpawnAndShow3SingleBlocks();
                m_PlacingBlock = false;
                scene.Input.m_CanTouch = true;
                adBreak.ResetAdBreakProperties();
                yield break;
            }
        }

        host.Lose();
        scene.Input.m_CanTouch = false;
    }

    /// <summary>Breaks every cell of the completed lines, counting each line's cells, and plays the Blast line effects.</summary>
    private void BreakLines(GridElementTypeData typeData, int breakStyle)
    {
        _brokenCountByColumn.Clear();
        _brokenCountByRow.Clear();
        _brokenColumnOrder.Clear();
        _brokenRowOrder.Clear();
        var stars = new List<Vector3>(3);
        foreach (var coordinate in m_WillBreakElementCoordinates)
        {
            var cell = scene.Board.GetElement(coordinate.x, coordinate.y);
            if (cell == null) continue;
            if (cell.containStar) stars.Add(cell.Node.Position);
            cell.Break(typeData, m_BrokenLines);
            Count(_brokenCountByColumn, _brokenColumnOrder, coordinate.x);
            Count(_brokenCountByRow, _brokenRowOrder, coordinate.y);
        }

        if (breakStyle == (int)BrokenElementStyle.Blast)
        {
            SoundManager.Instance.PlayBreakBlockLine(scene.Score.currentCombo);
            var template = scene.BreakingEffectBrickStyleConfigs.GetTemplate(typeData.type);
            if (template != null)
            {
                foreach (var x in _brokenColumnOrder)
                {
                    if (_brokenCountByColumn[x] < 10) continue;
                    var fx = host.Context.Pool.Take(template, scene.Board.GetWorldPositionByGridIndex(x, 5) - new Vector3(0, 0.5f, 0));
                    fx.LocalRotation = 90;
                }

                foreach (var y in _brokenRowOrder)
                {
                    if (_brokenCountByRow[y] < 10) continue;
                    var fx = host.Context.Pool.Take(template, scene.Board.GetWorldPositionByGridIndex(5, y) - new Vector3(0.5f, 0, 0));
                    fx.LocalRotation = 0;
                }
            }
        }

        if (stars.Count > 0) scene.BoosterController.CollectStars(stars);
    }

    private static void Count(Dictionary<int, int> counts, List<int> order, int key)
    {
        if (counts.TryGetValue(key, out var n)) counts[key] = n + 1;
        else
        {
            counts[key] = 1;
            order.Add(key);
        }
    }

    /// <summary>Dims the tray pieces that fit nowhere in their current rotation; true when any fits.</summary>
    public bool CheckAvailableSpaceForBlocks()
    {
        bool result = false;
        for (int i = 0; i < 3; i++)
        {
            var block = scene.Spawner.GetBlock(i);
            if (block == null) continue;
            bool fits = scene.Board.CheckIfAvailableForBlock(block.relativeGridCoordinates);
            if (fits) result = true;
            // During a lesson step the piece is lit only when it fits the frame, as its hint says.
            bool lit = tutorial.IsTutorialRunning ? tutorial.FitsTargets(block) : fits;
            if (lit) block.Activate();
            else block.Deactivate();
        }

        return result;
    }

    public void MoveBackBlock(int index)
    {
        if (scene.BoosterController.enabledBomb)
        {
            // The tray is hidden behind the bomb: only the bomb can be in the player's hand.
            if (index == 1) bomb.CancelDrag();
            return;
        }

        var block = scene.Spawner.GetBlock(index);
        if (block == null) return;
        UnhighlightCheckingElements();
        block.MoveBack();
        ForgetDragEvaluation();
    }

    /// <summary>
    /// Drops what the last drag evaluation found. A placement still running scores and breaks with
    /// the line count of the drag it started from, so a piece sent back meanwhile leaves that alone.
    /// </summary>
    private void ForgetDragEvaluation()
    {
        if (m_PlacingBlock) return;
        m_CheckingElements.Clear();
        m_BrokenLines = 0;
    }

    public void MoveBackAllBlocks()
    {
        for (int i = 0; i < 3; i++) MoveBackBlock(i);
    }

    public void HighlightCheckingElements(GridElementTypeData typeData)
    {
        foreach (var c in m_CheckingElements) c.Highlight(typeData);
    }

    public void UnhighlightCheckingElements()
    {
        foreach (var c in m_CheckingElements) c.Unhighlight();
    }

    public List<GridElement> GetGridCellGotStarByBlock(Block block)
    {
        var cells = new List<GridElement>();
        foreach (var p in block.starWorldPositions)
        {
            if (scene.Board.TryGetElementByWorldPosition(p, out var cell) && cell != null) cells.Add(cell);
        }

        return cells;
    }

    /// <summary>Shakes the camera when two or more lines break at once; stronger for more lines.</summary>
    public void ShakeCamera(int brokenLines)
    {
        if (brokenLines < 2) return;
        var (s, v) = CameraShakeFor(brokenLines);
        // A shake still running is finished first, so shakes never drift the camera off its place.
        scene.Camera.Node.KillTweens(true);
        scene.Camera.Node.ShakePosition(0.3f, new Vector3(s, s, 0), v, 0, true);
    }

    public static (float Strength, int Vibrato) CameraShakeFor(int brokenLines) => brokenLines switch
    {
        < 2 => (0f, 0),
        2 => (0.1f, 20),
        3 => (0.115f, 25),
        _ => (0.13f, 30),
    };
}
