/*
 * Steps a default harness two frames and expects the game scene, with a main camera, to have
 * replaced the preload scene.
 */
using Kadro.Engine;

namespace Kadro.Tests.Game;

public class GameSceneTests
{
    [Fact]
    public void The_preload_scene_hands_over_to_the_game_scene()
    {
        var h = new GameHarness(seed: 3);
        h.Step(2);
        Assert.Equal(SceneNames.GamePlay, h.Scene!.Name);
        Assert.NotNull(h.Context.MainCamera);
    }
}
