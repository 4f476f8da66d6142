/*
 * Builds the board, tables and spawner that the spawning tests share, and records what the spawner
 * reports to its host. The constructor does the whole set-up in order: preferences first, then
 * board, remote tables and spawner, and finally enough frames for configuration to end. Tests then
 * drive Spawner directly and read results through Tray, TrayIds, Host or the preference store. The
 * static helpers write roadmap JSON to pass back into the constructor.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Spawning;

/// <summary>Records what the spawner asks of its host.</summary>
internal sealed class RecordingSpawnerHost : ISpawnerHost
{
    public readonly List<int> SpawnedCounts = new();
    public readonly List<(int Id, BlockAngle Angle)> Fits = new();
    public readonly List<(int Index, int Id, BlockAngle Angle, string Groups)> Slots = new();

    public void UpdateDebugSpawnedCountText(int spawnedCount) => SpawnedCounts.Add(spawnedCount);

    public void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle) => Fits.Add((blockId, angle));

    public void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds) => Slots.Add((index, blockId, angle, groupIds));
}

/// <summary>
/// A built board, the remote tables (built-in unless a roadmap or groups are given) and a configured
/// spawner with three slots, in a bare context.
/// </summary>
internal sealed class SpawnerFixture
{
    public SpawnerFixture(int seed = 1, string? roadmap = null, string? groups = null, int difficulty = 0, MemoryPreferenceStore? prefs = null)
    {
        S = new SpawningContext(seed, prefs: prefs);
        // Null leaves the store's own value alone, so a passed-in store keeps its groups and
        // roadmap. Both must be written before LoadTables runs, or the tables would load without
        // them.
        if (groups != null) S.Prefs.SetString(PrefsKeys.PREFS_SPAWN_BLOCK_GROUPS, groups);
        if (roadmap != null) S.Prefs.SetString(PrefsKeys.PREFS_SPAWN_ROADMAP, roadmap);
        // Written on each construction, so a difficulty already held by a passed-in store is
        // replaced, by 0 unless the caller says otherwise.
        S.Prefs.SetInt(PrefsKeys.PREFS_DIFFICULTY, difficulty);
        var context = S.Context;
        Colours = GridElementTypeConfigures.CreateDefault();
        Shapes = BlockConfigures.CreateDefault();
        BoardPoolTemplates.RegisterGridElement(context);
        BoardPoolTemplates.RegisterPieces(context, Shapes);

        var boardNode = context.Scenes.CreateObject("Board");
        Board = boardNode.AddComponent<Kadro.Board>();
        Board.m_Container = boardNode.CreateChild("Grid");
        Board.m_GridElementTypeConfigures = Colours;
        Board.Configure(null);

        Remote = S.AddRemoteConfigure();
        S.LoadTables(Remote);

        var tray = context.Scenes.CreateObject("Tray");
        tray.LocalPosition = new Vector3(0, -7.69f, 0);
        Spawner = tray.AddComponent<BlockSpawner>();
        Spawner.m_BlockContainer = tray;
        // The three markers, left to right, become slots 0, 1 and 2.
        Spawner.Wire(Board, Shapes, Colours, Remote, new[] { Marker(tray, -3.3f), Marker(tray, 0), Marker(tray, 3.3f) });
        Spawner.m_Host = Host;
        SpawnerTemplates.Register(context.Pool);
        Spawner.m_BlockAppearingFXTemplate = SpawnerTemplates.BLOCK_APPEARING_FX;
        bool configured = false;
        Spawner.Configure(() => configured = true);
        // Configuration reports its end through the callback, so frames are stepped before the
        // check; a fixture that isn't ready within 12 frames fails here and not later inside a
        // test.
        S.Step(12);
        Assert.True(configured && Board.pIsConfigured);
    }

    private static Node Marker(Node tray, float x)
    {
        var n = tray.CreateChild("Spawn " + x);
        n.LocalPosition = new Vector3(x, 0, 0);
        return n;
    }

    public SpawningContext S { get; }
    public RecordingSpawnerHost Host { get; } = new();
    public GridElementTypeConfigures Colours { get; }
    public BlockConfigures Shapes { get; }
    public Kadro.Board Board { get; }
    public RemoteConfigure Remote { get; }
    public BlockSpawner Spawner { get; }

    /// <summary>
    /// Built anew on each read, so an array taken earlier doesn't follow later spawns or removals.
    /// An empty slot is null, and its entry in TrayIds is null too.
    /// </summary>
    public Block?[] Tray => new[] { Spawner.GetBlock(0), Spawner.GetBlock(1), Spawner.GetBlock(2) };

    public int?[] TrayIds => Tray.Select(b => b?.Id).ToArray();

    /// <summary>Fills cells from rows of text, top row (y = 9) first: '#' filled, anything else empty.</summary>
    public void Draw(params string[] rows)
    {
        var blue = Colours.GetDataByType(GridElementType.Blue);
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows run downwards while y runs upwards: with a top row of y = 9, rows[0] fills y =
            // 9 and rows[2] fills y = 7. Rows or characters left out leave their cells untouched,
            // and '.' does not clear a filled cell.
            int y = Kadro.Board.GRID_NUMBER - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
            {
                if (rows[r][x] == '#') Board.GetElement(x, y)!.FillWithData(blue, false, false);
            }
        }
    }

    /// <summary>A roadmap document of one difficulty from rule objects written as JSON.</summary>
    public static string RoadmapOf(params string[] rules) => RoadmapsOf((0, rules));

    public static string RoadmapsOf(params (int Difficulty, string[] Rules)[] roadmaps) =>
        "{\"id\":1,\"roadmaps\":[" + string.Join(",", roadmaps.Select(r => $"{{\"difficulty\":{r.Difficulty},\"road_map\":[{string.Join(",", r.Rules)}]}}")) + "]}";

    /// <summary>
    /// Values go into the JSON unescaped, so they must not contain quotes or backslashes. Rule(3,
    /// 99, "2", "2", "2") gives Start 3, End 99, group 2 in each slot, and zero for Repeat and
    /// Interval_spwan_turn. Without limits the BlockNumber key is absent altogether, not empty.
    /// </summary>
    public static string Rule(int start, int end, string left = "1", string mid = "1", string right = "1", int repeat = 0, int fit = 0, string? limits = null) =>
        $"{{\"Start\":{start},\"End\":{end},\"Left\":\"{left}\",\"Mid\":\"{mid}\",\"Right\":\"{right}\",\"Repeat\":{repeat},\"Interval_spwan_turn\":{fit}" +
        (limits != null ? $",\"BlockNumber\":\"{limits}\"" : "") + "}";
}
