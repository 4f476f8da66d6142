using System.Numerics;
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

/// <summary>The chest's idle breath and shake: a few times once play begins, then a rest; held while a popup covers the board.</summary>
public class ChestIdleTests
{
    private static (Vector3 Scale, float Rotation) Pose(GameHarness h)
    {
        var art = Controller(h)._chestAnimator!.Node.GetChild(0);
        Assert.Equal("Art", art.Name);
        return (art.LocalScale, art.LocalRotation);
    }

    /// <summary>Whether the chest moves from one step to the next within one loop of its idle.</summary>
    private static bool Moves(GameHarness h)
    {
        var last = Pose(h);
        return h.StepUntil(() =>
        {
            var now = Pose(h);
            bool moved = now != last;
            last = now;
            return moved;
        }, 60 * 4);
    }

    [Fact]
    public void The_chest_stands_still_under_a_popup_and_after_its_idle_loops_rests_for_good()
    {
        var h = Start();
        Assert.True(Moves(h), "the chest does not move at the start of a match");

        Manager(h).ShowPausePopup();
        h.StepSeconds(0.1f);
        var held = Pose(h);
        h.StepSeconds(2f);
        Assert.Equal(held, Pose(h));

        Manager(h).m_PausePopup.Resume();
        Assert.True(Moves(h), "the chest stays held after the popup closed");

        // Three loops of about 3.5 s from the start of play, the held seconds not counted.
        h.StepSeconds(GameSceneBuilder.ChestIdleLoops * 3.5f);
        Assert.Equal((Vector3.One, 0f), Pose(h));
        h.StepSeconds(5f);
        Assert.Equal((Vector3.One, 0f), Pose(h));
    }
}
