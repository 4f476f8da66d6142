using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The bomb piece the Bomb booster puts in the tray's middle slot. It is dragged like a piece,
/// 3.5 units above a finger or right under a mouse pointer, flies home when dropped off the board,
/// and explodes where it lands.
/// </summary>
public sealed class BlockBomb : BaseBehaviour, IPoolable
{
    public const float LIFT_ABOVE_FINGER = Block.LIFT_ABOVE_FINGER;
    public const float MOVE_THRESHOLD = Block.MOVE_THRESHOLD;

    /// <summary>Pool template of the explosion effect.</summary>
    public string m_ExplodeTemplate = "";

    private Vector3 m_OriginalPosition;
    private Vector3 _homeLocal;
    private bool m_HandMoving;
    private bool m_ShouldMove;
    private bool m_HandReleased;
    private bool m_ShouldMoveBack;
    private readonly bool m_ShouldBePlaced = false;
    private Vector3 m_LastTargetPosition;
    private Vector3 m_TargetPosition;
    private Tween? _scaleTween;

    public Vector3 originalPosition => m_OriginalPosition;
    public Vector3 targetPosition => m_TargetPosition;
    public bool pShouldMove => m_ShouldMove;
    public bool pShouldMoveBack => m_ShouldMoveBack;
    public bool pHandMoving => m_HandMoving;

    public void ConfigureOriginalPosition(Vector3 localPos)
    {
        Node.LocalPosition = localPos;
        _homeLocal = localPos;
        m_OriginalPosition = Node.Position;
    }

    /// <summary>
    /// Pressed: under a finger the bomb jumps above it. Under a mouse it stays in its slot until the pointer
    /// really moves (a click leaves it there), then hangs right under the pointer.
    /// </summary>
    public void HandleSelected(Vector3 worldPos)
    {
        _underMouse = Context.Input.PointerKind == PointerKind.Mouse;
        _pressPointer = worldPos;
        m_TargetPosition = _underMouse ? Node.Position : Lifted(worldPos);
        m_LastTargetPosition = m_TargetPosition;
        m_HandMoving = false;
        m_HandReleased = false;
        m_ShouldMoveBack = false;
        if (_underMouse) return;
        m_ShouldMove = true;
        Scale(1f, 0.2f);
    }

    private bool _underMouse;
    private Vector3 _pressPointer;

    /// <summary>A mouse click that never moved the bomb: it is still in its slot, nothing was tried.</summary>
    public bool pStayedInSlot => _underMouse && !m_HandMoving;

    /// <summary>Picked with the keyboard or a gamepad: the bomb hangs over the cell at once, as one dragged there.</summary>
    public void HoldByKeys(Vector3 cellCentre)
    {
        HandleSelected(cellCentre);
        _underMouse = true;
        _pressPointer = new Vector3(float.MaxValue, 0, 0);
        HandleMoving(cellCentre);
    }

    public void HandleMoving(Vector3 worldPos)
    {
        if (_underMouse)
        {
            if (!m_HandMoving && Vector3.Distance(worldPos, _pressPointer) < MOVE_THRESHOLD) return;
            if (!m_HandMoving) Scale(1f, 0.05f);
            m_HandMoving = true;
            m_ShouldMove = true;
            // Exactly under the pointer: the cell it points at is the centre of the blast.
            Node.Position = new Vector3(worldPos.X, worldPos.Y, Node.Position.Z);
            m_TargetPosition = Node.Position;
            return;
        }

        m_TargetPosition = Lifted(worldPos);
        if (Vector3.Distance(m_TargetPosition, m_LastTargetPosition) >= MOVE_THRESHOLD)
        {
            if (!m_HandMoving) Scale(1f, 0.05f);
            m_HandMoving = true;
        }

        m_ShouldMove = true;
    }

    public void HandleRelease() => m_HandReleased = true;

    public void MoveBack()
    {
        // Home is the middle slot wherever the layout has put the tray by now.
        if (Node.Parent != null) m_OriginalPosition = Node.Parent.TransformPoint(_homeLocal);
        m_TargetPosition = m_OriginalPosition;
        // m_ShouldMove is not set here: the flight home relies on the selection having left it on,
        // and on HandleRelease for the return speed.
        m_ShouldMoveBack = true;
        Scale(1f, 0.2f);
    }

    public void Scale(float blockScale, float duration, Action? onComplete = null)
    {
        _scaleTween?.Kill();
        _scaleTween = Node.ScaleTo(new Vector3(blockScale, blockScale, 1), duration);
        if (onComplete != null) _scaleTween.OnComplete(onComplete);
    }

    private static Vector3 Lifted(Vector3 worldPos) => new(worldPos.X, worldPos.Y + LIFT_ABOVE_FINGER, worldPos.Z);

    protected override void OnAfterLayout()
    {
        if (!m_ShouldMove) return;
        float speed = !m_HandReleased
            ? m_HandMoving ? Block.SPEED_DRAGGING : Block.SPEED_HELD
            : m_ShouldBePlaced ? Block.SPEED_PLACING : m_ShouldMoveBack ? Block.SPEED_MOVING_BACK : Block.SPEED_IDLE;
        var position = Node.Position;
        // Measured before the step and squared, so it is compared with a squared limit. Only a
        // flight home ends the motion here; a held bomb keeps following its target.
        float s = Vector3.DistanceSquared(position, m_TargetPosition);
        Node.Position = Block.MoveTowards(position, m_TargetPosition, speed * Time.DeltaTime);
        if (s <= Block.SNAP_BACK_SQR_DISTANCE && m_ShouldMoveBack)
        {
            Node.Position = m_TargetPosition;
            m_ShouldMove = false;
            m_ShouldMoveBack = false;
        }
    }

    /// <summary>The explosion where the bomb stands, and the bomb back to the pool.</summary>
    public void Explode()
    {
        // Without a registered effect the bomb still goes back to the pool, just with nothing to
        // see.
        if (m_ExplodeTemplate.Length > 0 && Context.Pool.IsRegistered(m_ExplodeTemplate))
        {
            var fx = Context.Pool.Take(m_ExplodeTemplate, Node.Position);
            fx.GetComponent<BombExplosion>()?.Play();
        }

        m_ShouldMove = false;
        m_ShouldMoveBack = false;
        Context.Pool.Return(Node);
    }

    public void OnTakenFromPool()
    {
        m_ShouldMove = false;
        m_ShouldMoveBack = false;
        m_HandMoving = false;
        m_HandReleased = false;
        _underMouse = false;
    }

    public void OnReturnedToPool()
    {
        // A tween left running would go on scaling the pooled node.
        _scaleTween?.Kill();
        _scaleTween = null;
        m_ShouldMove = false;
    }
}
