using System.Collections;
using System.Numerics;

namespace Kadro;

public sealed partial class BlockSpawner
{
    private BlockBomb? _blockBomb;

    // Pieces released onto the board and still flying there. Spin counts each as its slot's, so a
    // piece turned and then released costs the same whether the mode goes off before or after it lands.
    private readonly Block?[] m_LandingBlocks = new Block?[SLOT_COUNT];

    /// <summary>The tray's turn indicators now shown (one per slot while Spin is on).</summary>
    public IReadOnlyList<Engine.Node> pRotateIndicators => m_RotateAnimations;

    /// <summary>The angles last recorded for Spin, slot by slot (0 for an empty slot).</summary>
    public IReadOnlyList<BlockAngle> pRecordedAngles => m_OriginalAnglesBeforeRotating;

    /// <summary>
    /// Spin on for the tray: each piece turns on a tap, an indicator stands under every slot that holds a
    /// piece (an empty slot shows none), and the angles are recorded so only a real change of angle costs a booster.
    /// </summary>
    public void EnableRotate()
    {
        m_EnabledRotate = true;
        for (int i = 0; i < SLOT_COUNT; i++)
        {
            m_Blocks[i]?.TurnRotateMode(true);
            if (m_RotateIndicatorTemplate.Length == 0 || i >= m_SpawningPositions.Length) continue;
            if (m_RotateAnimations.Count < i + 1)
            {
                // Hung on the slot marker, so the indicator follows the tray when the layout moves it.
                var indicator = Context.Pool.Take(m_RotateIndicatorTemplate, Vector3.Zero, m_SpawningPositions[i]);
                m_RotateAnimations.Add(indicator);
            }

            m_RotateAnimations[i].Position = m_SpawningPositions[i].Position;
        }

        ShowIndicatorsUnderPieces();
        UpdateRotateStateOfAllBlocks();
    }

    /// <summary>While Spin is on, each slot's indicator shows exactly while the slot holds a piece.</summary>
    private void ShowIndicatorsUnderPieces()
    {
        for (int i = 0; i < m_RotateAnimations.Count; i++)
        {
            bool piece = i < SLOT_COUNT && m_Blocks[i] != null;
            if (m_RotateAnimations[i].ActiveSelf != piece) m_RotateAnimations[i].SetActive(piece);
        }
    }

    /// <summary>Spin off for the tray: indicators gone, pieces keep the angles they were turned to.</summary>
    public void DisableRotate()
    {
        m_EnabledRotate = false;
        foreach (var indicator in m_RotateAnimations)
        {
            indicator.SetActive(true);
            Context.Pool.Return(indicator);
        }

        m_RotateAnimations.Clear();
        foreach (var block in m_Blocks) block?.TurnRotateMode(false);
    }

    /// <summary>The piece released from the slot has landed: the slot is simply empty from now on.</summary>
    public void BlockLanded(int index)
    {
        if ((uint)index < (uint)m_LandingBlocks.Length) m_LandingBlocks[index] = null;
    }

    private BlockAngle SlotAngle(int index) =>
        (m_Blocks[index] ?? m_LandingBlocks[index])?.blockAngle ?? BlockAngle.ANGLE_0;

    public void UpdateRotateStateOfAllBlocks()
    {
        m_OriginalAnglesBeforeRotating.Clear();
        for (int i = 0; i < SLOT_COUNT; i++) m_OriginalAnglesBeforeRotating.Add(SlotAngle(i));
    }

    /// <summary>
    /// Whether some slot's angle differs from the one recorded (a piece on its way to the board still
    /// counts as its slot's; an empty slot counts as 0).
    /// </summary>
    public bool CheckIfUserRotatedBlocks()
    {
        if (m_OriginalAnglesBeforeRotating.Count == 0) return false;
        for (int i = 0; i < m_OriginalAnglesBeforeRotating.Count && i < SLOT_COUNT; i++)
        {
            if (SlotAngle(i) != m_OriginalAnglesBeforeRotating[i]) return true;
        }

        return false;
    }

    public bool CheckIfUserRotatedBlock(int index, BlockAngle currentAngle) =>
        index >= 0 && index < m_OriginalAnglesBeforeRotating.Count && currentAngle != m_OriginalAnglesBeforeRotating[index];

    /// <summary>
    /// The Switch: the tray breaks, three single squares take its place a frame later, and they show a
    /// frame after that. The turn counter, the rule and the per-shape counters stay as they are.
    /// </summary>
    public void SwitchBlocks() => StartTask(DoSwitchBlocks());

    private IEnumerator DoSwitchBlocks()
    {
        for (int i = 0; i < SLOT_COUNT; i++)
        {
            var block = m_Blocks[i];
            if (block == null) continue;
            block.Break();
            ReturnToPool(block);
            m_Blocks[i] = null;
        }

        yield return null;
        var single = GetSpawnDataById(1);
        if (single != null)
        {
            for (int i = 0; i < SLOT_COUNT; i++)
            {
                var colour = Colours.GetRandomData(ColourRandom).type;
                var block = SpawnBlock(single.pieceTemplate, single.id, colour, BlockAngle.ANGLE_0, new List<GridCoordinate>());
                PutInSlot(i, block);
            }
        }

        yield return null;
        // Showing the tray turns Spin back on for the new squares when it is on.
        ShowBlocks();
    }

    public BlockBomb? GetBlockBomb() => _blockBomb;

    /// <summary>The bomb grows into the middle slot while the tray's pieces shrink away (they stay in their slots).</summary>
    public void UseBoosterBomb()
    {
        if (_blockBomb == null && m_BombTemplate.Length > 0)
        {
            var node = Context.Pool.Take(m_BombTemplate, Vector3.Zero, m_BlockContainer ?? Node);
            _blockBomb = node.GetComponent<BlockBomb>();
        }

        if (_blockBomb == null) return;
        _blockBomb.Node.LocalScale = new Vector3(0, 0, 1);
        _blockBomb.ConfigureOriginalPosition(SlotLocalPosition(1));
        _blockBomb.Scale(1f, 0.3f);
        foreach (var block in m_Blocks) block?.ScaleWithChildren(0, 1, 0.1f);
    }

    /// <summary>The bomb leaves (unless it already exploded) and the tray grows back.</summary>
    public void CancelBoosterBomb()
    {
        if (_blockBomb != null && Context.Pool.IsOut(_blockBomb.Node)) Context.Pool.Return(_blockBomb.Node);
        _blockBomb = null;
        foreach (var block in m_Blocks) block?.ScaleWithChildren(TRAY_SCALE, 1, SHOW_DURATION);
    }
}
