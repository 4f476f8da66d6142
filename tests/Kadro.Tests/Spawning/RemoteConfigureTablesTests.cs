/*
 * Checks how stored texts become block groups and spawn rules. Groups have to be loaded before a
 * roadmap is decoded, because the roadmap's slots name group ids that decoding turns into shape
 * ids. UpdateCurrentSpawnRule then picks a roadmap by the stored difficulty. When a stored text
 * cannot be used, the fetch methods take the built-in resource and write it back to the
 * preferences. The last test runs the whole sequence as a task, advanced by Step.
 */
namespace Kadro.Tests.Spawning;

public class RemoteConfigureTablesTests
{
    /// <summary>
    /// Group 3 repeats shape 5 and shares shape 6 with group 4. Group 4 also holds an item that is
    /// not a number, and group 9 is empty.
    /// </summary>
    private const string Groups = """[{"Id":3,"BlockIds":"5,5,6"},{"Id":4,"BlockIds":"6,7,x"},{"Id":9,"BlockIds":""}]""";

    /// <summary>
    /// The preference is set before FetchBlockGroups runs, since that call reads it.
    /// </summary>
    private static (SpawningContext, RemoteConfigure) WithGroups(string groups = Groups)
    {
        var s = new SpawningContext();
        s.Prefs.SetString(PrefsKeys.PREFS_SPAWN_BLOCK_GROUPS, groups);
        var remote = s.AddRemoteConfigure();
        remote.FetchBlockGroups();
        return (s, remote);
    }

    /// <summary>
    /// With two dollar signs only double braces interpolate, so single braces stay JSON.
    /// Interval_spwan_turn is read under exactly this spelling: its 3 comes back as
    /// spawnCountForFit. BlockNumber is left out altogether when no limits are given.
    /// </summary>
    private static string Roadmap(string left, string blockNumber = "") =>
        $$"""{"id":7,"roadmaps":[{"difficulty":0,"road_map":[{"Start":1,"End":9,"Left":"{{left}}","Mid":"4","Right":"3,4","Repeat":2,"Interval_spwan_turn":3{{(blockNumber.Length > 0 ? $",\"BlockNumber\":\"{blockNumber}\"" : "")}}}]}]}""";

    /// <summary>
    /// A single group keeps its duplicates, so "3" gives 5,5,6. Several ids are merged without
    /// duplicates in order of first appearance: "4,3" gives 6,7 and then 5, and even "3,3" shrinks
    /// to 5,6. Unknown groups, empty groups and items that are not numbers add nothing.
    /// </summary>
    [Theory]
    [InlineData("3", new[] { 5, 5, 6 })]
    [InlineData("3,3", new[] { 5, 6 })]
    [InlineData("3,4", new[] { 5, 6, 7 })]
    [InlineData("4,3", new[] { 6, 7, 5 })]
    [InlineData("", new int[0])]
    [InlineData("8", new int[0])]
    [InlineData("x,9", new int[0])]
    public void Slot_lists_take_the_groups_shapes_keeping_duplicates_of_one_group_only(string left, int[] expected)
    {
        var (_, remote) = WithGroups();

        Assert.True(remote.DecodeRules(Roadmap(left)));

        var rule = Assert.Single(Assert.Single(remote.rulesByDifficulty).rules);
        Assert.Equal(expected, rule.leftBlockIds);
        // The slot's text is kept unchanged beside the decoded shapes.
        Assert.Equal(left, rule.leftGroupIds);
        Assert.Equal(new[] { 6, 7 }, rule.midBlockIds);
        Assert.Equal(new[] { 5, 6, 7 }, rule.rightBlockIds);
        Assert.Equal((1, 9, 2, 3), (rule.startTurn, rule.endTurn, rule.repeatOnTurn, rule.spawnCountForFit));
        Assert.Equal(7, remote.spawnRuleId);
    }

    /// <summary>
    /// Items are split at commas and then at hyphens. In "12,1-2-3,5-0" the first has one part and
    /// the second three, so only 5-0 stays, and its limit of 0 is a real limit.
    /// </summary>
    [Theory]
    [InlineData("4-2,7-1", new[] { 4, 2, 7, 1 })]
    [InlineData("12,1-2-3,5-0", new[] { 5, 0 })]
    [InlineData(" 4 - 2 ", new[] { 4, 2 })]
    public void Block_limits_keep_the_items_of_two_parts(string blockNumber, int[] pairs)
    {
        var (_, remote) = WithGroups();
        Assert.True(remote.DecodeRules(Roadmap("3", blockNumber)));
        var rule = remote.rulesByDifficulty[0].rules[0];
        Assert.Equal(pairs, rule.spawnCountLimitByIdArray.SelectMany(l => new[] { l.id, l.spawnCountLimit }).ToArray());
        // -1 means that the shape has no limit, which differs from a limit of 0.
        Assert.Equal(-1, rule.GetSpawnLimitById(99));
    }

    /// <summary>
    /// An item with the wrong number of parts is merely skipped, but two parts with a non-number in
    /// either make the whole decode fail and leave no rules.
    /// </summary>
    [Theory]
    [InlineData("a-2")]
    [InlineData("4-b")]
    public void A_limit_that_is_not_a_number_spoils_the_document(string blockNumber)
    {
        var (s, remote) = WithGroups();
        Assert.False(remote.DecodeRules(Roadmap("3", blockNumber)));
        Assert.Empty(remote.rulesByDifficulty);
        Assert.StartsWith("Parse rule error: ", Assert.Single(s.Log.Errors));
    }

    /// <summary>
    /// An empty roadmap list is refused just like a missing one or text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"roadmaps\":[]}")]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    public void Documents_without_a_roadmap_do_not_decode(string text)
    {
        var (_, remote) = WithGroups();
        Assert.False(remote.DecodeRules(text));
        Assert.Empty(remote.rulesByDifficulty);
    }

    [Fact]
    public void Roadmaps_are_sorted_by_difficulty_and_the_last_of_the_stored_one_is_current()
    {
        var (s, remote) = WithGroups();
        // Difficulty 1 appears twice and the order is mixed, to exercise both the sorting and the
        // choice between equals.
        Assert.True(remote.DecodeRules("""
            {"id":1,"roadmaps":[{"difficulty":2,"road_map":[]},{"difficulty":0,"road_map":[{"Start":1}]},
             {"difficulty":1,"road_map":[{"Start":1}]},{"difficulty":1,"road_map":[{"Start":2}]}]}
            """));
        Assert.Equal(new[] { 0, 1, 1, 2 }, remote.rulesByDifficulty.Select(r => r.difficulty));

        s.Prefs.SetInt(PrefsKeys.PREFS_DIFFICULTY, 1);
        s.Log.Clear();
        remote.UpdateCurrentSpawnRule();
        // The search runs from the end of the sorted list and stops at the first match: it checks
        // 2, then 1, and so takes index 2 rather than index 1.
        Assert.Same(remote.rulesByDifficulty[2], remote.pCurrentRule);
        Assert.Equal(new[]
        {
            "[UpdateCurrentSpawnRule] currentDifficulty: 1",
            "[UpdateCurrentSpawnRule] checking difficulty: 2",
            "[UpdateCurrentSpawnRule] checking difficulty: 1",
            "Update current spawn rules by difficulty. Difficulty: 1 | From number: 1",
        }, s.Debug.ToArray());

        // No roadmap of the stored difficulty: the current one stays as it was.
        s.Prefs.SetInt(PrefsKeys.PREFS_DIFFICULTY, 5);
        remote.UpdateCurrentSpawnRule();
        Assert.Same(remote.rulesByDifficulty[2], remote.pCurrentRule);
        Assert.Null(new SpawningContext().AddRemoteConfigure().GetCurrentSpawnRules());
    }

    [Fact]
    public void An_invalid_stored_roadmap_is_replaced_by_the_built_in_one_and_written_back()
    {
        var (s, remote) = WithGroups();
        // The limit "a-2" makes an otherwise well-formed roadmap fail to decode.
        s.Prefs.SetString(PrefsKeys.PREFS_SPAWN_ROADMAP, Roadmap("3", "a-2"));
        // Taken after setup, so only saves made by FetchSpawnRules can raise the count.
        int saves = s.Prefs.SaveCount;

        remote.FetchSpawnRules();

        Assert.Equal(s.Resources.Load(RemoteConfigure.SPAWN_ROADMAP_RESOURCE), s.Prefs.GetString(PrefsKeys.PREFS_SPAWN_ROADMAP, ""));
        Assert.True(s.Prefs.SaveCount > saves);
        Assert.Equal(new[] { 0, 1, 2 }, remote.rulesByDifficulty.Select(r => r.difficulty));
    }

    [Fact]
    public void Without_block_groups_no_roadmap_is_decoded()
    {
        // Neither the preferences nor the resources hold any table here, so there is nothing to
        // fall back on.
        var s = new SpawningContext(resources: new OverlayTextResources_Empty());
        var remote = s.AddRemoteConfigure();
        remote.FetchBlockGroups();
        remote.FetchSpawnRules();
        Assert.Empty(remote.blockGroups);
        Assert.Empty(remote.rulesByDifficulty);
    }

    [Fact]
    public void A_stored_group_text_that_is_not_a_group_list_is_logged_and_the_built_in_groups_are_used()
    {
        // This is valid JSON, but an object where a list is expected. WithGroups has already run
        // the fetch, so the error is logged by the time it returns.
        var (s, remote) = WithGroups("{\"Id\":1}");
        Assert.Single(s.Log.Errors);
        Assert.NotEmpty(remote.blockGroups);
        Assert.Equal(s.Resources.Load(RemoteConfigure.BLOCK_GROUP_RESOURCE), s.Prefs.GetString(PrefsKeys.PREFS_SPAWN_BLOCK_GROUPS, ""));
    }

    [Fact]
    public void Fresh_tables_load_one_per_frame_from_the_built_in_resources()
    {
        var s = new SpawningContext();
        var remote = s.AddRemoteConfigure();
        // Starting the task runs its first part at once, so the fit list is there before any Step.
        var task = s.Context.Tasks.Start(remote.FetchBlockSpawningDataYield(), remote);
        Assert.NotEmpty(remote.canFitBlockIdArray);
        Assert.Empty(remote.uniqueBlockIdInOneSpawnArray);
        s.Step();
        Assert.Equal(new[] { 4, 5, 7, 8 }, remote.uniqueBlockIdInOneSpawnArray);
        Assert.Empty(remote.blockGroups);
        // Two more steps bring the groups and the rules; choosing the current rule takes one step
        // more.
        s.Step(2);
        Assert.NotEmpty(remote.rulesByDifficulty);
        Assert.Null(remote.pCurrentRule);
        s.Step();
        Assert.False(task.IsRunning);
        // No difficulty was stored in this context, and the roadmap for 0 is chosen.
        Assert.Equal(0, remote.pCurrentRule!.difficulty);
    }
}

/// <summary>Resources with nothing in them (a build that lost its spawning tables).</summary>
internal sealed class OverlayTextResources_Empty : Kadro.Engine.ITextResources
{
    public string? Load(string name) => null;
}
