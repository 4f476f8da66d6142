/*
 * Checks how the spawner fills its three slots: by the rule that covers the current turn, by
 * random draws from a slot's list, and by a search for the piece that best completes lines on the
 * board. Each test builds a fixture from a roadmap and the groups below, draws a board if it needs
 * one, and then spawns. SpawnAllBlocks picks the rule for its turn itself. Tests that call
 * GetRandomBlock directly call UpdateCurrentSpawnRule first.
 */
using static Kadro.Tests.Spawning.SpawnerFixture;

namespace Kadro.Tests.Spawning;

public class SpawnRuleTests
{
    /// <summary>
    /// Groups 1, 2 and 6 hold one shape each, which makes a slot's result certain. Group 4 lists
    /// shape 5 twice to weight it, and id 8 is left undefined so that a test can ask for an empty
    /// list.
    /// </summary>
    internal const string Groups = """
        [{"Id":1,"BlockIds":"2"},{"Id":2,"BlockIds":"3"},{"Id":3,"BlockIds":"4,6"},{"Id":4,"BlockIds":"5,5,6"},
         {"Id":5,"BlockIds":"4,5"},{"Id":6,"BlockIds":"9"}]
        """;

    [Fact]
    public void A_repeating_roadmap_runs_to_its_end_then_jumps_back_and_resets_the_counters_at_the_stretch_start()
    {
        // The third rule lists no shapes; it only sends the count back to 11 when turn 21 would
        // come.
        var f = new SpawnerFixture(roadmap: RoadmapOf(Rule(1, 10, "1", "1", "1"), Rule(11, 20, "2", "2", "2"), Rule(21, -1, repeat: 11)), groups: Groups);
        var turns = new List<int>();
        var firstRule = f.Remote.GetCurrentSpawnRules()![0];
        var secondRule = f.Remote.GetCurrentSpawnRules()![1];
        for (int tray = 0; tray < 25; tray++)
        {
            f.Spawner.SpawnAllBlocks();
            turns.Add(f.Spawner.spawnedCount);
            Assert.Same(f.Spawner.spawnedCount <= 10 ? firstRule : secondRule, f.Spawner.pCurrentSpawnRule);
            // The stretch's counter counts its own trays: three line pieces per tray since its start.
            int sinceStart = f.Spawner.spawnedCount <= 10 ? f.Spawner.spawnedCount : f.Spawner.spawnedCount - 10;
            // Each of the three slots can only give the stretch's one shape. Turn 12 is the second
            // tray of its stretch, so 6 is expected. After the jump, turn 11 expects 3 again;
            // without a reset it would be 33.
            Assert.Equal(3 * sinceStart, f.Spawner.GetSpawnDataById(f.Spawner.spawnedCount <= 10 ? 2 : 3)!.spawnedCountOnARow);
        }

        Assert.Equal(Enumerable.Range(1, 20).Concat(Enumerable.Range(11, 5)), turns);
        // The first pass contains an 11 too, so its twenty entries are skipped to leave only the
        // one that follows the jump.
        Assert.Contains(11, f.Host.SpawnedCounts.Skip(20));
    }

    [Fact]
    public void Past_the_end_of_a_roadmap_without_repeat_the_last_matched_rule_stays()
    {
        // Turns 6 to 9 match neither rule, so the rule that starts at 4 stays and every slot keeps
        // giving shape 3.
        var f = new SpawnerFixture(roadmap: RoadmapOf(Rule(1, 3, "1", "1", "1"), Rule(4, 5, "2", "2", "2")), groups: Groups);
        for (int i = 0; i < 9; i++) f.Spawner.SpawnAllBlocks();
        Assert.Equal(9, f.Spawner.spawnedCount);
        Assert.Equal(4, f.Spawner.pCurrentSpawnRule!.startTurn);
        Assert.All(f.TrayIds, id => Assert.Equal(3, id));
    }

    [Fact]
    public void A_limit_of_zero_keeps_a_shape_out_of_the_list_draw_but_a_lone_limited_shape_still_comes_after_101_draws()
    {
        // Slot 0 lists shapes 4 and 6, and the limit on 4 leaves only 6. Slot 1 lists 4 and 5,
        // both limited to 0.
        var f = new SpawnerFixture(roadmap: RoadmapOf(Rule(1, 50, "3", "5", "6", limits: "4-0,5-0")), groups: Groups);
        f.Spawner.UpdateCurrentSpawnRule();
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(6, f.Spawner.GetRandomBlock(0, out _, out _, false).id);
        }

        // Slot 1 lists only limited shapes: after 101 failed draws the last one is taken anyway.
        var drawn = f.Spawner.GetRandomBlock(1, out _, out _, false);
        Assert.Contains(drawn.id, new[] { 4, 5 });
    }

    [Fact]
    public void Duplicates_weigh_a_shape_up_and_an_empty_list_draws_among_the_first_nine()
    {
        // Slot 0 gets group 4, which is 5,5,6. Slot 1 names group 8, which does not exist, so its
        // list is empty.
        var f = new SpawnerFixture(roadmap: RoadmapOf(Rule(1, 50, "4", "8", "1")), groups: Groups);
        f.Spawner.UpdateCurrentSpawnRule();
        int fives = 0, sixes = 0;
        var fromEmpty = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            int id = f.Spawner.GetRandomBlock(0, out _, out _, false).id;
            if (id == 5) fives++;
            else if (id == 6) sixes++;
            fromEmpty.Add(f.Spawner.GetRandomBlock(1, out _, out _, false).id);
        }

        // The sum shows that no third shape was drawn from slot 0.
        Assert.Equal(3000, fives + sixes);
        // About 2000 fives and 1000 sixes are expected, a ratio of 2; the range leaves room for
        // chance, from roughly 1909 to 2077 fives.
        Assert.InRange(fives / (double)sixes, 1.75, 2.25);
        Assert.Equal(Enumerable.Range(1, 9), fromEmpty.Order());
    }

    /// <summary>
    /// A fit turn comes when the turns since the rule's start divide evenly by the interval. With
    /// start 1 and interval 3 the offsets 0 and 3 give turns 1 and 4. Zero and negative intervals
    /// give none.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(-2, new int[0])]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(2, new[] { 1, 3, 5 })]
    [InlineData(3, new[] { 1, 4 })]
    public void Fit_turns_come_every_interval_counted_from_the_rule_start(int interval, int[] fitTurns)
    {
        var f = new SpawnerFixture(roadmap: RoadmapOf(Rule(1, 50, "1", "1", "1", fit: interval)), groups: Groups);
        var seen = new List<int>();
        for (int turn = 1; turn <= 6; turn++)
        {
            // A nearly full bottom row: a domino or longer line piece completes it.
            f.Board.ResetAllElements();
            f.Draw("", "", "", "", "", "", "", "", "", "########..");
            // Fits add up over the turns, so only growth during this tray marks it as a fit turn.
            int before = f.Host.Fits.Count;
            f.Spawner.SpawnAllBlocks();
            if (f.Host.Fits.Count > before) seen.Add(turn);
        }

        Assert.Equal(fitTurns, seen);
    }

    [Fact]
    public void The_fit_piece_goes_to_whichever_slot_comes_first_in_the_shuffled_order()
    {
        var slots = new HashSet<int>();
        for (int seed = 1; seed <= 30 && slots.Count < 3; seed++)
        {
            // The slots list only shape 9, so a shape 2 in the tray can only be the fit piece, and
            // its index is the slot that received it.
            var f = new SpawnerFixture(seed: seed, roadmap: RoadmapOf(Rule(1, 50, "6", "6", "6", fit: 1)), groups: Groups);
            f.Draw("", "", "", "", "", "", "", "", "", "########..");
            f.Spawner.SpawnAllBlocks();
            var (fitId, _) = Assert.Single(f.Host.Fits);
            Assert.Equal(2, fitId);
            slots.Add(Array.IndexOf(f.TrayIds, 2));
        }

        Assert.Equal(new[] { 0, 1, 2 }, slots.Order());
    }

    [Fact]
    public void On_an_empty_board_a_fit_slot_falls_back_to_the_list_draw()
    {
        var f = new SpawnerFixture(roadmap: RoadmapOf(Rule(1, 50, "6", "6", "6", fit: 1)), groups: Groups);
        // No piece can complete a line on an empty board, so the search returns false with -1 for
        // id and position and 0 lines.
        Assert.False(f.Spawner.FindBlockForBestMatching(out int id, out _, out int x, out int y, out int lines));
        Assert.Equal((-1, -1, -1, 0), (id, x, y, lines));
        f.Spawner.SpawnAllBlocks();
        Assert.All(f.TrayIds, i => Assert.Equal(9, i));
        Assert.Empty(f.Host.Fits);
    }

    [Fact]
    public void A_shared_top_score_goes_to_the_placement_with_fewer_squares_even_when_found_later()
    {
        var f = new SpawnerFixture(groups: Groups);
        // Column 5 is full above row 1: the 2x2 square at (4, 0) completes it, found first; the
        // upright domino anchored at (5, 1) completes it with two squares.
        var rows = Enumerable.Range(0, 10).Select(r => r < 8 ? ".....#...." : "..........").ToArray();
        // The first text is the top row, so the two open rows are y 1 and y 0 and the gap in
        // column 5 is two cells high. Full columns count as lines just as rows do.
        f.Draw(rows);

        Assert.True(f.Spawner.FindBlockForBestMatching(out int id, out var angle, out int x, out int y, out int lines));

        Assert.Equal((2, BlockAngle.ANGLE_90, 5, 1, 1), (id, angle, x, y, lines));
    }

    [Fact]
    public void More_lines_beat_fewer_squares()
    {
        // The square completes two rows with four squares and a domino one row with two, so the
        // line count has to be compared before the size.
        var f = new SpawnerFixture(groups: Groups);
        // Two rows each missing the same two cells: the 2x2 square completes both; a domino only one.
        f.Draw("", "", "", "", "", "", "", "", "##..######", "##..######");

        Assert.True(f.Spawner.FindBlockForBestMatching(out int id, out _, out int x, out int y, out int lines));

        Assert.Equal((6, 2, 0, 2), (id, x, y, lines));
    }

    [Fact]
    public void Destroying_a_spawner_after_a_scan_leaves_the_shape_catalogue_whole()
    {
        var f = new SpawnerFixture(groups: Groups);
        f.Draw("", "", "", "", "", "", "", "", "##..######", "##..######");
        // ToArray copies the coordinates. Without it both lists could hold the same collections,
        // and the final comparison would miss a change made in place.
        var before = f.Shapes.blocks.SelectMany(b => b.childrenCoordinateByAngleList).Select(e => e.childrenCoordinate.ToArray()).ToList();
        // The scan has to come before the destroy, since the test is about what cleaning up after
        // a scan does to the shared shapes.
        Assert.True(f.Spawner.FindBlockForBestMatching(out _, out _, out _, out _, out _));

        f.Spawner.DestroyComponent();

        var after = f.Shapes.blocks.SelectMany(b => b.childrenCoordinateByAngleList).Select(e => e.childrenCoordinate.ToArray()).ToList();
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_scan_allocates_nothing()
    {
        var f = new SpawnerFixture();
        f.Draw("#.#.#.#.#.", ".#.#.#.#.#", "##..##..##", "..........", "#########.", "....#.....", "##########", ".........#", "#.#.#.#.#.", "..##..##..");
        // This first scan stays outside the measurement, so that one-time allocations are not
        // counted.
        f.Spawner.FindBlockForBestMatching(out _, out _, out _, out _, out _);

        AllocationCheck.AssertNoneInSomeRun(() =>
        {
            // The counter covers the current thread only, so work on other threads does not
            // disturb it. Twenty scans per measurement make even a small allocation in each one
            // add up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) f.Spawner.FindBlockForBestMatching(out _, out _, out _, out _, out _);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
    }
}
