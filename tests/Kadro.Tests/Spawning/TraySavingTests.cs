/*
 * Tests how the spawner saves and restores its tray, and which roadmap it plays when the current
 * difficulty has no rule for the turn. The saving tests write a record through SaveBlocks or put
 * text straight into the preferences, call LoadSavedBlocks, and then compare slots, turn count and
 * counters. The fallback tests give each difficulty its own block group, so the shape ids in the
 * tray reveal which roadmap supplied them.
 */
using Kadro.Engine;
using static Kadro.Tests.Spawning.SpawnerFixture;

namespace Kadro.Tests.Spawning;

public class TraySavingTests
{
    private static string Saved(SpawnerFixture f) => f.S.Prefs.GetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "?");

    [Fact]
    public void A_saved_tray_comes_back_with_its_pieces_turn_and_counters_and_its_empty_slots()
    {
        var prefs = new MemoryPreferenceStore();
        var f = new SpawnerFixture(seed: 3, prefs: prefs);
        for (int i = 0; i < 4; i++) f.Spawner.SpawnAllBlocks();
        // Pieces and counters are copied out before the removal and the save, so the comparison
        // below rests on values taken from the live tray and not on the record.
        var pieces = f.Tray.Select(b => (b!.Id, b.blockAngle, b.typeData!.type, Stars: b.starCoordinates.ToList())).ToArray();
        var counters = f.Spawner.blockSpawnDataList.Select(d => (d.spawnedCountOnARow, d.lastSpawnAngle)).ToArray();
        f.Spawner.RemoveBlock(0);
        f.Spawner.SaveBlocks();
        // An emptied slot keeps its place in the record as numberId -1, which lets the other
        // pieces return to their own slots.
        Assert.StartsWith("{\"blocks\":[{\"numberId\":-1,\"type\":-1,\"blockAngle\":0},", Saved(f));

        // Another seed makes it implausible that the pieces match by drawing the same random
        // numbers; they have to come from the cloned preferences.
        var g = new SpawnerFixture(seed: 99, prefs: prefs.Clone());
        g.Spawner.LoadSavedBlocks();

        Assert.Equal(4, g.Spawner.spawnedCount);
        Assert.Null(g.Spawner.GetBlock(0));
        for (int slot = 1; slot < 3; slot++)
        {
            var b = g.Spawner.GetBlock(slot)!;
            Assert.Equal((pieces[slot].Id, pieces[slot].blockAngle, pieces[slot].type), (b.Id, b.blockAngle, b.typeData!.type));
            Assert.Equal(pieces[slot].Stars, b.starCoordinates);
        }

        Assert.Equal(counters, g.Spawner.blockSpawnDataList.Select(d => (d.spawnedCountOnARow, d.lastSpawnAngle)));
        // Restored pieces are not counted again in the colour tally.
        Assert.Equal(0, g.Board.typeCountDictionary.Values.Sum());
    }

    [Fact]
    public void An_empty_tray_saves_as_empty_text_and_the_next_load_spawns_a_fresh_tray()
    {
        var f = new SpawnerFixture();
        f.Spawner.SaveBlocks();
        // With no piece in any slot the record is empty text, not three -1 entries. Loading that
        // counts as a fresh start, so the turn count goes to 1.
        Assert.Equal("", Saved(f));
        f.Spawner.LoadSavedBlocks();
        Assert.All(f.TrayIds, id => Assert.NotNull(id));
        Assert.Equal(1, f.Spawner.spawnedCount);
    }

    [Theory]
    [InlineData("""{"blocks":[{"numberId":-1},{"numberId":6,"type":3,"blockAngle":0},{"numberId":-1}]}""", new[] { 0, 6, 0 })]
    [InlineData("""{"blocks":[{"numberId":-1},{"numberId":-1},{"numberId":-1,"type":-1}]}""", new[] { 0, 0, 1 })]
    [InlineData("""{"blocks":[{"type":2}, {"numberId":99,"type":2}, {"numberId":0}]}""", new[] { 1, 1, 0 })]
    public void Tray_records_load_with_their_defaults(string record, int[] ids)
    {
        var f = new SpawnerFixture();
        f.S.Prefs.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, record);
        f.Spawner.LoadSavedBlocks();
        Assert.Equal(ids, f.TrayIds.Select(id => id ?? 0));
        Assert.All(f.Tray.Where(b => b != null), b => Assert.Equal(BlockAngle.ANGLE_0, b!.blockAngle));
        // None of these records carries spawnedCount, so it loads as 0, and placing the pieces
        // does not count as a turn.
        Assert.Equal(0, f.Spawner.spawnedCount);
    }

    [Fact]
    public void A_record_with_fewer_pieces_gets_fresh_ones_for_the_missing_slots_and_ignores_counters_of_another_length()
    {
        var f = new SpawnerFixture();
        f.S.Prefs.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA,
            """{"blocks":[{"numberId":6,"type":1,"blockAngle":0}],"spawnedCount":7,"allBlockSpawnedCount":[5,5],"lastSpawnedAngles":[90]}""");

        f.Spawner.LoadSavedBlocks();

        Assert.Equal(6, f.Spawner.GetBlock(0)!.Id);
        Assert.NotNull(f.Spawner.GetBlock(1));
        Assert.NotNull(f.Spawner.GetBlock(2));
        // Filling the two missing slots does not advance the turn: the count stays at the record's
        // 7.
        Assert.Equal(7, f.Spawner.spawnedCount);
        // The two fresh pieces are counted as spawned; the short arrays are ignored.
        Assert.Equal(2, f.Spawner.blockSpawnDataList.Sum(d => d.spawnedCountOnARow));
        // Fresh pieces do enter the colour tally, unlike restored ones.
        Assert.True(f.Board.typeCountDictionary.Values.Sum() > 0);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"blocks\":")]
    [InlineData("{\"blocks\":[{\"numberId\":6,\"\\ud800\":1}],\"spawnedCount\":7}")]
    [InlineData("{\"spawnedCount\":7,\"\\udc00x\":[]}")]
    public void Malformed_saved_text_is_logged_and_a_fresh_tray_is_spawned(string text)
    {
        var f = new SpawnerFixture();
        f.S.Prefs.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, text);

        f.Spawner.LoadSavedBlocks();

        Assert.StartsWith("Block Spawner: the saved tray is not", Assert.Single(f.S.Log.Errors));
        Assert.All(f.TrayIds, id => Assert.NotNull(id));
        // A record that fails is dropped whole: the count is 1 from the fresh tray, not the 7 that
        // two of the texts contain.
        Assert.Equal(1, f.Spawner.spawnedCount);
    }

    [Fact]
    public void Losing_clears_the_saved_tray_and_flushes()
    {
        var f = new SpawnerFixture();
        f.Spawner.SpawnAllBlocks();
        f.Spawner.SaveBlocks();
        // Taken after SaveBlocks, so only a flush made by HandleLose can raise the count.
        int saves = f.S.Prefs.SaveCount;
        f.Spawner.HandleLose();
        Assert.Equal("", Saved(f));
        Assert.True(f.S.Prefs.SaveCount > saves);
    }
}

public class FallbackRoadmapTests
{
    /// <summary>
    /// As the assertions below show, group 1 deals shape 2 and group 2 deals shape 3.
    /// </summary>
    private const string Groups = SpawnRuleTests.Groups;

    [Fact]
    public void A_difficulty_without_a_roadmap_plays_the_nearest_lower_one_with_one_error()
    {
        // Difficulty 3 lies between the roadmaps for 2 and 4. The lower one is chosen, so its
        // group 2 puts shape 3 in each slot. Five spawns must still log a single error.
        var roadmap = RoadmapsOf((0, new[] { Rule(1, 99, "1", "1", "1") }), (2, new[] { Rule(1, 99, "2", "2", "2") }), (4, new[] { Rule(1, 99, "6", "6", "6") }));
        var f = new SpawnerFixture(roadmap: roadmap, groups: Groups, difficulty: 3);
        Assert.Null(f.Remote.pCurrentRule);

        for (int i = 0; i < 5; i++) f.Spawner.SpawnAllBlocks();

        Assert.All(f.TrayIds, id => Assert.Equal(3, id));
        Assert.Contains("difficulty 2", Assert.Single(f.S.Log.Errors));
    }

    [Fact]
    public void Below_every_roadmap_the_lowest_one_is_played()
    {
        // Nothing lies below -1, so the choice goes up to the lowest roadmap, difficulty 1,
        // although it is not the built-in starting difficulty 0.
        var roadmap = RoadmapsOf((1, new[] { Rule(1, 99, "2", "2", "2") }), (2, new[] { Rule(1, 99, "1", "1", "1") }));
        var f = new SpawnerFixture(roadmap: roadmap, groups: Groups, difficulty: -1);
        f.Spawner.SpawnAllBlocks();
        Assert.All(f.TrayIds, id => Assert.Equal(3, id));
        Assert.Single(f.S.Log.Errors);
    }

    [Fact]
    public void A_fresh_match_whose_roadmap_starts_late_takes_the_turn_from_a_lower_difficulty_then_its_own_rules()
    {
        // Difficulty 1 has no rule before turn 3. Turns 1 and 2 therefore borrow group 1 from
        // difficulty 0 and deal shape 2; turn 3 switches to its own group 2 and deals shape 3.
        var roadmap = RoadmapsOf((0, new[] { Rule(1, 99, "1", "1", "1") }), (1, new[] { Rule(3, 99, "2", "2", "2") }));
        var f = new SpawnerFixture(roadmap: roadmap, groups: Groups, difficulty: 1);

        f.Spawner.SpawnAllBlocks();
        Assert.All(f.TrayIds, id => Assert.Equal(2, id));
        f.Spawner.SpawnAllBlocks();
        Assert.All(f.TrayIds, id => Assert.Equal(2, id));
        f.Spawner.SpawnAllBlocks();
        Assert.All(f.TrayIds, id => Assert.Equal(3, id));
        Assert.Single(f.S.Log.Errors);
    }

    [Fact]
    public void With_no_roadmap_at_all_trays_still_come_from_the_first_nine_shapes()
    {
        var f = new SpawnerFixture(groups: "[]");
        Assert.Empty(f.Remote.rulesByDifficulty);
        for (int i = 0; i < 10; i++)
        {
            f.Spawner.SpawnAllBlocks();
            Assert.All(f.TrayIds, id => Assert.InRange(id!.Value, 1, 9));
        }

        // Filtered by prefix, so errors logged by other parts don't count; the spawner itself
        // reports once over ten trays.
        Assert.Single(f.S.Log.Errors, e => e.StartsWith("Block Spawner:", StringComparison.Ordinal));
    }
}
