/*
 * Checks the spawn simulator's JSON report and the command-line flags that go with it. The report
 * tests call SpawnSimulator.Run directly and treat its result as text, parsed or compared whole,
 * while the flag test goes only through CommandLine.Parse.
 */
using System.Text.Json.Nodes;
using Kadro.Desktop;

namespace Kadro.Tests.Spawning;

public class SpawnSimulatorTests
{
    [Fact]
    public void The_report_covers_every_difficulty_with_every_dealt_piece_counted()
    {
        var report = JsonNode.Parse(SpawnSimulator.Run(40, seed: 5))!;

        var difficulties = report["difficulties"]!.AsArray();
        Assert.Equal(new[] { 0, 1, 2 }, difficulties.Select(d => (int)d!["difficulty"]!));
        foreach (var d in difficulties)
        {
            // Run gets 40, and 40 turns of three tray slots make 120 pieces for each difficulty; a
            // piece missing from either tally breaks the sum.
            Assert.Equal(120, d!["shapes"]!.AsObject().Sum(kv => (int)kv.Value!));
            Assert.Equal(120, d["colours"]!.AsObject().Sum(kv => (int)kv.Value!));
            Assert.True((int)d["fitTurns"]! >= (int)d["fitPiecesOffered"]!);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_report()
    {
        Assert.Equal(SpawnSimulator.Run(30, seed: 9), SpawnSimulator.Run(30, seed: 9));
    }

    [Theory]
    [InlineData("--remote-config", "file:///etc/passwd", false)]
    [InlineData("--remote-config", "https://example.org/remote.json", true)]
    [InlineData("--remote-config", "remote.json", true)]
    [InlineData("--simulate-spawns", "0", false)]
    [InlineData("--simulate-spawns", "many", false)]
    [InlineData("--simulate-spawns", "200", true)]
    public void The_spawning_flags_check_their_values(string flag, string value, bool ok)
    {
        var parsed = CommandLine.Parse(new[] { flag, value });
        Assert.Equal(ok, parsed.Ok);
        // A rejected value must produce an error that names the flag it came with.
        if (!ok) Assert.Contains(flag, parsed.Error);
    }
}
