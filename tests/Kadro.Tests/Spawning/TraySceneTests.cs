/*
 * Runs the started game in a harness until play begins and checks where the first tray came from:
 * the built-in roadmap when offline, or a configuration served over loopback HTTP.
 */
using Kadro.Services.RemoteConfig;

namespace Kadro.Tests.Spawning;

public class TraySceneTests
{
    /// <summary>Steps until the game plays; the services finish inline, so their results land frame by frame.</summary>
    private static BlockSpawner Playing(GameHarness h)
    {
        // Fails after 1200 steps if play has not begun, so a stuck start-up cannot hang the test.
        Assert.True(h.StepUntil(() => h.Find<GameManager>()?.pState == GameState.Playing, 60 * 20));
        return h.Find<BlockSpawner>()!;
    }

    [Fact]
    public void Offline_the_first_tray_comes_from_the_built_in_roadmap()
    {
        var h = new GameHarness(seed: 4);
        h.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var spawner = Playing(h);

        Assert.Equal(1, spawner.spawnedCount);
        Assert.Equal(1, spawner.pCurrentSpawnRule!.startTurn);
        Assert.Equal(0, h.Find<RemoteConfigure>()!.pCurrentRule!.difficulty);
        Assert.All(new[] { 0, 1, 2 }, i => Assert.NotNull(spawner.GetBlock(i)));
    }

    [Fact]
    public void A_served_remote_configuration_decides_the_first_tray()
    {
        // The roadmap travels as a JSON string inside the outer JSON, hence the backslashes kept
        // by the raw literal.
        const string roadmap = """{\"id\":3,\"roadmaps\":[{\"difficulty\":1,\"road_map\":[{\"Start\":1,\"End\":50,\"Left\":\"1\",\"Mid\":\"1\",\"Right\":\"1\"}]}]}""";
        using var server = LoopbackHttpServer.Serving(
            $$"""{"difficulty":1,"block_groups":"[{\"Id\":1,\"BlockIds\":\"6\"}]","block_spawn_roadmap":"{{roadmap}}"}""");
        // Start-up is held back so that the remote service is registered with the server's address
        // before KadroApp.Start runs.
        var h = new GameHarness(seed: 4, start: false);
        h.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        RemoteConfigService.Register(h.Context, new RemoteConfigSettings { Source = RemoteConfigSource.TryParse(server.Url(), out _)!, CompleteInline = true });
        KadroApp.Start(h.Context);

        var spawner = Playing(h);

        // Group 1 holds only block 6, and the rule names group 1 for each slot.
        Assert.Equal(new[] { 6, 6, 6 }, new[] { 0, 1, 2 }.Select(i => spawner.GetBlock(i)!.Id));
        Assert.Equal(1, h.Preferences.GetInt(PrefsKeys.PREFS_DIFFICULTY, -1));
        Assert.Equal(1, h.Find<RemoteConfigure>()!.pCurrentRule!.difficulty);
    }
}
