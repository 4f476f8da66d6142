using Kadro.Engine;

namespace Kadro;

/// <summary>The spawner's record of one catalogue shape: its rotations and offsets (shared with the catalogue) and its spawn counters.</summary>
public sealed class BlockSpawnData
{
    public const int MAX_ANGLE_DRAWS = 11;

    public int id;
    public BlockAngle lastSpawnAngle = BlockAngle.ANGLE_0;
    public List<BlockAngle> availableAngles = new();
    public List<ChildrenCoordinateByAngle> childrenCoordinatesByAngleList = new();
    public bool differentAngleEachTurn;

    /// <summary>How many times the current rule lets this shape be spawned; -1 means no limit.</summary>
    public int limitSpawnedCountOnARow = -1;

    /// <summary>Spawns since the counters were last reset (the first turn of a stretch).</summary>
    public int spawnedCountOnARow;

    /// <summary>The best-fit scan may offer this shape.</summary>
    public bool canUseForFit;

    /// <summary>At most one such shape per tray.</summary>
    public bool uniqueInOneSpawn;

    /// <summary>Pool template pieces of this shape are made from.</summary>
    public string pieceTemplate = "";

    /// <summary>
    /// A uniformly drawn rotation. With <see cref="differentAngleEachTurn"/> it is redrawn while it
    /// equals <see cref="lastSpawnAngle"/>, at most <see cref="MAX_ANGLE_DRAWS"/> draws in all.
    /// </summary>
    public BlockAngle GetRandomAngle() => GetRandomAngle(GameContext.Current.Random);

    /// <inheritdoc cref="GetRandomAngle()"/>
    public BlockAngle GetRandomAngle(GameRandom random)
    {
        if (availableAngles.Count == 0) return BlockAngle.ANGLE_0;
        var angle = availableAngles[random.Range(0, availableAngles.Count)];
        if (!differentAngleEachTurn) return angle;
        for (int draw = 1; draw < MAX_ANGLE_DRAWS && angle == lastSpawnAngle; draw++)
        {
            angle = availableAngles[random.Range(0, availableAngles.Count)];
        }

        return angle;
    }

    /// <summary>The offsets at that rotation (the catalogue's own list); the first entry's when the rotation is not listed.</summary>
    public List<GridCoordinate> GetChildrenCoordinatesByAngle(BlockAngle angle)
    {
        foreach (var entry in childrenCoordinatesByAngleList)
        {
            if (entry.angle == angle) return entry.childrenCoordinate;
        }

        return childrenCoordinatesByAngleList.Count > 0 ? childrenCoordinatesByAngleList[0].childrenCoordinate : EmptyOffsets;
    }

    private static readonly List<GridCoordinate> EmptyOffsets = new();

    public override string ToString() => $"{id} {pieceTemplate}";
}
