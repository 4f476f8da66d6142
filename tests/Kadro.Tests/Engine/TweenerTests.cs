/*
 * Pins down the behaviour of single tweens: timing, loops, callback order, kills, and the helpers
 * that tween nodes, renderers and text. Each test makes its own TweenTestContext, starts a tween,
 * advances the clock with Step and then checks the value, the state flags or the recorded event
 * names. Values change only during a step, except when Complete, Kill with completion or Restart
 * is called directly. Step sizes are mostly binary fractions, so sums of frames hit delays and
 * loop ends exactly. Many tests set a linear ease to keep the expected numbers simple.
 */
using System.Collections;
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class TweenerTests
{
    /// <summary>
    /// Out-quad at half time is 1 - 0.5² = 0.75, hence 7.5. The second step overshoots to 1.25 s,
    /// and the value must be exactly 10 with no tolerance.
    /// </summary>
    [Fact]
    public void Default_ease_is_out_quad_and_the_exact_end_is_reached()
    {
        var k = new TweenTestContext();
        var t = k.TweenValue(10f, 1f);
        k.Step(0.5f);
        Assert.Equal(7.5f, k.Value, 4);
        k.Step(0.75f);
        Assert.Equal(10f, k.Value);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive); // auto-killed
        Assert.Equal(0, k.Tweens.ActiveCount);
    }

    [Fact]
    public void Start_value_is_read_at_the_first_update_after_the_delay()
    {
        var k = new TweenTestContext();
        k.Value = 0f;
        var t = k.TweenValue(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(k.Record("start"));
        k.Value = 2f; // moved after creation: the tween must start from here
        k.Step(0.25f);
        Assert.False(t.HasStarted);
        k.Value = 4f; // and still later, during the delay
        // This step uses up the delay exactly, so the tween starts with no time played and the
        // value stays at 4. Half a second later it is 4 + (10 - 4) × 0.5 = 7.
        k.Step(0.25f);
        Assert.True(t.HasStarted);
        Assert.Equal(new[] { "start" }, k.Events);
        Assert.Equal(4f, k.Value, 4);
        k.Step(0.5f);
        Assert.Equal(7f, k.Value, 4);
    }

    /// <summary>
    /// One 0.75 s frame covers the 0.25 s delay and leaves 0.5 s to play, giving 5. If the rest of
    /// the frame were dropped, the value would still be 0.
    /// </summary>
    [Fact]
    public void Delay_time_carries_over_into_the_first_loop()
    {
        var k = new TweenTestContext();
        k.TweenValue(10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        k.Step(0.75f);
        Assert.Equal(5f, k.Value, 4);
    }

    [Fact]
    public void Zero_duration_jumps_to_the_end_at_its_first_update()
    {
        var k = new TweenTestContext();
        var t = k.TweenValue(3f, 0f).OnComplete(k.Record("complete"));
        // Creating the tween writes nothing, even when there is no duration to wait for.
        Assert.Equal(0f, k.Value);
        k.Step(1 / 60f);
        Assert.Equal(3f, k.Value);
        Assert.Equal(new[] { "complete" }, k.Events);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// At scale 0 only the tween with SetUpdate(true) moves. At scale 0.5 a 0.5 s frame is worth
    /// 0.25 s of scaled time, which takes the scaled tween to 0.25 and is just enough to fire the
    /// delayed call.
    /// </summary>
    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_but_not_real_time_ones()
    {
        var k = new TweenTestContext();
        float scaled = 0, real = 0;
        k.Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        k.Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        var delayed = false;
        k.Tweens.Delay(0.25f, () => delayed = true);
        k.Context.Clock.TimeScale = 0f;
        k.Step(0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real, 4);
        Assert.False(delayed);
        k.Context.Clock.TimeScale = 0.5f;
        k.Step(0.5f);
        Assert.Equal(0.25f, scaled, 4);
        Assert.True(delayed);
    }

    [Fact]
    public void One_update_runs_update_then_step_complete_then_complete_then_kill()
    {
        var k = new TweenTestContext();
        k.TweenValue(1f, 0.5f).SetLoops(2)
            .OnStart(k.Record("start")).OnUpdate(k.Record("update")).OnStepComplete(k.Record("step"))
            .OnComplete(k.Record("complete")).OnKill(k.Record("kill"));
        k.Step(0.25f);
        // This frame finishes both loops at once. The update callback still runs a single time,
        // while the step callback runs once per finished loop.
        k.Step(1f);
        Assert.Equal(new[] { "start", "update", "update", "step", "step", "complete", "kill" }, k.Events);
    }

    [Fact]
    public void Endless_restart_loop_completes_each_loop_but_never_the_tween()
    {
        var k = new TweenTestContext();
        var t = k.TweenValue(8f, 0.5f).SetEase(Ease.Linear).SetLoops(-1)
            .OnStepComplete(k.Record("step")).OnComplete(k.Record("complete"));
        k.Step(0.125f, 20); // 2.5 s = 5 loops
        Assert.Equal(5, k.Events.Count(e => e == "step"));
        Assert.DoesNotContain("complete", k.Events);
        Assert.True(t.IsActive);
        Assert.Equal(5, t.CompletedLoops);
        // An eighth of a second into a 0.5 s loop is a quarter of the way: 8 × 0.25 = 2.
        k.Step(0.125f);
        Assert.Equal(2f, k.Value, 4); // restarted from the start value
        t.Complete(); // cannot complete an endless tween
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done: Restart gives 2.5, Yoyo plays backward from 10
    /// to 7.5, and Incremental adds to the finished loop for 12.5. At 3 s the three loops are over
    /// and the final value is held.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 0.75f, 7.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)] // second loop plays backward
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Incremental, 1.25f, 12.5f)]
    [InlineData(LoopType.Restart, 3f, 10f)]
    [InlineData(LoopType.Yoyo, 3f, 10f)] // odd loop count ends forward
    [InlineData(LoopType.Incremental, 3f, 30f)]
    public void Loop_types_shape_the_value(LoopType type, float time, float expected)
    {
        var k = new TweenTestContext();
        k.TweenValue(10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        // The times are multiples of 0.25, so the cast loses nothing: 1.25 s is 5 frames.
        k.Step(0.25f, (int)(time / 0.25f));
        Assert.Equal(expected, k.Value, 4);
    }

    /// <summary>
    /// Two 0.5 s loops go out to 5 and back to 1. With auto-kill off the finished tween stays
    /// active, so complete, active and not playing can be seen together.
    /// </summary>
    [Fact]
    public void Yoyo_with_even_loops_ends_at_the_start_and_reports_complete()
    {
        var k = new TweenTestContext();
        k.Value = 1f;
        var t = k.TweenValue(5f, 0.5f).SetLoops(2, LoopType.Yoyo).SetAutoKill(false);
        k.Step(0.25f, 4);
        Assert.Equal(1f, k.Value, 5);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Kill_by_id_runs_only_the_kill_callback()
    {
        var k = new TweenTestContext();
        k.TweenValue(1f, 1f).SetId("fly").OnComplete(k.Record("complete a")).OnKill(k.Record("kill a"));
        k.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId("fly").OnComplete(k.Record("complete b")).OnKill(k.Record("kill b"));
        var other = k.TweenValue(1f, 1f).SetId("stay");
        k.Step(0.25f);
        Assert.True(k.Tweens.IsTweening("fly"));
        // Returns how many tweens it killed. The second call below finds none and returns 0, which
        // shows that a killed tween no longer matches its id.
        Assert.Equal(2, k.Tweens.Kill("fly"));
        Assert.Equal(new[] { "kill a", "kill b" }, k.Events);
        Assert.False(k.Tweens.IsTweening("fly"));
        Assert.True(other.IsActive);
        Assert.Equal(0, k.Tweens.Kill("fly"));
    }

    [Fact]
    public void Kill_with_complete_first_jumps_to_the_end_and_runs_the_completion()
    {
        var k = new TweenTestContext();
        var t = k.TweenValue(4f, 1f).OnComplete(k.Record("complete")).OnKill(k.Record("kill"));
        t.Kill(complete: true); // even before its first update
        Assert.Equal(4f, k.Value);
        Assert.Equal(new[] { "complete", "kill" }, k.Events);
        Assert.False(t.IsActive);

        k.Events.Clear();
        var endless = k.TweenValue(9f, 1f).SetLoops(-1).OnComplete(k.Record("complete")).OnKill(k.Record("kill"));
        k.Step(0.25f);
        // An endless tween has no end to jump to, so the completion is skipped: no complete event,
        // the value stays short of 9, and the kill still happens.
        endless.Kill(complete: true);
        Assert.Equal(new[] { "kill" }, k.Events);
        Assert.NotEqual(9f, k.Value);
    }

    [Fact]
    public void Kill_from_inside_a_callback_takes_effect_after_it_returns()
    {
        var k = new TweenTestContext();
        // Declared before it is assigned because the callback captures the variable and needs the
        // tween it will hold.
        Tweener t = null!;
        t = k.TweenValue(1f, 1f)
            .OnUpdate(() =>
            {
                k.Events.Add("update in");
                t.Kill();
                k.Events.Add($"update out, active={t.IsActive}");
            })
            .OnStepComplete(k.Record("step")).OnComplete(k.Record("complete")).OnKill(k.Record("kill"));
        k.Step(2f); // reaches the end in this update, but the kill comes first
        Assert.Equal(new[] { "update in", "update out, active=True", "kill" }, k.Events);
        Assert.False(t.IsActive);
        // A further frame must add no events, so the kill callback has run only once.
        k.Step(0.25f);
        Assert.Equal(3, k.Events.Count);
    }

    [Fact]
    public void Complete_or_restart_from_a_callback_run_after_it_returns()
    {
        var k = new TweenTestContext();
        Tweener t = null!;
        int completes = 0;
        t = k.TweenValue(10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                // Replays itself once: an auto-kill tween restarted from its completion lives on.
                if (++completes == 1) t.Restart();
            });
        // The second step completes the tween and the callback asks for a restart. That request
        // wins over auto-kill, so the tween is alive and back at 0.
        k.Step(0.5f, 2);
        Assert.True(t.IsActive);
        Assert.Equal(0f, k.Value, 4);
        k.Step(0.5f);
        Assert.Equal(5f, k.Value, 4);
        k.Step(0.5f);
        Assert.Equal(2, completes);
        Assert.False(t.IsActive);

        var u = k.TweenValue(3f, 1f).SetEase(Ease.Linear);
        // Complete is requested a quarter of the way in and carried out within the same step, so
        // the value is already 3 when Step returns.
        u.OnUpdate(() => u.Complete());
        k.Step(0.25f);
        Assert.Equal(3f, k.Value);
        Assert.False(u.IsActive);
    }

    /// <summary>
    /// The update callback throws on both frames, yet the tween reaches its end, runs the
    /// completion and is auto-killed. The cast relies on the context's log being a MemoryLogSink.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        var k = new TweenTestContext();
        var t = k.TweenValue(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(k.Record("complete"));
        k.Step(0.5f, 2);
        Assert.Equal(new[] { "complete" }, k.Events);
        Assert.Contains(((MemoryLogSink)k.Context.Log).Errors, e => e.Contains("boom"));
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// Unlike a throwing callback, a throwing setter ends its tween, and the kill callback still
    /// runs. The tween created after it must play in the same frame: out-quad at half time gives
    /// 0.75.
    /// </summary>
    [Fact]
    public void A_throwing_setter_kills_only_that_tween()
    {
        var k = new TweenTestContext();
        var bad = k.Tweens.To(() => 0f, _ => throw new ObjectDisposedException("gone"), 1f, 1f).OnKill(k.Record("kill"));
        k.TweenValue(1f, 1f);
        k.Step(0.5f);
        Assert.False(bad.IsActive);
        Assert.Equal(new[] { "kill" }, k.Events);
        Assert.Equal(0.75f, k.Value, 4);
    }

    [Fact]
    public void Tweens_made_during_the_tween_phase_first_play_next_frame()
    {
        var k = new TweenTestContext();
        float made = -1;
        k.Tweens.Delay(0.25f, () => k.Tweens.To(() => 0f, v => made = v, 1f, 1f).SetEase(Ease.Linear));
        k.Step(0.25f);
        // -1 means the setter has not been called yet. The new tween is already counted as active,
        // while the delay that made it is gone.
        Assert.Equal(-1f, made);
        Assert.Equal(1, k.Tweens.ActiveCount);
        k.Step(0.25f);
        Assert.Equal(0.25f, made, 4);
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        var k = new TweenTestContext();
        var t = k.TweenValue(4f, 1f).SetEase(Ease.Linear).SetAutoKill(false).SetDelay(0.25f);
        // The delay takes 0.25 s of this step, leaving a quarter of the tween: 4 × 0.25 = 1. The
        // paused step that follows must not change it.
        k.Step(0.5f);
        t.Pause();
        k.Step(0.5f);
        Assert.Equal(1f, k.Value, 4);
        t.Play();
        k.Step(1f);
        Assert.True(t.IsComplete);
        t.Play(); // a complete tween stays complete
        Assert.False(t.IsPlaying);
        t.Restart();
        Assert.Equal(0f, k.Value); // rewound to the start read at the first update
        k.Step(0.25f); // the delay is waited again
        Assert.Equal(0f, k.Value);
        k.Step(0.5f);
        Assert.Equal(2f, k.Value, 4);
    }

    /// <summary>
    /// Fast reduces the turn to at most half a circle: 0 to 270 becomes -90, and -450 plus 360 is
    /// also -90. FastBeyond360 uses the target as given, so 350 to 10 turns back through 340
    /// degrees. The end angle is not wrapped, which is why 370 and -10 are expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, RotateMode.Fast, 90f)]
    [InlineData(350f, 10f, RotateMode.Fast, 370f)] // shortest way: +20
    [InlineData(10f, 350f, RotateMode.Fast, -10f)] // shortest way: -20
    [InlineData(0f, 720f, RotateMode.Fast, 0f)] // wraps to 0: no turn
    [InlineData(0f, 270f, RotateMode.Fast, -90f)]
    [InlineData(0f, -450f, RotateMode.Fast, -90f)]
    [InlineData(0f, 720f, RotateMode.FastBeyond360, 720f)] // two full turns
    [InlineData(0f, -360f, RotateMode.FastBeyond360, -360f)]
    [InlineData(350f, 10f, RotateMode.FastBeyond360, 10f)]
    public void Rotation_fast_takes_the_shortest_way_beyond_360_does_not(float start, float target, RotateMode mode, float expectedEnd)
    {
        var k = new TweenTestContext();
        var node = k.CreateNode();
        node.LocalRotation = start;
        // Tracks the largest change in one frame. A wrap on the way would show up as one big step
        // even if the end angle were right; 350 to 370 over 8 frames must never exceed 2.5 per
        // frame.
        float maxStep = 0, last = start;
        node.LocalRotateTo(target, 1f, mode).SetEase(Ease.Linear).OnUpdate(() =>
        {
            maxStep = Math.Max(maxStep, Math.Abs(node.LocalRotation - last));
            last = node.LocalRotation;
        });
        k.Step(0.125f, 8);
        Assert.Equal(expectedEnd, node.LocalRotation, 3);
        Assert.Equal(Math.Abs(expectedEnd - start) / 8f, maxStep, 3); // a steady turn, no jump
    }

    [Fact]
    public void Backward_full_turn_over_ten_seconds_is_steady()
    {
        var k = new TweenTestContext();
        var node = k.CreateNode();
        node.RotateTo(-360f, 10f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // A quarter of the ten seconds gives a quarter of the turn: -360 × 0.25 = -90.
        k.Step(2.5f);
        Assert.Equal(-90f, node.Rotation, 3);
    }

    /// <summary>
    /// The two tweens disagree on alpha, since the colour target has 1 and the fade goes to 0. The
    /// fade's value must be the one that shows, at halfway and at the end.
    /// </summary>
    [Fact]
    public void Fade_and_colour_tween_run_on_one_renderer_at_once()
    {
        var k = new TweenTestContext();
        var sprite = k.CreateNode().AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0f, 0f, 1f, 1f);
        sprite.ColorTo(new Color(1f, 0f, 1f, 1f), 1f).SetEase(Ease.Linear);
        sprite.FadeTo(0f, 1f).SetEase(Ease.Linear);
        k.Step(0.5f);
        Assert.Equal(0.5f, sprite.Color.R, 4); // from the colour tween
        Assert.Equal(1f, sprite.Color.B, 4);
        Assert.Equal(0.5f, sprite.Color.A, 4); // from the fade
        k.Step(0.5f);
        Assert.Equal(new Color(1f, 0f, 1f, 0f), sprite.Color);
    }

    [Fact]
    public void Colour_tween_moves_all_channels_and_may_overshoot()
    {
        var k = new TweenTestContext();
        var label = k.CreateNode().AddComponent<TextLabel>();
        label.Color = new Color(0f, 0f, 0f, 0f);
        label.ColorTo(new Color(1f, 1f, 1f, 1f), 1f).SetEase(Ease.OutBack);
        // Out-back at half time is 1 - 2.70158 × 0.125 + 1.70158 × 0.25 = 1.087697. Neither the
        // colour channels nor alpha are clamped to 1.
        k.Step(0.5f);
        Assert.Equal(1.087697f, label.Color.R, 4);
        Assert.Equal(1.087697f, label.Color.A, 4);
    }

    [Fact]
    public void Node_tweens_target_the_node_and_die_with_it()
    {
        var k = new TweenTestContext();
        var parent = k.CreateNode("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var node = parent.CreateChild("c");
        // The target is a world position. The child starts at its parent's (10, 0, 0), so halfway
        // to (14, 2, 0) is (12, 1, 0).
        node.MoveTo(new Vector3(14, 2, 0), 1f).SetEase(Ease.Linear).OnKill(k.Record("kill move"));
        node.ScaleTo(2f, 1f).SetEase(Ease.Linear);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.FadeTo(0f, 1f).OnKill(k.Record("kill fade"));
        k.Step(0.5f);
        Assert.Equal(new Vector3(12, 1, 0), node.Position);
        Assert.Equal(new Vector3(1.5f), node.LocalScale);
        Assert.True(k.Tweens.IsTweening(node));

        Assert.Equal(2, node.KillTweens()); // the renderer's fade is not the node's
        Assert.Equal(new[] { "kill move" }, k.Events);
        Assert.True(k.Tweens.IsTweening(sprite));
        // The fade belongs to the sprite, so it outlived KillTweens. With the node destroyed it
        // must be gone by the end of the next step, with its kill callback run.
        node.Destroy();
        k.Step(0.25f);
        Assert.Equal(new[] { "kill move", "kill fade" }, k.Events);
        Assert.Equal(0, k.Tweens.ActiveCount);
    }

    /// <summary>
    /// Both tweens run on one node. If either wrote back the whole position from its own start, it
    /// would undo the other's axis and the result would not be (2, 4, 0).
    /// </summary>
    [Fact]
    public void Axis_moves_leave_the_other_axes_to_others()
    {
        var k = new TweenTestContext();
        var node = k.CreateNode();
        node.MoveXTo(4f, 1f).SetEase(Ease.Linear);
        node.LocalMoveYTo(8f, 1f).SetEase(Ease.Linear);
        k.Step(0.5f);
        Assert.Equal(new Vector3(2, 4, 0), node.Position);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay()
    {
        var k = new TweenTestContext();
        int calls = 0;
        var t = k.Tweens.Delay(0.5f, () => calls++).OnComplete(k.Record("complete"));
        k.Step(0.25f);
        Assert.Equal(0, calls);
        // Fires on the first of these four frames, at 0.5 s in total; the other three show that it
        // does not fire again.
        k.Step(0.25f, 4);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "complete" }, k.Events);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_task_can_wait_for_a_tween()
    {
        var k = new TweenTestContext();
        var host = k.CreateNode().AddComponent<Host>();
        var t = k.TweenValue(1f, 0.5f);
        long doneFrame = -1;
        IEnumerator Routine()
        {
            yield return t.WaitForCompletion();
            doneFrame = k.Context.Clock.FrameCount;
        }

        host.StartTask(Routine());
        k.Step(0.25f, 4);
        // Complete in the tween phase of frame 2, seen by the task in frame 3.
        Assert.Equal(3, doneFrame);
    }

    /// <summary>
    /// Once appended, the tween is run by its sequence. Kills by id or target skip it and count 0,
    /// its own Kill does nothing, and the active count of 1 covers the sequence alone.
    /// </summary>
    [Fact]
    public void Controls_and_kills_ignore_tweens_inside_a_sequence()
    {
        var k = new TweenTestContext();
        var inner = k.TweenValue(1f, 1f).SetId("x").SetTarget(k);
        k.Tweens.Sequence().Append(inner);
        Assert.Equal(0, k.Tweens.Kill("x"));
        Assert.Equal(0, k.Tweens.KillTarget(k));
        inner.Kill();
        Assert.True(inner.IsActive);
        Assert.Equal(1, k.Tweens.ActiveCount);
    }

    /// <summary>
    /// Adds nothing to Component; it exists so that a test has something on a node to call
    /// StartTask on.
    /// </summary>
    private sealed class Host : Component
    {
    }
}
