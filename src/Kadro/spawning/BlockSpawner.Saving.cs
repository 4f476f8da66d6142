using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kadro;

public sealed partial class BlockSpawner
{
    /// <summary>Writes the tray and the spawn counters; an entirely empty tray is stored as empty text. Not flushed here.</summary>
    public void SaveBlocks() => PrefsUtils.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, GetBlocksData());

    /// <summary>The tray document of the tray as it is now, or empty text for an entirely empty tray.</summary>
    public string GetBlocksData()
    {
        var pieces = new JsonObject?[SLOT_COUNT];
        bool any = false;
        for (int slot = 0; slot < SLOT_COUNT; slot++)
        {
            var block = m_Blocks[slot];
            pieces[slot] = block?.ToJSON();
            any |= block != null;
        }

        var counts = new List<int>(m_BlockSpawnDataList.Count);
        var angles = new List<int>(m_BlockSpawnDataList.Count);
        foreach (var data in m_BlockSpawnDataList)
        {
            counts.Add(data.spawnedCountOnARow);
            angles.Add((int)data.lastSpawnAngle);
        }

        return any ? TrayDocument.Write(pieces, m_SpawnedCount, counts, angles) : "";
    }

    /// <summary>
    /// Restores the saved tray and counters, or spawns a fresh tray when nothing is saved. A saved
    /// text that is not a tray document is logged and a fresh tray is spawned instead.
    /// </summary>
    public void LoadSavedBlocks()
    {
        string text = PrefsUtils.GetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "");
        if (text.Length == 0)
        {
            SpawnAllBlocks();
            return;
        }

        var parsed = DocumentText.TryParse(text, out var error);
        if (parsed == null)
        {
            Logger.e("Block Spawner: the saved tray is not readable (" + error + "); spawning a fresh tray");
            SpawnAllBlocks();
            return;
        }

        if (parsed is not JsonObject record)
        {
            Logger.e("Block Spawner: the saved tray is not a tray document; spawning a fresh tray");
            SpawnAllBlocks();
            return;
        }

        var tray = TrayDocument.Read(record);
        spawnedCount = tray.SpawnedCount;
        LoadBlocksByJsonNode(record);
        UpdateCurrentSpawnRule();
        if (tray.AllBlockSpawnedCount is { } counts && counts.Count == m_BlockSpawnDataList.Count)
        {
            for (int i = 0; i < counts.Count; i++) m_BlockSpawnDataList[i].spawnedCountOnARow = counts[i];
        }

        if (tray.LastSpawnedAngles is { } angles && angles.Count == m_BlockSpawnDataList.Count)
        {
            for (int i = 0; i < angles.Count; i++) m_BlockSpawnDataList[i].lastSpawnAngle = (BlockAngle)angles[i];
        }
    }

    /// <summary>
    /// Builds the tray from a record's "blocks": a missing element gets a freshly drawn piece, an id of
    /// 0 or less an empty slot — except that a record never loads as three empty slots. Restored pieces
    /// are hidden and not counted in the colour tally. Also used for the tutorial's trays.
    /// </summary>
    public void LoadBlocksByJsonNode(JsonNode? record)
    {
        var pieces = TrayDocument.ReadBlocks(record);
        bool anyPiece = false;
        for (int slot = 0; slot < SLOT_COUNT; slot++)
        {
            var old = m_Blocks[slot];
            if (old != null)
            {
                ReturnToPool(old);
                m_Blocks[slot] = null;
            }

            if (slot >= pieces.Count)
            {
                var data = GetRandomBlock(slot, out var colour, out var angle, false);
                var fresh = SpawnBlock(data.pieceTemplate, data.id, colour, angle, new List<GridCoordinate>());
                data.lastSpawnAngle = angle;
                data.spawnedCountOnARow++;
                UpdateCurrentSpawnRule();
                PutInSlot(slot, fresh);
                anyPiece = true;
                continue;
            }

            var piece = pieces[slot];
            if (piece.IsEmptySlot && (anyPiece || slot != SLOT_COUNT - 1)) continue;

            // An unknown id (or the forced last slot's) falls back to the catalogue's first shape, whose own id the piece takes.
            var shape = m_BlockConfigures?.GetBlockById(piece.NumberId);
            if (shape == null) continue;
            var block = TakePiece(shape.pieceTemplate);
            block.Node.LocalPosition = Vector3.Zero;
            block.Node.LocalScale = Vector3.Zero;
            block.Configure(shape.id, (BlockAngle)piece.BlockAngle, piece.StarCoords);
            block.ConfigureType(Colours.GetDataByType((GridElementType)piece.Type));
            block.ConfigureOriginalPosition(SlotLocalPosition(slot));
            m_Blocks[slot] = block;
            anyPiece = true;
        }
    }

    /// <summary>A new match: tray emptied, rotate mode off, saved tray cleared and flushed.</summary>
    public void Reset(PreloadGameType preloadGameType)
    {
        spawnedCount = 0;
        m_PreloadGameType = preloadGameType;
        m_SpawnedPreloadCount = 0;
        for (int slot = 0; slot < SLOT_COUNT; slot++)
        {
            m_LandingBlocks[slot] = null;
            var block = m_Blocks[slot];
            if (block == null) continue;
            ReturnToPool(block);
            m_Blocks[slot] = null;
        }

        m_EnabledRotate = false;
        foreach (var indicator in m_RotateAnimations) Context.Pool.Return(indicator);
        m_RotateAnimations.Clear();
        if (_blockBomb != null && Context.Pool.IsOut(_blockBomb.Node)) Context.Pool.Return(_blockBomb.Node);
        _blockBomb = null;
        PrefsUtils.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "");
        PrefsUtils.Save();
    }

    /// <summary>The match is lost: the saved tray is cleared and flushed.</summary>
    public void HandleLose()
    {
        PrefsUtils.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "");
        PrefsUtils.Save();
    }
}
