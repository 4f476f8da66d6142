namespace Kadro;

/// <summary>
/// What the spawner asks of the game manager: the debug overlay texts. A spawner without a game
/// manager (tests, the spawn simulator) keeps <see cref="SilentSpawnerHost"/>, which shows nothing.
/// </summary>
public interface ISpawnerHost
{
    /// <summary>"Spawned: {0}\nDifficulty: {1}" on the overlay.</summary>
    void UpdateDebugSpawnedCountText(int spawnedCount);

    /// <summary>"Fit Block Id: {0} | Angle: {1}", or empty text for an id below 0.</summary>
    void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle);

    /// <summary>"Block {0} angle {1} \nIn Group {2}" on the slot's label.</summary>
    void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds);
}

/// <summary>Shows nothing: the spawner's host when no game manager is wired to it.</summary>
public sealed class SilentSpawnerHost : ISpawnerHost
{
    public static readonly SilentSpawnerHost Instance = new();

    public void UpdateDebugSpawnedCountText(int spawnedCount) { }

    public void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle) { }

    public void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds) { }
}
