using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>How a piece follows the finger, flies back or onto the board, scales, tints and turns.</summary>
public sealed partial class Block
{
    public const float LIFT_ABOVE_FINGER = 3.5f;

    private const float HALF_SQUARE = 0.5f;
    public const float MOVE_THRESHOLD = 0.2f;
    public const float SPEED_DRAGGING = 150f;
    public const float SPEED_HELD = 60f;
    public const float SPEED_PLACING = 4f;
    public const float SPEED_MOVING_BACK = 60f;
    public const float SPEED_IDLE = 3f;
    public const float SNAP_BACK_SQR_DISTANCE = 0.4f;
    public const float PLACED_SQR_DISTANCE = 0.05f;
    public const float TINT_DURATION = 0.5f;
    public const float TURN_DURATION = 0.2f;

    private readonly List<Tween> _scaleTweens = new();
    private readonly List<Tween> _tintTweens = new();
    private Tween? _turnTween;

    /// <summary>Scales every square to childScale and the piece to blockScale; onComplete follows the piece's scale.</summary>
    public void ScaleWithChildren(float blockScale, float childScale, float duration, Action? onComplete = null)
    {
        KillAll(_scaleTweens);
        var childTarget = new Vector3(childScale, childScale, 1);
        foreach (var e in elements) _scaleTweens.Add(e.Node.ScaleTo(childTarget, duration));
        var own = Node.ScaleTo(new Vector3(blockScale, blockScale, 1), duration);
        if (onComplete != null) own.OnComplete(onComplete);
        _scaleTweens.Add(own);
    }

    private static void KillAll(List<Tween> tweens)
    {
        foreach (var t in tweens) t.Kill();
        tweens.Clear();
    }

    /// <summary>
    /// Finger down on the piece: it jumps 3.5 units above the finger at full size. Under a mouse it stays
    /// in its slot until the pointer moves (a plain click does not make it leap and fly back); the square
    /// under the pointer (the nearest one when the press is between squares) is the one held, and from the
    /// first real move it stays under the pointer while the piece grows to board size about it.
    /// </summary>
    public void HandleSelected(Vector3 worldPos)
    {
        _pinned = UnderMouse;
        _aimed = false;
        _grabbed = _pinned ? NearestSquare(worldPos) : -1;
        _pointer = worldPos;
        _pressPointer = worldPos;
        m_TargetPosition = _pinned ? Node.Position : Lifted(worldPos);
        m_LastTargetPosition = m_TargetPosition;
        m_HandMoving = false;
        m_HandReleased = false;
        m_ShouldMoveBack = false;
        m_ShouldBePlaced = false;
        _pickedUp = false;
        if (m_IsRotateMode || _pinned) return;
        PickUp();
    }

    // Under a mouse the piece is held by one of its squares, which stays under the pointer.
    private bool _pinned;
    private int _grabbed = -1;
    private Vector3 _pointer;
    private Vector3 _pressPointer;

    // Once a held piece has moved under the mouse, where it stands at board size: what it aims at.
    private bool _aimed;
    private Vector3 _aimedOrigin;

    /// <summary>The square held under a mouse pointer, or -1 (a finger holds the piece above itself).</summary>
    public int pGrabbedSquare => _pinned ? _grabbed : -1;

    private int NearestSquare(Vector3 worldPos)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < elements.Count; i++)
        {
            var p = elements[i].Node.Position;
            float d = (p.X - worldPos.X) * (p.X - worldPos.X) + (p.Y - worldPos.Y) * (p.Y - worldPos.Y);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    // Whether the piece now hangs on the mouse pointer by its held square.
    private bool Hanging => _pinned && !m_HandReleased && _grabbed >= 0 && _grabbed < elements.Count && (_pickedUp || m_HandMoving);

    /// <summary>Offset of a square from the piece's origin at board size (scale 1, not turned).</summary>
    private Vector3 BoardSizeOffset(int index) => BoardSizeOffset(elements[index].Node.LocalPosition);

    private Vector3 BoardSizeOffset(Vector3 local)
    {
        var scale = Node.Parent?.LossyScale ?? Vector3.One;
        return new Vector3(local.X * scale.X, local.Y * scale.Y, 0);
    }

    /// <summary>
    /// Where a square aims on the board: under a mouse pointer, the place it has at board size with the
    /// held square under the pointer (so the cells previewed are those the squares cover once the piece
    /// has grown, even during the growing); otherwise where it is drawn.
    /// </summary>
    public Vector3 AimedSquarePosition(int index) =>
        _aimed ? _aimedOrigin + BoardSizeOffset(index) : elements[index].Node.Position;

    /// <summary>Where the piece lands for its first square on this cell centre: its squares on their cells.</summary>
    public Vector3 LandingPosition(Vector3 firstCell) =>
        _aimed ? firstCell - BoardSizeOffset(0) : firstCell - elements[0].Node.Position + Node.Position;

    // At the piece's scale of this frame: the held square right under the pointer.
    private void HangUnderPointer()
    {
        var held = elements[_grabbed].Node.Position;
        Node.Position = KeptInView(_pointer - (held - Node.Position));
        m_TargetPosition = Node.Position;
        _aimedOrigin = KeptInView(_pointer - BoardSizeOffset(_grabbed));
        _aimed = true;
    }

    /// <summary>Picked up (or moved) and not let go yet: the piece is in the player's hand.</summary>
    public bool pHeld => !m_HandReleased && (_pickedUp || m_HandMoving);

    /// <summary>A click under the mouse that never moved the piece: it stayed in its slot, so nothing failed.</summary>
    public bool pStayedInSlot => _pinned && !_pickedUp && !m_IsRotateMode;

    private bool _pickedUp;

    private bool UnderMouse => Context.Input.PointerKind == PointerKind.Mouse;

    private void PickUp()
    {
        _pickedUp = true;
        m_ShouldMove = true;
        ScaleWithChildren(1f, 0.9f, 0.2f);
        for (int i = 0; i < elements.Count; i++)
        {
            var r = elements[i].mainRenderer;
            if (r == null) continue;
            r.Picture = RestingPicture(i);
            r.SortingOrder = HELD_ORDER;
        }

        EnableShadow(false);
    }

    /// <summary>
    /// Where the piece goes for a finger's position, kept wholly in view so a piece dragged to or past
    /// the window's edge stays visible there. A finger hides what it touches, so the piece floats 3.5
    /// units above it.
    /// </summary>
    private Vector3 Lifted(Vector3 worldPos) => KeptInView(new Vector3(worldPos.X, worldPos.Y + LIFT_ABOVE_FINGER, worldPos.Z));

    private Vector3 KeptInView(Vector3 target)
    {
        var camera = Context.MainCamera;
        if (camera == null) return target;
        var eye = camera.Node.Position;
        // Held pieces are drawn at full size: their squares reach half a square beyond their centres.
        float halfW = m_BlockRect.width * 0.5f + HALF_SQUARE, halfH = m_BlockRect.height * 0.5f + HALF_SQUARE;
        float cx = target.X + m_BlockRect.x, cy = target.Y + m_BlockRect.y;
        cx = Clamp(cx, eye.X - camera.HalfWidth + halfW, eye.X + camera.HalfWidth - halfW);
        cy = Clamp(cy, eye.Y - camera.HalfHeight + halfH, eye.Y + camera.HalfHeight - halfH);
        return new Vector3(cx - m_BlockRect.x, cy - m_BlockRect.y, target.Z);
    }

    // A view narrower than the piece keeps the piece centred on it.
    private static float Clamp(float v, float min, float max) => min > max ? (min + max) * 0.5f : Math.Clamp(v, min, max);

    /// <summary>
    /// The finger moved. A jitter under 0.2 units from the selection point does not count as moving; under
    /// a mouse the first real move picks the piece up.
    /// </summary>
    public void HandleMoving(Vector3 worldPos)
    {
        if (_pinned)
        {
            MoveUnderMouse(worldPos);
            return;
        }

        m_TargetPosition = Lifted(worldPos);
        float d = Vector3.Distance(m_TargetPosition, m_LastTargetPosition);
        if (d < MOVE_THRESHOLD && !m_HandMoving)
        {
            if (!m_IsRotateMode && _pickedUp) m_ShouldMove = true;
            else if (!m_IsRotateMode) m_TargetPosition = Node.Position;
            return;
        }

        if (!_pickedUp && !m_IsRotateMode) PickUp();
        if (!m_HandMoving) ScaleWithChildren(1f, 0.85f, 0.05f);
        m_HandMoving = true;
        m_ShouldMove = true;
    }

    /// <summary>
    /// Picked with the keyboard or a gamepad: the piece is lifted at once and hangs by its first square over
    /// the cell, at board size, exactly as a piece dragged there is drawn; <see cref="HandleMoving"/> moves it.
    /// </summary>
    public void HoldByKeys(Vector3 cellCentre)
    {
        HandleSelected(cellCentre);
        _pinned = true;
        _grabbed = 0;
        if (elements.Count > 0) Hang();
    }

    private void MoveUnderMouse(Vector3 worldPos)
    {
        _pointer = worldPos;
        if (!m_HandMoving && Vector3.Distance(worldPos, _pressPointer) < MOVE_THRESHOLD) return;
        Hang();
    }

    private void Hang()
    {
        if (!_pickedUp && !m_IsRotateMode) PickUp();
        if (!m_HandMoving) ScaleWithChildren(1f, 0.85f, 0.05f);
        m_HandMoving = true;
        m_ShouldMove = true;
        HangUnderPointer();
    }

    protected override void OnAfterLayout()
    {
        if (!m_ShouldMove) return;
        if (Hanging)
        {
            // The scale has moved on this frame: the held square is put back under the pointer.
            HangUnderPointer();
            return;
        }

        float speed = !m_HandReleased
            ? m_HandMoving ? SPEED_DRAGGING : SPEED_HELD
            : m_ShouldBePlaced ? SPEED_PLACING : m_ShouldMoveBack ? SPEED_MOVING_BACK : SPEED_IDLE;
        var position = Node.Position;
        float s = Vector3.DistanceSquared(position, m_TargetPosition);
        Node.Position = MoveTowards(position, m_TargetPosition, speed * Time.DeltaTime);
        if (s <= SNAP_BACK_SQR_DISTANCE && m_ShouldMoveBack)
        {
            Node.Position = m_TargetPosition;
            m_ShouldMove = false;
            m_ShouldMoveBack = false;
        }

        if (s <= PLACED_SQR_DISTANCE && m_ShouldBePlaced)
        {
            m_ShouldBePlaced = false;
            m_OnPlacedBlock?.Invoke();
        }
    }

    internal static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f) return target;
        return current + delta / distance * maxDistance;
    }

    /// <summary>Finger lifted. In rotate mode a tap (no movement) turns the piece a quarter turn.</summary>
    public void HandleRelease()
    {
        m_HandReleased = true;
        if (!m_IsRotateMode || m_HandMoving)
        {
            foreach (var e in elements)
            {
                if (e.mainRenderer != null) e.mainRenderer.SortingOrder = RESTING_ORDER;
            }

            if (m_HandMoving) return;
        }

        if (m_IsRotateMode && !m_HandMoving) Rotate((BlockAngle)BlockAngles.Normalize((int)m_Angle + 90), true);
    }

    /// <summary>Flies back to the tray slot at tray size.</summary>
    public void MoveBack()
    {
        m_TargetPosition = m_OriginalPosition;
        m_ShouldMoveBack = true;
        _aimed = false;
        UnhighlightAllElements();
        ScaleWithChildren(0.5f, 1f, 0.2f);
        EnableShadow(true);
    }

    /// <summary>Flies onto the board; onPlacedBlock runs once the piece is within reach of the target.</summary>
    public void PlaceBlock(Vector3 targetPos, Action? onPlacedBlock)
    {
        m_TargetPosition = targetPos;
        m_ShouldBePlaced = true;
        m_OnPlacedBlock = onPlacedBlock;
    }

    public void TurnRotateMode(bool enable)
    {
        m_IsRotateMode = enable;
        if (enable) m_OriginalAngle = m_Angle;
    }

    public void Rotate90Degree() => Rotate((BlockAngle)BlockAngles.Normalize((int)m_Angle + 90), true);

    public void RevertOriginalRotation() => Rotate(m_OriginalAngle, false);

    /// <summary>Turns the squares to the angle, keeping the stars on the squares that carried them.</summary>
    public void Rotate(BlockAngle angle, bool withAnimation)
    {
        var starred = new bool[elements.Count];
        for (int i = 0; i < elements.Count; i++) starred[i] = HasStar(i);
        m_RelativeGridCoordinates.Clear();
        m_StarCoordinates.Clear();
        int delta = (int)angle - (int)m_Angle;
        if (delta < 0) delta += 360;
        for (int i = 0; i < elements.Count; i++)
        {
            var node = elements[i].Node;
            node.LocalPosition = RotatePosition(node.LocalPosition, delta);
        }

        for (int i = 0; i < elements.Count; i++)
        {
            var offset = OffsetFromFirst(elements[i].Node.LocalPosition);
            m_RelativeGridCoordinates.Add(offset);
            if (starred[i]) m_StarCoordinates.Add(offset);
        }

        m_Angle = angle;
        UpdateBlockRect();
        if (withAnimation)
        {
            // Already in their new places, the squares appear to turn a quarter turn clockwise.
            _turnTween?.Kill();
            Node.LocalRotation = 90f;
            _turnTween = Node.LocalRotateTo(0f, TURN_DURATION);
        }

        m_OnRotated?.Invoke();
    }

    /// <summary>Full colour: the piece fits somewhere.</summary>
    public void Activate() => TintTo(ActiveTint);

    /// <summary>Dimmed: the piece fits nowhere in its current rotation.</summary>
    public void Deactivate() => TintTo(InactiveTint);

    private void TintTo(Color tint)
    {
        KillAll(_tintTweens);
        foreach (var e in elements)
        {
            if (e.mainRenderer != null) _tintTweens.Add(e.mainRenderer.ColorTo(tint, TINT_DURATION));
        }
    }
}
