using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// What the bomb's turn asks of the game: the bomb the tray holds and taking it back out (the
/// spawner's side), whether a placement runs, and the tray's re-check after the blast.
/// </summary>
public interface IBombTurnHost
{
    BlockBomb? GetBlockBomb();

    void CancelBoosterBomb();

    bool pPlacingBlock { get; }

    bool CheckAvailableSpaceForBlocks();
}

/// <summary>
/// The bomb booster on the board: while the bomb is dragged, the 5 by 5 square under it is framed and
/// its filled cells light up; on release over the board every filled cell of the square breaks, its
/// stars fly to the star bar, and one bomb is spent. A bomb scores nothing and breaks no lines.
/// </summary>
public sealed class BombTurn(Board board, Camera2D camera, BoosterController boosters, BombHighlightTargetHandler target, IBombTurnHost host)
{
    public const int BOMB_RADIUS = 2;
    public const string NO_BOMB_ERROR = "Error when placing bomb. Can't find bomb in blockSpawner";

    private readonly List<GridElement> m_AffectedElementsByBomb = new(25);

    // The drag was called off (touch lost, focus lost): the finger's later release drops nothing.
    private bool _dragCancelled;

    public IReadOnlyList<GridElement> pAffectedElements => m_AffectedElementsByBomb;

    public void SelectBomb(Vector3 worldPos)
    {
        var bomb = host.GetBlockBomb();
        if (bomb == null) return;
        _dragCancelled = false;
        SoundManager.Instance.PlayChooseBlock();
        bomb.HandleSelected(worldPos);
    }

    /// <summary>The bomb picked with the keyboard or a gamepad: it hangs over the cell and frames its square.</summary>
    public void HoldBombByKeys(Vector3 cellCentre)
    {
        var bomb = host.GetBlockBomb();
        if (bomb == null) return;
        _dragCancelled = false;
        SoundManager.Instance.PlayChooseBlock();
        bomb.HoldByKeys(cellCentre);
        HandleMovingBomb(bomb, cellCentre);
    }

    public void MoveBomb(Vector3 worldPos)
    {
        if (_dragCancelled) return;
        var bomb = host.GetBlockBomb();
        if (bomb != null) HandleMovingBomb(bomb, worldPos);
    }

    public void HandleMovingBomb(BlockBomb bomb, Vector3 worldPos)
    {
        bomb.HandleMoving(worldPos);
        if (host.pPlacingBlock) return;
        board.UnhighlightAllElements();
        m_AffectedElementsByBomb.Clear();
        if (!board.TryGetElementByWorldPosition(bomb.Node.Position, out var cell) || cell == null) return;
        var square = CollectAffected(cell);
        target.Highlight(m_AffectedElementsByBomb, square);
    }

    /// <summary>The 5 by 5 square centred on the cell, and its filled cells (in column-then-row order) into the affected list.</summary>
    private Rect CollectAffected(GridElement centre)
    {
        var p = centre.Node.Position;
        var square = new Rect(p.X - 2.5f, p.Y - 2.5f, 5, 5);
        var c = centre.coordinate;
        for (int x = c.x - BOMB_RADIUS; x <= c.x + BOMB_RADIUS; x++)
        {
            for (int y = c.y - BOMB_RADIUS; y <= c.y + BOMB_RADIUS; y++)
            {
                var e = board.GetElement(x, y);
                if (e?.typeData != null) m_AffectedElementsByBomb.Add(e);
            }
        }

        return square;
    }

    /// <summary>The drag was cancelled (the touch was lost): the bomb flies home, nothing explodes.</summary>
    public void CancelDrag()
    {
        target.Hide();
        board.UnhighlightAllElements();
        m_AffectedElementsByBomb.Clear();
        var bomb = host.GetBlockBomb();
        if (bomb == null) return;
        _dragCancelled = true;
        bomb.HandleRelease();
        bomb.MoveBack();
    }

    public void HandlePlacedBomb()
    {
        target.Hide();
        var bomb = host.GetBlockBomb();
        if (bomb == null)
        {
            Logger.e(NO_BOMB_ERROR);
            return;
        }

        bomb.HandleRelease();
        board.UnhighlightAllElements();
        m_AffectedElementsByBomb.Clear();
        if (_dragCancelled)
        {
            _dragCancelled = false;
            return;
        }

        if (!board.TryGetElementByWorldPosition(bomb.Node.Position, out var cell) || cell == null)
        {
            // A mouse click on the bomb in its slot tried nothing: no failure to sound.
            if (!bomb.pStayedInSlot) SoundManager.Instance.PlayPlacedFailed();
            bomb.MoveBack();
            return;
        }

        SoundManager.Instance.PlayBomb();
        Shake(0.1f, 20);
        CollectAffected(cell);
        if (m_AffectedElementsByBomb.Count > 0)
        {
            Shake(0.13f, 30);
            var stars = new List<Vector3>();
            var explodingPoint = bomb.Node.Position;
            foreach (var e in m_AffectedElementsByBomb)
            {
                if (e.containStar) stars.Add(e.Node.Position);
                e.BreakByBomb(explodingPoint);
            }

            if (stars.Count > 0) boosters.CollectStars(stars);
        }

        m_AffectedElementsByBomb.Clear();
        bomb.Explode();
        if (boosters.enabledBomb)
        {
            boosters.ConfirmUsedBomb();
            host.CancelBoosterBomb();
        }

        host.CheckAvailableSpaceForBlocks();
    }

    private void Shake(float strength, int vibrato)
    {
        // A shake still running is finished first, so shakes never drift the camera off its place.
        camera.Node.KillTweens(true);
        camera.Node.ShakePosition(0.3f, new Vector3(strength, strength, 0), vibrato, 0, true);
    }

    public void Release() => m_AffectedElementsByBomb.Clear();
}
