using System.Globalization;
using System.Runtime.InteropServices;

namespace Kadro;

public sealed partial class BlockSpawner
{
    public const int MAX_LIST_DRAWS = 101;
    public const int EMPTY_LIST_MAX_ID = 9;

    /// <summary>
    /// Selects the rule for the current turn and refreshes the per-shape limits; the counters are
    /// reset at a stretch's first turn. Past a repeating roadmap's end the turn counter jumps back.
    /// <para>
    /// When the remote tables have no roadmap for the stored difficulty, or a fresh match finds no
    /// rule for its turn, a roadmap of a lower difficulty stands in (see <see cref="FindFallbackRule"/>),
    /// so a tray can always be spawned.
    /// </para>
    /// </summary>
    public void UpdateCurrentSpawnRule()
    {
        var rules = Remote.GetCurrentSpawnRules();
        if (rules == null || rules.Count == 0)
        {
            if (m_CurrentSpawnRule != null && rules != null) return;
            rules = FallbackRoadmap()?.rules;
        }

        SpawnByTurnRule? found = null;
        if (rules is { Count: > 0 })
        {
            var last = rules[rules.Count - 1];
            if (last.endTurn < 0 && m_SpawnedCount >= last.startTurn) spawnedCount = last.repeatOnTurn;
            found = FirstCovering(rules, m_SpawnedCount);
        }

        if (found == null)
        {
            if (m_CurrentSpawnRule != null) return;
            found = FindFallbackRule(m_SpawnedCount);
        }

        m_CurrentSpawnRule = found;
        bool firstTurn = m_SpawnedCount == found.startTurn;
        foreach (var data in m_BlockSpawnDataList)
        {
            data.limitSpawnedCountOnARow = found.GetSpawnLimitById(data.id);
            if (firstTurn) data.spawnedCountOnARow = 0;
        }
    }

    private static SpawnByTurnRule? FirstCovering(List<SpawnByTurnRule> rules, int turn)
    {
        foreach (var rule in rules)
        {
            if (rule.Covers(turn)) return rule;
        }

        return null;
    }

    /// <summary>
    /// The roadmap that stands in when the stored difficulty has none: the nearest lower difficulty
    /// that has one, else the lowest. Logged once per configuration.
    /// </summary>
    private RulesByDifficulty? FallbackRoadmap()
    {
        var all = Remote.rulesByDifficulty;
        if (all.Count == 0) return null;
        int difficulty = PrefsUtils.GetInt(PrefsKeys.PREFS_DIFFICULTY, 0);
        RulesByDifficulty? chosen = null;
        foreach (var roadmap in all)
        {
            if (roadmap.difficulty < difficulty && roadmap.rules.Count > 0) chosen = roadmap;
        }

        chosen ??= all[0];
        LogFallback($"Block Spawner: no spawn roadmap for difficulty {difficulty}; using the roadmap of difficulty {chosen.difficulty}");
        return chosen;
    }

    /// <summary>
    /// A rule for a fresh match whose roadmap covers no turn here: the same turn in the nearest lower
    /// difficulty that covers it, else in the lowest roadmap, else that roadmap's first rule, else a
    /// plain rule that draws among ids 1 to 9 with no best-fit turns.
    /// </summary>
    private SpawnByTurnRule FindFallbackRule(int turn)
    {
        var all = Remote.rulesByDifficulty;
        int difficulty = PrefsUtils.GetInt(PrefsKeys.PREFS_DIFFICULTY, 0);
        SpawnByTurnRule? found = null;
        int from = int.MinValue;
        foreach (var roadmap in all)
        {
            if (roadmap.difficulty >= difficulty) continue;
            var rule = FirstCovering(roadmap.rules, turn);
            if (rule != null)
            {
                found = rule;
                from = roadmap.difficulty;
            }
        }

        if (found == null && all.Count > 0)
        {
            found = FirstCovering(all[0].rules, turn) ?? (all[0].rules.Count > 0 ? all[0].rules[0] : null);
            from = all[0].difficulty;
        }

        if (found != null)
        {
            LogFallback($"Block Spawner: no spawn rule for turn {turn} at difficulty {difficulty}; using a rule of difficulty {from}");
            return found;
        }

        LogFallback($"Block Spawner: no spawn roadmap at all; drawing among shapes 1 to {EMPTY_LIST_MAX_ID}");
        return PlainRule;
    }

    private static readonly SpawnByTurnRule PlainRule = new() { startTurn = int.MinValue, endTurn = int.MaxValue };

    private void LogFallback(string message)
    {
        if (_fallbackLogged) return;
        _fallbackLogged = true;
        Logger.e(message);
    }

    /// <summary>
    /// Chooses a shape, colour and rotation for a slot: the best-fit piece on a fit slot when one
    /// completes a line, else a draw from the slot's list within the shapes' limits.
    /// </summary>
    public BlockSpawnData GetRandomBlock(int blockIndex, out GridElementType blockType, out BlockAngle blockAngle, bool shouldSpawnFit)
    {
        blockType = GetRandomBlockType();
        blockAngle = BlockAngle.ANGLE_0;
        if (shouldSpawnFit && FindBlockForBestMatching(out int fitId, out var fitAngle, out _, out _, out _))
        {
            var fit = GetSpawnDataById(fitId);
            if (fit != null)
            {
                blockAngle = fitAngle;
                m_Host.UpdateDebugFitBlockDataText(fitId, fitAngle);
                return fit;
            }
        }

        // A tray restored before any rule was chosen (a tutorial's) still draws from the roadmap.
        if (m_CurrentSpawnRule == null) UpdateCurrentSpawnRule();
        var candidates = (m_CurrentSpawnRule ?? PlainRule).BlockIdsForSlot(blockIndex);
        BlockSpawnData? drawn = null;
        for (int draw = 0; draw < MAX_LIST_DRAWS; draw++)
        {
            if (drawn != null && (drawn.limitSpawnedCountOnARow == -1 || drawn.spawnedCountOnARow < drawn.limitSpawnedCountOnARow)) break;
            int id = candidates.Count > 0 ? candidates[TrayRandom.Range(0, candidates.Count)] : TrayRandom.Range(1, EMPTY_LIST_MAX_ID + 1);
            drawn = GetSpawnDataById(id);
        }

        if (drawn == null)
        {
            // The last draw named no shape: the single square keeps the tray whole.
            Logger.e("Block Spawner: no shape drawn for slot " + blockIndex.ToString(CultureInfo.InvariantCulture) + "; using the first shape");
            drawn = GetSpawnDataById(1) ?? m_BlockSpawnDataList[0];
        }

        blockAngle = drawn.GetRandomAngle(TrayRandom);
        return drawn;
    }

    /// <summary>
    /// The best-fit scan: the fit shape and rotation that, placed on empty cells, completes the most
    /// rows and columns; ties go to fewer squares, then to the first found (x, y, shape, angle order).
    /// Tried on a copy of the board's model, so no cell is touched. Allocates nothing.
    /// </summary>
    public bool FindBlockForBestMatching(out int bestFitBlockId, out BlockAngle bestFitBlockAngle, out int outCoordX, out int outCoordY, out int breakingLines)
    {
        breakingLines = 0;
        bestFitBlockId = -1;
        bestFitBlockAngle = BlockAngle.ANGLE_0;
        outCoordX = -1;
        outCoordY = -1;
        int bestCount = 0;
        bool found = false;
        if (m_Board is not { pIsConfigured: true } board) return false;
        var model = board.Model;

        for (int x = 0; x < Board.GRID_NUMBER; x++)
        {
            for (int y = 0; y < Board.GRID_NUMBER; y++)
            {
                if (model.IsFilled(x, y)) continue;
                for (int d = 0; d < m_BlockSpawnDataList.Count; d++)
                {
                    var data = m_BlockSpawnDataList[d];
                    if (!data.canUseForFit) continue;
                    var angles = data.availableAngles;
                    for (int a = 0; a < angles.Count; a++)
                    {
                        var squares = CollectionsMarshal.AsSpan(data.GetChildrenCoordinatesByAngle(angles[a]));
                        if (!BoardModel.TryCover(squares, x, y, out var cover) || model.Overlaps(cover)) continue;
                        int lines = model.LinesCompletedBy(cover).Count;
                        int count = squares.Length;
                        if (lines > breakingLines || (lines >= 1 && lines == breakingLines && count < bestCount))
                        {
                            breakingLines = lines;
                            bestFitBlockId = data.id;
                            bestFitBlockAngle = angles[a];
                            bestCount = count;
                            outCoordX = x;
                            outCoordY = y;
                            found = true;
                        }
                    }
                }
            }
        }

        return found;
    }
}
