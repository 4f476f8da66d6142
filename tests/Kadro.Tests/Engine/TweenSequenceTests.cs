/*
 * Checks the timeline rules of Sequence: layout, callbacks, loops, easing, nesting, killing and
 * late additions. A TweenTestContext supplies the tween system, a Value for TweenValue to animate
 * and an Events list; each test builds a sequence, advances it with Step or Kill, and compares
 * events and values. Steps are binary fractions such as 0.25, so positions add up without
 * rounding. Building has to come before the first Step, since a started sequence takes no more
 * items.
 */
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class TweenSequenceTests
{
    /// <summary>
    /// Logs the clock's time at the end of the step in which the event fell, not the exact position
    /// on the timeline.
    /// </summary>
    private static Tweener Probe(TweenTestContext k, string name, float duration) =>
        k.Tweens.To(() => 0f, _ => { }, 1f, duration)
            .OnStart(() => k.Events.Add($"start {name}@{k.Context.Clock.Time:0.##}"))
            .OnComplete(() => k.Events.Add($"complete {name}@{k.Context.Clock.Time:0.##}"));

    [Fact]
    public void Append_join_insert_intervals_and_delays_lay_out_the_timeline()
    {
        var k = new TweenTestContext();
        var s = k.Tweens.Sequence()
            .Append(Probe(k, "A", 1f)) // [0, 1]
            .Join(Probe(k, "B", 0.5f)) // with A: [0, 0.5]
            .AppendInterval(0.5f) // end 1.5
            .Join(Probe(k, "C", 0.25f)) // at the interval's start: [1, 1.25]
            .Append(Probe(k, "D", 1f).SetDelay(0.25f)) // [1.75, 2.75]
            .Insert(0.25f, Probe(k, "E", 0.5f).SetLoops(2)) // [0.25, 1.25]
            .PrependInterval(1f); // everything 1 s later
        s.OnComplete(() => k.Events.Add($"complete seq@{k.Context.Clock.Time:0.##}"));
        // The items end at 2.75 and the prepended second shifts them all. E ends at 1.25, inside
        // that span, so inserting it adds no length.
        Assert.Equal(3.75f, s.Duration);
        Assert.Equal(1, k.Tweens.ActiveCount); // the inner tweens left the top level

        // 16 steps make 4 s, just past the end at 3.75.
        k.Step(0.25f, 16);
        // Within one step, events follow the timeline: at clock 2 A completes before C starts. D
        // starts at 2.75 because its own delay of 0.25 counts after the 1 s shift and the end at
        // 1.5.
        Assert.Equal(new[]
        {
            "start A@1", "start B@1", "start E@1.25", "complete B@1.5", "complete A@2", "start C@2",
            "complete E@2.25", "complete C@2.25", "start D@2.75", "complete D@3.75", "complete seq@3.75",
        }, k.Events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Callbacks_fire_once_for_a_lt_p_le_b_and_at_0_on_the_first_step()
    {
        var k = new TweenTestContext();
        // The callbacks at 0.5 already stretch the sequence to 0.5, so the interval runs from
        // there to 0.75.
        var s = k.Tweens.Sequence()
            .InsertCallback(0f, k.Record("at 0"))
            .InsertCallback(0.5f, k.Record("at 0.5"))
            .InsertCallback(0.5f, k.Record("at 0.5 too"))
            .AppendInterval(0.25f)
            .AppendCallback(k.Record("at end"))
            .OnComplete(k.Record("complete"));
        Assert.Equal(0.75f, s.Duration);
        k.Step(0.25f);
        Assert.Equal(new[] { "at 0" }, k.Events);
        k.Step(0.25f); // (0.25, 0.5] includes 0.5
        Assert.Equal(new[] { "at 0", "at 0.5", "at 0.5 too" }, k.Events);
        k.Step(0.125f); // (0.5, 0.625] does not fire 0.5 again
        Assert.Equal(3, k.Events.Count);
        // Runs past the end at 0.75; the callback sitting on the end still fires, and before the
        // sequence's own completion.
        k.Step(1f);
        Assert.Equal(new[] { "at 0", "at 0.5", "at 0.5 too", "at end", "complete" }, k.Events);
    }

    [Fact]
    public void One_big_step_fires_everything_in_timeline_order()
    {
        var k = new TweenTestContext();
        // "b" is added before "a" but lies later, so position decides and not the order of the
        // calls. T fills [0.5, 0.75] and "c" sits at 0.75.
        k.Tweens.Sequence()
            .InsertCallback(0.5f, k.Record("b"))
            .InsertCallback(0.25f, k.Record("a"))
            .Append(Probe(k, "T", 0.25f))
            .AppendCallback(k.Record("c"));
        k.Step(5f);
        // T starts and completes within the same step, so both events carry the clock value 5.
        Assert.Equal(new[] { "a", "b", "start T@5", "complete T@5", "c" }, k.Events);
    }

    [Fact]
    public void Endless_restart_loop_plays_each_cycle_to_its_end_then_rewinds()
    {
        var k = new TweenTestContext();
        var s = k.Tweens.Sequence()
            .InsertCallback(0f, k.Record("zero"))
            .Append(k.TweenValue(10f, 1f).SetEase(Ease.Linear).OnComplete(k.Record("inner complete")))
            .Append(k.TweenValue(20f, 1f).SetEase(Ease.Linear))
            .AppendCallback(k.Record("end"))
            .SetLoops(-1)
            .OnStepComplete(k.Record("step"))
            .OnComplete(k.Record("complete"));
        k.Step(0.25f, 7);
        // 7 steps reach 1.75 s, three quarters through the second tween from 10 to 20.
        Assert.Equal(17.5f, k.Value, 4);
        Assert.Equal(new[] { "zero", "inner complete" }, k.Events);
        k.Step(0.5f); // 1.75 -> 2.25 crosses the wrap
        // At the wrap the old cycle is finished first, then the callback at 0 of the new cycle
        // fires, and only then is the step reported.
        Assert.Equal(new[] { "end", "zero", "step" }, k.Events.Skip(2));
        Assert.Equal(2.5f, k.Value, 4); // the first tween's start value was restored, then play went on
        k.Step(0.25f, 33); // to 10.5 s: five loops in all
        Assert.Equal(5, k.Events.Count(e => e == "step"));
        Assert.Equal(5, k.Events.Count(e => e == "end"));
        Assert.Equal(5, k.Events.Count(e => e == "inner complete")); // at 1, 3, 5, 7, 9 s
        // Once at the very start and once after each of the five wraps.
        Assert.Equal(6, k.Events.Count(e => e == "zero"));
        Assert.DoesNotContain("complete", k.Events);
        Assert.True(s.IsActive);
        Assert.Equal(5, s.CompletedLoops);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_silently()
    {
        var k = new TweenTestContext();
        var s = k.Tweens.Sequence()
            .Append(k.TweenValue(10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, k.Record("half"))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(k.Record("complete"));
        // 1.5 s is halfway through the return leg, so the value is back at 5.
        k.Step(0.25f, 6);
        Assert.Equal(5f, k.Value, 4);
        k.Step(0.25f, 2);
        Assert.Equal(0f, k.Value, 4);
        // The return leg passes 0.5 again, yet "half" is there only once: callbacks fire on the
        // forward leg alone.
        Assert.Equal(new[] { "half", "complete" }, k.Events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Sequence_ease_bends_its_timeline()
    {
        var k = new TweenTestContext();
        k.Tweens.Sequence().Append(k.TweenValue(10f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);
        k.Step(0.5f);
        // InQuad maps half the time to 0.5² = 0.25 of the timeline, and the linear inner tween
        // turns that into 2.5.
        Assert.Equal(2.5f, k.Value, 4);
    }

    [Fact]
    public void Nested_sequence_plays_on_the_outer_timeline()
    {
        var k = new TweenTestContext();
        var inner = k.Tweens.Sequence().AppendInterval(0.5f).AppendCallback(k.Record("inner end"));
        k.Tweens.Sequence().Append(Probe(k, "A", 1f)).Append(inner).AppendCallback(k.Record("outer end")).SetLoops(2);
        // One cycle is 1 s of A plus 0.5 s of the inner sequence, so 12 steps make 3 s, exactly
        // both loops.
        k.Step(0.25f, 12);
        // "start A" is missing from the second loop: OnStart is reported once, whereas the inner
        // completion and the callbacks come again in each cycle.
        Assert.Equal(new[]
        {
            "start A@0.25", "complete A@1", "inner end", "outer end",
            "complete A@2.5", "inner end", "outer end",
        }, k.Events);
    }

    [Fact]
    public void Kill_by_id_and_complete_first_skip_the_callbacks_inside()
    {
        var k = new TweenTestContext();
        var s = k.Tweens.Sequence()
            .Append(k.TweenValue(10f, 1f).OnComplete(k.Record("inner complete")))
            .AppendCallback(k.Record("callback"))
            .SetId(42)
            .OnComplete(k.Record("complete"))
            .OnKill(k.Record("kill"));
        k.Step(0.25f);
        // The returned count is 1: the sequence goes as a whole, and its inner tween is not
        // counted separately.
        Assert.Equal(1, k.Tweens.Kill(42));
        Assert.Equal(new[] { "kill" }, k.Events);
        // A plain kill leaves the value where it stood instead of moving it to the end.
        Assert.True(k.Value < 10f);

        k.Events.Clear();
        var t = k.Tweens.Sequence()
            .Append(k.TweenValue(10f, 1f).OnComplete(k.Record("inner complete")))
            .Append(k.TweenValue(30f, 1f))
            .AppendCallback(k.Record("callback"))
            .OnComplete(k.Record("complete"))
            .OnKill(k.Record("kill"));
        t.Kill(complete: true); // never played: inner start values are read in order on the way
        Assert.Equal(30f, k.Value);
        // Completing jumps to the end values and reports only the sequence's own completion and
        // kill; the inner OnComplete and the callback stay silent.
        Assert.Equal(new[] { "complete", "kill" }, k.Events);
    }

    [Fact]
    public void Kill_from_a_sequence_callback_stops_the_rest_of_the_step()
    {
        var k = new TweenTestContext();
        // Declared ahead so that the callback can capture it; the callback runs during Step, when
        // the real sequence has been assigned.
        Sequence s = null!;
        s = k.Tweens.Sequence()
            .InsertCallback(0.5f, () =>
            {
                k.Events.Add("first");
                s.Kill();
            })
            .InsertCallback(0.5f, k.Record("second"))
            .Append(k.TweenValue(1f, 1f))
            .OnKill(k.Record("kill"));
        // The step passes both callbacks at 0.5 and would carry the tween 0.25 s in. The kill in
        // the first must stop both, so "second" is absent and Value stays 0.
        k.Step(0.75f);
        Assert.Equal(new[] { "first", "kill" }, k.Events);
        Assert.Equal(0f, k.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Items_added_after_the_start_are_ignored_with_an_error()
    {
        var k = new TweenTestContext();
        var s = k.Tweens.Sequence().AppendInterval(1f);
        // This first step starts the sequence, and from then on its contents are fixed.
        k.Step(0.25f);
        var late = k.TweenValue(1f, 1f);
        // The refused Append still returns the sequence, so the chain goes on and the callback is
        // refused in turn.
        s.Append(late).AppendCallback(k.Record("late"));
        Assert.Equal(1f, s.Duration);
        Assert.False(late.IsInSequence); // it simply plays on its own
        // The refusal is reported through the context's log, not by an exception.
        Assert.Contains(((MemoryLogSink)k.Context.Log).Errors, e => e.Contains("started"));
        k.Step(1f);
        Assert.Empty(k.Events);

        // Nor can a sequence grow once it sits inside another: the outer timeline holds its length.
        var inner = k.Tweens.Sequence().AppendInterval(0.5f);
        var outer = k.Tweens.Sequence().Append(inner);
        // The inner sequence has not been stepped yet; being nested is enough to close it.
        inner.AppendInterval(1f);
        Assert.Equal(0.5f, inner.Duration);
        Assert.Equal(0.5f, outer.Duration);
    }

    [Fact]
    public void An_endless_tween_plays_once_inside_a_sequence()
    {
        var k = new TweenTestContext();
        var s = k.Tweens.Sequence().Append(k.TweenValue(1f, 0.5f).SetLoops(-1));
        // One cycle of 0.5 s counts. An endless item would leave the sequence without a finite
        // length, so the loop count is overruled and an error logged.
        Assert.Equal(0.5f, s.Duration);
        Assert.NotEmpty(((MemoryLogSink)k.Context.Log).Errors);
    }
}
