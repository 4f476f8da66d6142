/*
 * Steps a bare game context to check how UISpin turns its node: with Seconds set it stops after
 * that time and starts anew when the node is shown again, and without it the turning goes on.
 */
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class UISpinTests
{
    [Fact]
    public void A_shine_turns_for_its_seconds_once_shown_then_holds_and_turns_again_when_shown_anew()
    {
        var context = new GameContext(new GameContextOptions { Seed = 1 });
        var node = context.Scenes.CreateObject("Rays");
        var spin = node.AddComponent<UISpin>();
        spin.DegreesPerSecond = 10f;
        spin.Seconds = 1f;
        for (int i = 0; i < 30; i++) context.Step(1f / 60);
        // 30 frames are half a second, and at 10 degrees per second that gives 5.
        Assert.Equal(5f, node.LocalRotation, 2);
        // Past its second it stops exactly where a second of turning leaves it.
        for (int i = 0; i < 120; i++) context.Step(1f / 60);
        Assert.Equal(10f, node.LocalRotation, 2);

        node.SetActive(false);
        for (int i = 0; i < 10; i++) context.Step(1f / 60);
        node.SetActive(true);
        for (int i = 0; i < 120; i++) context.Step(1f / 60);
        // Hidden frames add nothing. Shown again, the node continues from 10 and turns for one
        // more second, to 20.
        Assert.Equal(20f, node.LocalRotation, 2);

        // A spinner that shows waiting keeps turning.
        var waiting = context.Scenes.CreateObject("Spinner");
        waiting.AddComponent<UISpin>().DegreesPerSecond = 10f;
        for (int i = 0; i < 600; i++) context.Step(1f / 60);
        // 600 frames are ten seconds, so 100 degrees. One decimal is enough here, as rounding
        // builds up over so many additions.
        Assert.Equal(100f, waiting.LocalRotation, 1);
    }
}
