using System.Numerics;
using System.Text.Json.Nodes;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// One piece of the tray: a node with one <see cref="BlockElement"/> child per square. Pooled, so
/// one instance is configured many times; the template's square layout is recorded on first use.
/// </summary>
public sealed partial class Block : BaseBehaviour
{
    public const int RESTING_ORDER = 15;
    public const int HELD_ORDER = 36;

    public static readonly Color ActiveTint = new(1, 1, 1, 1);
    public static readonly Color InactiveTint = new(0.7f, 0.7f, 0.7f, 1);

    private Action? m_OnPlacedBlock;
    public List<BlockElement> elements = new();
    private int m_Id = -1;
    private BlockAngle m_Angle;
    private BlockAngle m_OriginalAngle;
    private List<GridCoordinate> m_RelativeGridCoordinates = new();
    private GridElementTypeData? m_TypeData;
    private BlockRect m_BlockRect;
    private Vector3 m_OriginalPosition;
    private bool m_HandMoving;
    private bool m_ShouldMove;
    private bool m_HandReleased;
    private bool m_ShouldMoveBack;
    private bool m_ShouldBePlaced;
    private Vector3 m_LastTargetPosition;
    private Vector3 m_TargetPosition;
    private bool m_IsRotateMode;
    private List<GridCoordinate> m_StarCoordinates = new();
    private readonly List<Vector3> m_OriginalChildrenLocalPositions = new();

    /// <summary>
    /// Explosion template for <see cref="Break"/>: the same effect the game manager's scene record
    /// names; every piece keeps its own default so a pooled piece needs no wiring.
    /// </summary>
    public string m_ExplosionTemplate = EffectTemplates.BreakBlock;

    /// <summary>
    /// Called after every rotation so the tray's fit can be checked again; the scene builder hooks
    /// the game manager's check in here through the pool template.
    /// </summary>
    public Action? m_OnRotated;

    public int Id => m_Id;
    public BlockAngle blockAngle => m_Angle;
    public List<GridCoordinate> relativeGridCoordinates => m_RelativeGridCoordinates;
    public GridElementTypeData? typeData => m_TypeData;
    public BlockRect blockRect => m_BlockRect;
    public Vector3 originalPosition => m_OriginalPosition;
    public Vector3 targetPosition => m_TargetPosition;
    public List<GridCoordinate> starCoordinates => m_StarCoordinates;
    public bool pIsRotateMode => m_IsRotateMode;
    public bool pShouldMove => m_ShouldMove;
    public bool pShouldMoveBack => m_ShouldMoveBack;
    public bool pShouldBePlaced => m_ShouldBePlaced;
    public bool pHandMoving => m_HandMoving;

    /// <summary>Lays the squares out for the rotation and derives their offsets from the first square.</summary>
    public void Configure(int id, BlockAngle targetAngle, List<GridCoordinate>? starCoords)
    {
        m_Id = id;
        elements = new List<BlockElement>();
        m_RelativeGridCoordinates = new List<GridCoordinate>();
        m_StarCoordinates = starCoords == null ? new List<GridCoordinate>() : new List<GridCoordinate>(starCoords);
        bool record = m_OriginalChildrenLocalPositions.Count == 0;
        int degrees = BlockAngles.Normalize((int)targetAngle);
        int index = 0;
        foreach (var child in Node.Children)
        {
            var element = child.GetComponent<BlockElement>();
            if (element == null) continue;
            if (record) m_OriginalChildrenLocalPositions.Add(child.LocalPosition);
            child.LocalScale = Vector3.One;
            var p = m_OriginalChildrenLocalPositions[index++];
            child.LocalPosition = RotatePosition(p, degrees);
            elements.Add(element);
            if (element.mainRenderer != null) element.mainRenderer.SortingOrder = RESTING_ORDER;
            m_RelativeGridCoordinates.Add(OffsetFromFirst(child.LocalPosition));
        }

        m_Angle = (BlockAngle)degrees;
        UpdateBlockRect();
        EnableShadow(true);
    }

    /// <summary>Clockwise quarter turns about the piece's origin: 90 gives (y, -x), 180 (-x, -y), 270 (-y, x).</summary>
    internal static Vector3 RotatePosition(Vector3 p, int degrees) => BlockAngles.Normalize(degrees) switch
    {
        90 => new Vector3(p.Y, -p.X, 0),
        180 => new Vector3(-p.X, -p.Y, 0),
        270 => new Vector3(-p.Y, p.X, 0),
        _ => new Vector3(p.X, p.Y, 0),
    };

    private GridCoordinate OffsetFromFirst(Vector3 local)
    {
        var first = elements[0].Node.LocalPosition;
        return new GridCoordinate((int)(local.X - first.X), (int)(local.Y - first.Y));
    }

    private void UpdateBlockRect()
    {
        if (elements.Count == 0) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var e in elements)
        {
            var p = e.Node.LocalPosition;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        m_BlockRect = new BlockRect { x = (minX + maxX) / 2f, y = (minY + maxY) / 2f, width = maxX - minX, height = maxY - minY };
    }

    /// <summary>Stores the colour; every square shows its resting picture in full colour.</summary>
    public void ConfigureType(GridElementTypeData data)
    {
        m_TypeData = data;
        for (int i = 0; i < elements.Count; i++)
        {
            var r = elements[i].mainRenderer;
            if (r == null) continue;
            r.Picture = RestingPicture(i);
            r.Color = ActiveTint;
        }
    }

    /// <summary>Sets the tray slot's local position and remembers its world position to fly back to.</summary>
    public void ConfigureOriginalPosition(Vector3 localPos)
    {
        Node.LocalPosition = localPos;
        m_OriginalPosition = Node.Position;
    }

    /// <summary>The slot moved (a new layout): remember its new world position, and head there if flying back.</summary>
    public void UpdateOriginalPosition(Vector3 worldPos)
    {
        m_OriginalPosition = worldPos;
        if (m_ShouldMoveBack) m_TargetPosition = worldPos;
    }

    public void EnableShadow(bool enabled)
    {
        foreach (var e in elements) e.pEnableShadow = enabled;
    }

    private bool HasStar(int index)
    {
        var offset = m_RelativeGridCoordinates[index];
        foreach (var s in m_StarCoordinates)
        {
            if (s.Compare(offset)) return true;
        }

        return false;
    }

    private Picture? RestingPicture(int index) => PictureFor(index, false);

    private Picture? PictureFor(int index, bool highlight)
    {
        if (m_TypeData == null) return null;
        return HasStar(index)
            ? highlight ? m_TypeData.iconWithStarHighlight : m_TypeData.iconWithStar
            : highlight ? m_TypeData.iconHighlight : m_TypeData.icon;
    }

    public void Highlight(bool highlight)
    {
        if (m_TypeData == null) return;
        for (int i = 0; i < elements.Count; i++) HighlightSingle(i, highlight);
    }

    public void HighlightSingle(int index, bool highlight)
    {
        if (m_TypeData == null || index < 0 || index >= elements.Count) return;
        var r = elements[index].mainRenderer;
        if (r != null) r.Picture = PictureFor(index, highlight);
    }

    public void UnhighlightAllElements()
    {
        for (int i = 0; i < elements.Count; i++)
        {
            var r = elements[i].mainRenderer;
            if (r != null) r.Picture = RestingPicture(i);
        }
    }

    /// <summary>Every square flies off the board as an explosion effect at half size.</summary>
    public void Break()
    {
        foreach (var e in elements)
        {
            var fx = BoardTemplates.TakeEffect(Context, m_ExplosionTemplate, e.Node.Position);
            if (fx == null) return;
            fx.LocalScale = new Vector3(0.5f, 0.5f, 1);
            fx.Position = e.Node.Position;
            fx.GetComponent<BreakBlockAnimation>()?.Break(m_TypeData?.icon);
        }
    }

    public void Reset()
    {
        m_ShouldMove = false;
        m_ShouldMoveBack = false;
        m_IsRotateMode = false;
        _pinned = false;
        _aimed = false;
    }

    /// <summary>World positions of the squares that carry a star.</summary>
    public List<Vector3> starWorldPositions
    {
        get
        {
            var result = new List<Vector3>(m_StarCoordinates.Count);
            if (elements.Count == 0) return result;
            var first = elements[0].Node.LocalPosition;
            foreach (var s in m_StarCoordinates)
            {
                var local = first + new Vector3(s.x, s.y, 0);
                result.Add(_aimed ? _aimedOrigin + BoardSizeOffset(local) : Node.TransformPoint(local));
            }

            return result;
        }
    }

    /// <summary>The piece's entry of the saved tray.</summary>
    public JsonObject ToJSON() => TrayDocument.WritePiece(m_Id, m_TypeData == null ? -1 : (int)m_TypeData.type, (int)m_Angle, m_StarCoordinates);
}
