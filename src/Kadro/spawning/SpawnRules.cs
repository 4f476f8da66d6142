namespace Kadro;

/// <summary>A named list of shape ids that roadmap rules refer to; duplicates weigh a shape up.</summary>
public sealed class BlockGroup
{
    public int id;
    public List<int> childrenIdArray = new();
}

/// <summary>One difficulty's roadmap: its rules in document order.</summary>
public sealed class RulesByDifficulty
{
    public int difficulty;
    public List<SpawnByTurnRule> rules = new();
}

/// <summary>How often a shape may be spawned within a stretch of turns.</summary>
public readonly record struct SpawnCountLimitById(int id, int spawnCountLimit);

/// <summary>
/// One stretch of a roadmap: the turns it covers, the shapes each tray slot draws from, per-shape
/// limits and how often a best-fit piece is offered. A negative <see cref="endTurn"/> on a roadmap's
/// last rule makes the roadmap repeat from <see cref="repeatOnTurn"/>.
/// </summary>
public sealed class SpawnByTurnRule
{
    public int startTurn;
    public int endTurn;
    public string leftGroupIds = "";
    public string midGroupIds = "";
    public string rightGroupIds = "";
    public List<int> leftBlockIds = new();
    public List<int> midBlockIds = new();
    public List<int> rightBlockIds = new();
    public List<SpawnCountLimitById> spawnCountLimitByIdArray = new();
    public int repeatOnTurn;
    public int spawnCountForFit;

    /// <summary>The limit of the first record for that shape, or -1 (no limit).</summary>
    public int GetSpawnLimitById(int blockId)
    {
        foreach (var limit in spawnCountLimitByIdArray)
        {
            if (limit.id == blockId) return limit.spawnCountLimit;
        }

        return -1;
    }

    /// <summary>Whether the rule covers the turn.</summary>
    public bool Covers(int turn) => startTurn <= turn && turn <= endTurn;

    /// <summary>The slot's shape list: left for 0, middle for 1, right for any other slot.</summary>
    public List<int> BlockIdsForSlot(int slot) => slot switch
    {
        0 => leftBlockIds,
        1 => midBlockIds,
        _ => rightBlockIds,
    };

    /// <summary>The slot's group list as written in the roadmap.</summary>
    public string GroupIdsForSlot(int slot) => slot switch
    {
        0 => leftGroupIds,
        1 => midGroupIds,
        _ => rightGroupIds,
    };
}
