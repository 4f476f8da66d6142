/*
 * Checks how StatePlayer plays, interrupts and jumps between named states. Create registers two
 * half-second tweens on one shared value, "up" towards 1 and "down" towards 0, and collects the
 * names reported by StateEnded. The tests then compare that value and that list.
 */
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class StatePlayerTests
{
    /// <summary>
    /// A class, so the tween lambdas and the test see the same Value; a struct would be copied into
    /// the returned tuple.
    /// </summary>
    private sealed class Probe
    {
        public float Value;
    }

    private static (ScreensScene Scene, StatePlayer Player, Probe Probe, List<string> Ended) Create()
    {
        var scene = new ScreensScene();
        var player = scene.Root.CreateChild("Animated").AddComponent<StatePlayer>();
        var probe = new Probe();
        var tweens = scene.Context.Tweens;
        // Only "up" has an end pose as third argument; "down" has none, so both ways of jumping
        // get covered.
        player.Register("up", () => tweens.Sequence().Append(tweens.To(() => probe.Value, v => probe.Value = v, 1f, 0.5f)), () => probe.Value = 1f);
        player.Register("down", () => tweens.Sequence().Append(tweens.To(() => probe.Value, v => probe.Value = v, 0f, 0.5f)));
        var ended = new List<string>();
        player.StateEnded += ended.Add;
        return (scene, player, probe, ended);
    }

    [Fact]
    public void Playing_a_state_stops_the_running_one_without_reporting_its_end()
    {
        var (scene, player, probe, ended) = Create();
        player.Play("up");
        scene.StepSeconds(0.2f);
        float mid = probe.Value;
        // 0.2 s of 0.5 s is partway; the wide range leaves room for easing.
        Assert.InRange(mid, 0.1f, 0.9f);

        player.Play("down");
        // Longer than the 0.5 s tween. Had "up" kept running, it would have pulled the value
        // towards 1 and added its name to the list.
        scene.StepSeconds(0.6f);
        Assert.Equal(0f, probe.Value);
        Assert.Equal(new[] { "down" }, ended);
        Assert.Equal("down", player.CurrentState);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Jumping_to_a_state_sets_its_end_at_once()
    {
        var (scene, player, probe, ended) = Create();
        player.JumpTo("up");
        Assert.Equal(1f, probe.Value);
        Assert.Equal(new[] { "up" }, ended);
        scene.StepSeconds(0.6f);
        Assert.Equal(1f, probe.Value);

        // Without a pose the sequence itself is completed.
        player.JumpTo("down");
        Assert.Equal(0f, probe.Value);
        Assert.Equal(new[] { "up", "down" }, ended);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        var (scene, player, _, _) = Create();
        player.Play("up");
        player.Play("sideways");
        Assert.Equal("up", player.CurrentState);
        Assert.Contains(scene.Log.Errors, e => e.Contains("sideways"));
    }
}
