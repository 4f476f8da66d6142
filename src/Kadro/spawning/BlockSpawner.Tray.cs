using System.Numerics;

namespace Kadro;

public sealed partial class BlockSpawner
{
    public const int MAX_UNIQUE_ATTEMPTS = 3;

    /// <summary>
    /// Fills all three slots with new hidden pieces: one more turn, its rule, a shuffled slot order
    /// (the best-fit piece of a fit turn goes to the first slot in it), at most one unique shape, stars.
    /// </summary>
    public void SpawnAllBlocks()
    {
        _trayRandom = m_TraySource?.Invoke(2 * m_SpawnedCount);
        _colourRandom = m_TraySource?.Invoke(2 * m_SpawnedCount + 1);
        spawnedCount = m_SpawnedCount + 1;
        UpdateCurrentSpawnRule();
        var rule = m_CurrentSpawnRule ?? PlainRule;
        bool fitTurn = rule.spawnCountForFit >= 1 && (m_SpawnedCount - rule.startTurn) % rule.spawnCountForFit == 0;

        _slotOrder.Clear();
        for (int i = 0; i < SLOT_COUNT; i++) _slotOrder.Add(i);
        _slotOrder.Shuffle(TrayRandom);
        bool uniqueTaken = false;
        var sequence = ActiveSequence();
        int sequenceBase = m_SpawnedPreloadCount;

        for (int k = 0; k < SLOT_COUNT; k++)
        {
            int slot = _slotOrder[k];
            BlockSpawnData? data;
            GridElementType colour = GridElementType.Blue;
            BlockAngle angle = BlockAngle.ANGLE_0;
            if (sequence != null && sequenceBase + slot < sequence.Count)
            {
                // Demonstration matches deal their sequence in slot order, tray after tray.
                data = ReplayEntry(sequence[sequenceBase + slot], out colour, out angle);
                m_SpawnedPreloadCount = Math.Max(m_SpawnedPreloadCount, sequenceBase + slot + 1);
            }
            else
            {
                m_PreloadGameType = PreloadGameType.CLASSIC;
                data = GetRandomBlock(slot, out colour, out angle, fitTurn && k == 0);
                for (int attempt = 1; uniqueTaken && data.uniqueInOneSpawn && attempt < MAX_UNIQUE_ATTEMPTS; attempt++)
                {
                    data = GetRandomBlock(slot, out colour, out angle, fitTurn && k == 0);
                }

                if (uniqueTaken && data.uniqueInOneSpawn)
                {
                    Logger.e("Can not find unique block for index:", slot);
                    data = GetSpawnDataById(1) ?? data;
                }

                uniqueTaken |= data.uniqueInOneSpawn;
            }

            if (data == null) continue;
            int stars = PrefsUtils.GetInt(PrefsKeys.PREFS_ENABLE_BOOSTERS, 1) == 1 ? GetRandomTotalStarsForOneSpawningBlock() : 0;
            var block = SpawnBlock(data.pieceTemplate, data.id, colour, angle, StarSquares(data, angle, stars));
            data.lastSpawnAngle = angle;
            data.spawnedCountOnARow++;
            PutInSlot(slot, block);
            m_Host.UpdateDebugGroupIdInBottomBlock(slot, data.id, angle, rule.GroupIdsForSlot(slot));
        }

        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayDisplayingBlock();
    }

    private List<PreloadBlockData>? ActiveSequence() => m_PreloadGameType switch
    {
        PreloadGameType.VIDEO_1 => m_PreloadBlockVideo1,
        PreloadGameType.VIDEO_2 => m_PreloadBlockVideo2,
        PreloadGameType.VIDEO_3 => m_PreloadBlockVideo3,
        _ => null,
    };

    /// <summary>The catalogue shape a sequence entry names by its template; the single square when none has that name.</summary>
    private BlockSpawnData? ReplayEntry(PreloadBlockData entry, out GridElementType colour, out BlockAngle angle)
    {
        colour = entry.blockElementType;
        angle = entry.blockAngle;
        var shape = m_BlockConfigures?.GetBlockByTemplate(entry.blockId);
        if (shape == null)
        {
            Logger.e("Block Spawner: the replay names no catalogue shape:", entry.blockId);
            angle = BlockAngle.ANGLE_0;
            return GetSpawnDataById(1);
        }

        return GetSpawnDataById(shape.id);
    }

    /// <summary>The first <paramref name="stars"/> offsets of a shuffled copy of the shape's squares at that rotation.</summary>
    private List<GridCoordinate> StarSquares(BlockSpawnData data, BlockAngle angle, int stars)
    {
        var squares = new List<GridCoordinate>(data.GetChildrenCoordinatesByAngle(angle));
        squares.Shuffle(TrayRandom);
        int take = Math.Min(stars, squares.Count);
        squares.RemoveRange(take, squares.Count - take);
        return squares;
    }

    private void PutInSlot(int slot, Block block)
    {
        m_Blocks[slot] = block;
        block.Node.LocalScale = Vector3.Zero;
        block.ConfigureOriginalPosition(SlotLocalPosition(slot));
    }

    /// <summary>
    /// A colour below its fair share of the squares spawned since start-up, favoured in proportion to
    /// the shortfall; a uniform colour when the tally gives no answer (nothing counted yet).
    /// </summary>
    public GridElementType GetRandomBlockType()
    {
        int n = blockTypeCount;
        if (n <= 0) return GridElementType.Blue;
        var tally = m_Board?.typeCountDictionary;
        float total = 0;
        for (int t = 1; t <= n; t++) total += Count(tally, t);
        float fair = 100f / n;
        float sum = 0;
        Span<float> weights = stackalloc float[n];
        for (int t = 1; t <= n; t++)
        {
            float share = Count(tally, t) * 100f / total;
            // Written so that an undefined share (nothing counted) gives an undefined weight: no colour matches below.
            weights[t - 1] = share >= fair ? 0 : fair - share;
            sum += weights[t - 1];
        }

        float r = ColourRandom.Value * sum;
        for (int t = 1; t <= n; t++)
        {
            if (r <= weights[t - 1]) return (GridElementType)t;
            r -= weights[t - 1];
        }

        Logger.d("Spawner: Can't find a balanced block type ");
        return (GridElementType)ColourRandom.Range(1, n + 1);
    }

    private static float Count(Dictionary<GridElementType, int>? tally, int type) =>
        tally != null && tally.TryGetValue((GridElementType)type, out int c) ? c : 0;

    /// <summary>One star with a chance of 1 in 10, 20 or 30, by app starts and turn: new players and early turns get more.</summary>
    public int GetRandomTotalStarsForOneSpawningBlock()
    {
        int starts = PrefsUtils.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0);
        int turn = m_SpawnedCount;
        int range = starts <= 2
            ? turn <= 9 ? 10 : turn <= 49 ? 20 : 30
            : turn <= 9 ? 20 : 30;
        return TrayRandom.Range(0, range) == 1 ? 1 : 0;
    }

    /// <summary>Takes a piece of the template from the pool under the container and counts its squares in the colour tally.</summary>
    public Block SpawnBlock(string pieceTemplate, int id, GridElementType type, BlockAngle angle, List<GridCoordinate> starCoords)
    {
        var block = TakePiece(pieceTemplate);
        block.Configure(id, angle, starCoords);
        block.ConfigureType(Colours.GetDataByType(type));
        var tally = m_Board?.typeCountDictionary;
        if (tally != null)
        {
            tally.TryGetValue(type, out int count);
            tally[type] = count + block.relativeGridCoordinates.Count;
        }

        return block;
    }

    private Block TakePiece(string pieceTemplate)
    {
        var node = Context.Pool.Take(pieceTemplate, Vector3.Zero, m_BlockContainer ?? Node);
        node.LocalRotation = 0;
        return node.GetComponent<Block>() ?? throw new InvalidOperationException($"Pool template '{pieceTemplate}' is not a piece");
    }

    /// <summary>Grows every tray piece to tray size and plays the appearing effect where it stands.</summary>
    public void ShowBlocks()
    {
        foreach (var block in m_Blocks)
        {
            if (block == null) continue;
            block.ScaleWithChildren(TRAY_SCALE, 1f, SHOW_DURATION);
            if (m_BlockAppearingFXTemplate.Length > 0 && Context.Pool.IsRegistered(m_BlockAppearingFXTemplate))
            {
                Context.Pool.Take(m_BlockAppearingFXTemplate, block.Node.Position).GetComponent<ParticleBurst>()?.Play();
            }
        }

        if (m_EnabledRotate) EnableRotate();
    }

    /// <summary>The continue reward: three single squares in random colours, counted as one more turn.</summary>
    public void SpawnAndShow3SingleBlocks()
    {
        for (int slot = 0; slot < SLOT_COUNT; slot++)
        {
            var old = m_Blocks[slot];
            if (old != null)
            {
                ReturnToPool(old);
                m_Blocks[slot] = null;
            }

            if (m_BlockSpawnDataList.Count == 0) continue;
            var single = m_BlockSpawnDataList[0];
            var block = TakePiece(single.pieceTemplate);
            block.Node.LocalPosition = Vector3.Zero;
            block.Node.LocalScale = Vector3.Zero;
            block.Configure(single.id, BlockAngle.ANGLE_0, null);
            block.ConfigureType(Colours.GetRandomData(ColourRandom));
            block.ConfigureOriginalPosition(SlotLocalPosition(slot));
            m_Blocks[slot] = block;
            single.spawnedCountOnARow++;
        }

        spawnedCount = m_SpawnedCount + 1;
        ShowBlocks();
    }
}
