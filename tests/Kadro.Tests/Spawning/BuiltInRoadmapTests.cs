/*
 * Runs the spawner on the built-in roadmaps for 400 turns per difficulty and checks that the rule
 * in use comes from the roadmap of that difficulty and covers the turn. A second test checks that
 * block groups refer to existing shapes.
 */
namespace Kadro.Tests.Spawning;

public class BuiltInRoadmapTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_turn_of_every_difficulty_has_a_rule_of_its_own_roadmap(int difficulty)
    {
        var f = new SpawnerFixture(difficulty: difficulty);
        var roadmap = f.Remote.pCurrentRule!;
        Assert.Equal(difficulty, roadmap.difficulty);
        // A negative endTurn leaves the last rule open-ended, so late turns are still covered.
        Assert.True(roadmap.rules[^1].endTurn < 0, "the roadmap repeats");

        for (int tray = 0; tray < 400; tray++)
        {
            f.Spawner.SpawnAllBlocks();
            var rule = f.Spawner.pCurrentSpawnRule!;
            Assert.Contains(rule, roadmap.rules);
            Assert.True(rule.Covers(f.Spawner.spawnedCount));
            Assert.All(new[] { rule.leftBlockIds, rule.midBlockIds, rule.rightBlockIds }, ids => Assert.NotEmpty(ids));
            Assert.All(f.TrayIds, id => Assert.InRange(id!.Value, 1, 18));
        }

        Assert.DoesNotContain(f.S.Log.Errors, e => e.StartsWith("Block Spawner", StringComparison.Ordinal) || e.StartsWith("Parse rule", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_group_names_catalogue_shapes_only()
    {
        var f = new SpawnerFixture();
        Assert.NotEmpty(f.Remote.blockGroups);
        // Range check that relies on catalogue ids running from 1 to the number of blocks.
        Assert.All(f.Remote.blockGroups.SelectMany(g => g.childrenIdArray), id => Assert.InRange(id, 1, f.Shapes.blocks.Count));
    }
}
