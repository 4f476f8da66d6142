/*
 * Runs the whole game up to play and presses on it, to see that a ripple appears under a press on
 * empty space and not under one on a control. Ripples are counted by their pool state.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class TouchRippleTests
{
    private static GameHarness Playing()
    {
        var h = new GameHarness(seed: 4);
        Assert.True(h.StepUntil(() => h.Find<GameManager>()?.pState == GameState.Playing, 60 * 20));
        h.Step(60);
        return h;
    }

    /// <summary>
    /// Pooled ripples can exist while idle, so only those whose node is out of the pool count.
    /// </summary>
    private static List<TouchRipple> Out(GameHarness h)
    {
        var all = new List<TouchRipple>();
        h.Context.Components.FindAll(all);
        return all.Where(r => h.Context.Pool.IsOut(r.Node)).ToList();
    }

    [Fact]
    public void A_press_on_empty_space_leaves_a_ripple_that_goes_back_to_the_pool()
    {
        var h = Playing();
        var point = new Vector2(0.5f, 1.5f);
        h.Press(point);
        h.Step();

        var ripple = Assert.Single(Out(h));
        Assert.True(ripple.IsPlaying);
        Assert.Equal(point.X, ripple.Node.Position.X, 2);
        Assert.Equal(point.Y, ripple.Node.Position.Y, 2);

        // The press is still held here, so the ripple has to return by its own duration and not by
        // the release.
        h.StepSeconds(TouchRipple.DURATION + 0.05f);
        Assert.Empty(Out(h));
        h.Release();
        h.Step();
    }

    [Fact]
    public void Pressing_a_tray_slot_or_the_pause_button_leaves_no_ripple()
    {
        var h = Playing();
        var game = h.Find<GameManager>()!;
        foreach (var target in new[] { game.m_Spawner.m_SpawningPositions[1], h.Find<GUIMenu>()!.Node.Find("Pause Button")! })
        {
            var p = target.Position;
            h.Press(new Vector2(p.X, p.Y));
            h.Step();
            Assert.Empty(Out(h));
            // Without the release the next target would not get a new press.
            h.Release();
            h.Step(30);
        }
    }
}
