/*
 * Checks how the block spawner fills the three-slot tray: shapes, colours, stars, preset
 * sequences, the continue tray and reset. Each test makes its own SpawnerFixture, calls the
 * spawner directly and reads the tray, the board's colour tally, the preferences and the log.
 * Random results are checked over many draws against ranges wide enough for chance, so a change in
 * the odds means working those ranges out again.
 */
using System.Numerics;
using static Kadro.Tests.Spawning.SpawnerFixture;

namespace Kadro.Tests.Spawning;

public class BlockSpawnerTests
{
    private const string Groups = SpawnRuleTests.Groups;

    [Fact]
    public void A_tray_is_three_hidden_pieces_at_their_slots_that_showing_grows_to_tray_size()
    {
        var f = new SpawnerFixture();
        f.Spawner.SpawnAllBlocks();

        Assert.Equal(1, f.Spawner.spawnedCount);
        Assert.Equal(3, f.Host.Slots.Count);
        for (int slot = 0; slot < 3; slot++)
        {
            var block = f.Spawner.GetBlock(slot)!;
            Assert.Equal(Vector3.Zero, block.Node.LocalScale);
            Assert.Equal(f.Spawner.spawningPositions[slot].LocalPosition, block.Node.LocalPosition);
            Assert.Same(f.Spawner.m_BlockContainer, block.Node.Parent);
        }

        f.Spawner.ShowBlocks();
        f.S.Step(20);
        Assert.All(f.Tray, b => Assert.Equal(0.5f, b!.Node.LocalScale.X, 3));
        // One sparkle per piece, back in the pool a second later.
        Assert.Equal(0, f.S.Context.Pool.FreeCount(SpawnerTemplates.BLOCK_APPEARING_FX));
        f.S.Step(60);
        Assert.Equal(3, f.S.Context.Pool.FreeCount(SpawnerTemplates.BLOCK_APPEARING_FX));

        // Empties just the one slot; the other two pieces keep AnyBlockLeft true.
        f.Spawner.RemoveBlock(1);
        Assert.Null(f.Spawner.GetBlock(1));
        Assert.True(f.Spawner.AnyBlockLeft());
    }

    [Fact]
    public void Two_unique_shapes_never_share_a_tray_and_the_slot_gets_the_single_square_with_an_error()
    {
        // All three slots ask for the same "5". One gets a piece with id 4 or 5, and the other two
        // fall back to id 1 with an error each, hence the two counts of 2.
        var f = new SpawnerFixture(roadmap: RoadmapOf(Rule(1, 50, "5", "5", "5")), groups: Groups);
        f.Spawner.SpawnAllBlocks();

        var ids = f.TrayIds;
        Assert.Single(ids, id => id is 4 or 5);
        Assert.Equal(2, ids.Count(id => id == 1));
        Assert.Equal(2, f.S.Log.Errors.Count(e => e.StartsWith("Can not find unique block for index:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Colours_below_their_fair_share_are_favoured()
    {
        var f = new SpawnerFixture();
        var tally = f.Board.typeCountDictionary;
        Assert.Equal(8, tally.Count);

        // Nothing counted yet: a uniform colour and the debug line.
        var first = f.Spawner.GetRandomBlockType();
        Assert.InRange((int)first, 1, 8);
        Assert.Contains("Spawner: Can't find a balanced block type ", f.S.Debug);

        // Every colour at its fair share: colour 1.
        foreach (var t in tally.Keys.ToList()) tally[t] = 5;
        // With all eight colours at 5 the total is 40 and the fair share 5, so none is below it.
        Assert.Equal(GridElementType.Blue, f.Spawner.GetRandomBlockType());

        // One colour short of its share: always that one.
        tally[GridElementType.Green] = 0;
        // The total is now 35 and the share 4.375, so Green at 0 is the only colour below it.
        // Fifty equal answers also show that drawing a colour does not count it, or Green would
        // soon catch up.
        for (int i = 0; i < 50; i++) Assert.Equal(GridElementType.Green, f.Spawner.GetRandomBlockType());
    }

    [Fact]
    public void Spawned_squares_are_counted_per_colour()
    {
        var f = new SpawnerFixture();
        for (int i = 0; i < 40; i++)
        {
            f.Spawner.Reset(PreloadGameType.CLASSIC);
            f.Spawner.SpawnAllBlocks();
        }

        var tally = f.Board.typeCountDictionary;
        int total = tally.Values.Sum();
        // More than 200 squares can only add up if the tally survives Reset. For a total of 400
        // the share is 50, and each colour may lie between 40 and 60.
        Assert.True(total > 200);
        // Balanced: no colour strays far from an eighth of the squares.
        Assert.All(tally.Values, c => Assert.InRange(c, total / 8 - 10, total / 8 + 10));
    }

    /// <summary>
    /// The rows sit on the borders: up to two app starts give 1 in 10 before turn 10, 1 in 20 up to
    /// turn 49 and 1 in 30 from turn 50. From three starts on it is 1 in 20 before turn 10 and 1 in
    /// 30 after.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 10)]
    [InlineData(2, 9, 10)]
    [InlineData(2, 10, 20)]
    [InlineData(1, 49, 20)]
    [InlineData(0, 50, 30)]
    [InlineData(3, 9, 20)]
    [InlineData(3, 10, 30)]
    [InlineData(9, 80, 30)]
    public void Star_chances_follow_app_starts_and_turns(int appStarts, int turn, int oneIn)
    {
        var f = new SpawnerFixture();
        f.S.Prefs.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, appStarts);
        f.Spawner.spawnedCount = turn;
        const int draws = 30000;
        int stars = 0;
        for (int i = 0; i < draws; i++) stars += f.Spawner.GetRandomTotalStarsForOneSpawningBlock();
        // The ratio is 1 when the odds are right: at 1 in 10, 30000 draws should give 3000 stars,
        // and 2550 to 3450 pass.
        Assert.InRange(stars * oneIn / (double)draws, 0.85, 1.15);
    }

    [Fact]
    public void Without_boosters_no_piece_carries_a_star()
    {
        var f = new SpawnerFixture();
        f.S.Prefs.SetInt(PrefsKeys.PREFS_ENABLE_BOOSTERS, 0);
        f.S.Prefs.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 1);
        // One app start gives the best odds, so 180 pieces would carry about 18 stars if boosters
        // were on; finding none is not luck.
        for (int i = 0; i < 60; i++)
        {
            f.Spawner.Reset(PreloadGameType.CLASSIC);
            f.Spawner.SpawnAllBlocks();
            Assert.All(f.Tray, b => Assert.Empty(b!.starCoordinates));
        }
    }

    [Fact]
    public void Stars_sit_on_squares_of_the_piece()
    {
        var f = new SpawnerFixture();
        f.S.Prefs.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 1);
        int starred = 0;
        for (int i = 0; i < 80; i++)
        {
            f.Spawner.Reset(PreloadGameType.CLASSIC);
            f.Spawner.SpawnAllBlocks();
            foreach (var b in f.Tray)
            {
                Assert.InRange(b!.starCoordinates.Count, 0, 1);
                foreach (var s in b.starCoordinates) Assert.Contains(s, b.relativeGridCoordinates);
                starred += b.starCoordinates.Count;
            }
        }

        // 80 trays of three are 240 pieces, and at 1 in 10 about 24 of them should be starred.
        Assert.InRange(starred, 8, 45);
    }

    [Fact]
    public void Continuing_gives_three_single_squares_as_one_more_turn_outside_the_colour_tally()
    {
        var f = new SpawnerFixture();
        f.Spawner.SpawnAllBlocks();
        var old = f.Tray;
        int counted = f.Board.typeCountDictionary.Values.Sum();

        f.Spawner.SpawnAndShow3SingleBlocks();

        Assert.Equal(new int?[] { 1, 1, 1 }, f.TrayIds);
        Assert.Equal(2, f.Spawner.spawnedCount);
        Assert.Equal(counted, f.Board.typeCountDictionary.Values.Sum());
        Assert.All(old, b => Assert.False(b!.Node.ActiveSelf));
        // The range ends at 7 here, while a normal draw may also give 8.
        Assert.All(f.Tray, b => Assert.InRange((int)b!.typeData!.type, 1, 7));
        Assert.Equal(3, f.Spawner.GetSpawnDataById(1)!.spawnedCountOnARow);
    }

    [Fact]
    public void A_demonstration_match_deals_its_sequence_in_slot_order_then_plays_on_normally()
    {
        var f = new SpawnerFixture();
        f.Spawner.Reset(PreloadGameType.VIDEO_1);
        var expected = ReplaySequences.Video1();
        for (int tray = 0; tray < 6; tray++)
        {
            f.Spawner.SpawnAllBlocks();
            for (int slot = 0; slot < 3; slot++)
            {
                // The sequence is flat, three entries to a tray: tray 2, slot 1 is entry 7. Six
                // trays use up 18 entries.
                var entry = expected[tray * 3 + slot];
                var block = f.Spawner.GetBlock(slot)!;
                Assert.Equal(f.Shapes.GetBlockByTemplate(entry.blockId)!.id, block.Id);
                Assert.Equal(entry.blockAngle, block.blockAngle);
                Assert.Equal(entry.blockElementType, block.typeData!.type);
            }

            Assert.Equal(PreloadGameType.VIDEO_1, f.Spawner.pPreloadGameType);
        }

        // The mode falls back to CLASSIC at the seventh spawn, not when the last entry is dealt,
        // and the preload count stays at 18.
        f.Spawner.SpawnAllBlocks();
        Assert.Equal(PreloadGameType.CLASSIC, f.Spawner.pPreloadGameType);
        Assert.Equal(18, f.Spawner.pSpawnedPreloadCount);
    }

    [Fact]
    public void Every_name_in_the_demonstration_sequences_is_a_catalogue_shape()
    {
        var shapes = BlockConfigures.CreateDefault();
        foreach (var entry in ReplaySequences.Video1().Concat(ReplaySequences.Video2()).Concat(ReplaySequences.Video3()))
        {
            Assert.NotNull(shapes.GetBlockByTemplate(entry.blockId));
        }
    }

    [Fact]
    public void Reset_empties_the_tray_clears_the_saved_one_and_flushes()
    {
        var f = new SpawnerFixture();
        f.Spawner.SpawnAllBlocks();
        f.Spawner.SaveBlocks();
        var pieces = f.Tray;
        // Read after SaveBlocks, so a higher count later comes from Reset.
        int saves = f.S.Prefs.SaveCount;

        f.Spawner.Reset(PreloadGameType.CLASSIC);

        Assert.Equal(new int?[] { null, null, null }, f.TrayIds);
        Assert.Equal(0, f.Spawner.spawnedCount);
        Assert.Equal("", f.S.Prefs.GetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "?"));
        Assert.True(f.S.Prefs.SaveCount > saves);
        Assert.All(pieces, b => Assert.False(b!.Node.ActiveSelf));
    }
}
