using System.Collections;
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Owns the tray: three slots under the board, each holding at most one piece. Spawns whole trays
/// by the spawn rules with balanced colours and stars, shows them, saves and restores them, clears
/// them, and keeps the per-shape counters the rules read.
/// <para>
/// The board, the catalogues and the slot markers come through <see cref="Wire"/>, the one place a
/// board and a tray are put together; the debug overlay is <see cref="m_Host"/> (the game manager
/// in the game scene).
/// </para>
/// </summary>
public sealed partial class BlockSpawner : BaseBehaviour
{
    public const int SLOT_COUNT = 3;
    public const float TRAY_SCALE = 0.5f;
    public const float SHOW_DURATION = 0.2f;

    /// <summary>Parent of every tray piece.</summary>
    public Node? m_BlockContainer;

    /// <summary>Slot 0 (left), 1 (middle), 2 (right); a piece's home is its marker's local position.</summary>
    public Node[] m_SpawningPositions = Array.Empty<Node>();

    /// <summary>Pool template of the rotate-mode indicator (the booster controller's).</summary>
    public string m_RotateIndicatorTemplate = "";

    /// <summary>Pool template of the bomb piece (the bomb booster's).</summary>
    public string m_BombTemplate = "";

    public BlockConfigures? m_BlockConfigures;

    /// <summary>Pool template of the effect played where a new piece appears; nothing plays when it is not registered.</summary>
    public string m_BlockAppearingFXTemplate = "";

    private List<BlockSpawnData> m_BlockSpawnDataList = new();
    private Block?[] m_Blocks = new Block?[SLOT_COUNT];
    private int m_SpawnedCount;
    private SpawnByTurnRule? m_CurrentSpawnRule;
    private PreloadGameType m_PreloadGameType = PreloadGameType.CLASSIC;
    private int m_SpawnedPreloadCount;
    private List<PreloadBlockData> m_PreloadBlockVideo1 = new();
    private List<PreloadBlockData> m_PreloadBlockVideo2 = new();
    private List<PreloadBlockData> m_PreloadBlockVideo3 = new();
    private List<Node> m_RotateAnimations = new();
    private bool m_EnabledRotate;
    private List<BlockAngle> m_OriginalAnglesBeforeRotating = new(SLOT_COUNT);

    /// <summary>The board the tray's pieces are dealt for.</summary>
    public Board? m_Board;

    /// <summary>
    /// A board's own tray sources (the daily board's): tray n's shapes draw from source 2n and its colours
    /// from 2n + 1, so that a match resumed from its saved tray deals the shapes it would have, whatever its
    /// colour tally, which a resume counts afresh. Null deals everything from the game's source.
    /// </summary>
    public Func<int, GameRandom>? m_TraySource;

    private GameRandom? _trayRandom, _colourRandom;

    private GameRandom TrayRandom => _trayRandom ?? Random;

    private GameRandom ColourRandom => _colourRandom ?? Random;

    /// <summary>The colour catalogue, shared with the board.</summary>
    public GridElementTypeConfigures? m_GridElementTypeConfigures;

    /// <summary>The debug overlay (the game manager in the game scene).</summary>
    public ISpawnerHost m_Host = SilentSpawnerHost.Instance;

    /// <summary>The remote tables; the scene singleton when not set.</summary>
    public RemoteConfigure? m_RemoteConfigure;

    /// <summary>
    /// Puts a board and this tray together: both share the colour catalogue, the tray deals the
    /// catalogue's shapes by the remote rules into the three slot markers.
    /// </summary>
    public void Wire(Board board, BlockConfigures shapes, GridElementTypeConfigures colours, RemoteConfigure remote, Node[] slots)
    {
        board.m_GridElementTypeConfigures = colours;
        m_Board = board;
        m_BlockConfigures = shapes;
        m_GridElementTypeConfigures = colours;
        m_RemoteConfigure = remote;
        m_SpawningPositions = slots;
    }

    private readonly List<int> _slotOrder = new(SLOT_COUNT) { 0, 1, 2 };
    private bool _fallbackLogged;

    public Node[] spawningPositions => m_SpawningPositions;

    /// <summary>The turn counter: trays spawned in this match. Every change is shown on the debug overlay.</summary>
    public int spawnedCount
    {
        get => m_SpawnedCount;
        set
        {
            m_SpawnedCount = value;
            m_Host.UpdateDebugSpawnedCountText(value);
        }
    }

    public SpawnByTurnRule? pCurrentSpawnRule => m_CurrentSpawnRule;
    public PreloadGameType pPreloadGameType => m_PreloadGameType;
    public int pSpawnedPreloadCount => m_SpawnedPreloadCount;
    public List<BlockSpawnData> blockSpawnDataList => m_BlockSpawnDataList;
    public bool pEnabledRotate => m_EnabledRotate;

    /// <summary>Number of playable colours.</summary>
    public int blockTypeCount => m_GridElementTypeConfigures?.GetBlockTypeCount() ?? 0;

    private RemoteConfigure Remote => m_RemoteConfigure ??= RemoteConfigure.Instance;

    private GridElementTypeConfigures Colours =>
        m_GridElementTypeConfigures ?? throw new InvalidOperationException("Block Spawner: no colour catalogue was set");

    protected override void OnCreate()
    {
        m_PreloadBlockVideo1 = ReplaySequences.Video1();
        m_PreloadBlockVideo2 = ReplaySequences.Video2();
        m_PreloadBlockVideo3 = ReplaySequences.Video3();
    }

    /// <summary>Sets the tray up from the catalogue and the remote lists; onComplete runs one frame later.</summary>
    public void Configure(Action? onComplete) => StartTask(DoConfigure(onComplete));

    private IEnumerator DoConfigure(Action? onComplete)
    {
        if (m_SpawningPositions.Length < SLOT_COUNT) Logger.e("Block Spawner: need 3 spawning positions");
        m_Blocks = new Block?[SLOT_COUNT];
        spawnedCount = 0;
        m_SpawnedPreloadCount = 0;
        _fallbackLogged = false;
        ConfigureSpawnDataList();
        m_RotateAnimations = new List<Node>();
        yield return null;
        onComplete?.Invoke();
    }

    private void ConfigureSpawnDataList()
    {
        m_BlockSpawnDataList = new List<BlockSpawnData>();
        if (m_BlockConfigures == null) return;
        var remote = Remote;
        foreach (var data in m_BlockConfigures.blocks)
        {
            m_BlockSpawnDataList.Add(new BlockSpawnData
            {
                id = data.id,
                availableAngles = data.availableAngles,
                childrenCoordinatesByAngleList = data.childrenCoordinateByAngleList,
                differentAngleEachTurn = data.differentAngleEachTurn,
                pieceTemplate = data.pieceTemplate,
                lastSpawnAngle = BlockAngle.ANGLE_0,
                limitSpawnedCountOnARow = -1,
                spawnedCountOnARow = 0,
                canUseForFit = remote.canFitBlockIdArray.Contains(data.id),
                uniqueInOneSpawn = remote.uniqueBlockIdInOneSpawnArray.Contains(data.id),
            });
        }
    }

    public Block? GetBlock(int index) => (uint)index < (uint)m_Blocks.Length ? m_Blocks[index] : null;

    /// <summary>
    /// Empties the slot without touching the piece: the placement turn takes it over. Until
    /// <see cref="BlockLanded"/> the piece still answers for its slot's angle in Spin's bookkeeping.
    /// </summary>
    public void RemoveBlock(int index)
    {
        if ((uint)index >= (uint)m_Blocks.Length) return;
        m_LandingBlocks[index] = m_Blocks[index];
        m_Blocks[index] = null;
    }

    public bool AnyBlockLeft()
    {
        foreach (var b in m_Blocks)
        {
            if (b != null) return true;
        }

        return false;
    }

    public BlockSpawnData? GetSpawnDataById(int id)
    {
        foreach (var d in m_BlockSpawnDataList)
        {
            if (d.id == id) return d;
        }

        return null;
    }

    /// <summary>World x, y of the middle spawning position (the tutorial's hand starts there).</summary>
    public Vector2 GetTutorialBlockWorldPosition()
    {
        if (m_SpawningPositions.Length < 2) return Vector2.Zero;
        var p = m_SpawningPositions[1].Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A piece was picked up: the overlay's best-fit line is cleared.</summary>
    public void HandleSelectedBlock() => m_Host.UpdateDebugFitBlockDataText(-1, BlockAngle.ANGLE_0);

    /// <summary>After the tray moved (a new layout): each piece's way back leads to its slot's new place.</summary>
    public void RefreshSlotPositions()
    {
        for (int slot = 0; slot < m_Blocks.Length; slot++)
        {
            var block = m_Blocks[slot];
            if (block == null || slot >= m_SpawningPositions.Length) continue;
            block.UpdateOriginalPosition(m_SpawningPositions[slot].Position);
        }
    }

    private Vector3 SlotLocalPosition(int slot) => slot < m_SpawningPositions.Length ? m_SpawningPositions[slot].LocalPosition : Vector3.Zero;

    /// <summary>Hands a piece back to the pool with its movement flags cleared.</summary>
    private void ReturnToPool(Block block)
    {
        block.Reset();
        Context.Pool.Return(block.Node);
    }

    // Pieces leave their slots in many ways (placed, switched, replaced by a load): the indicators follow.
    protected override void OnFrame()
    {
        if (m_EnabledRotate) ShowIndicatorsUnderPieces();
    }

    protected override void OnDestroyed()
    {
        _slotOrder.Clear();
    }
}
