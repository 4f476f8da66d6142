/*
 * Drives coroutine-style tasks through a GameContext and checks in which frame they resume. A test
 * gets a context and a Host from Make, starts iterators on the host, then calls ctx.Step by hand,
 * so time and frame count move only when the test says so. The iterators report back through
 * captured locals, which the test reads between steps. StartTask already runs an iterator to its
 * first wait, so some results exist before any step.
 */
using System.Collections;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class TaskRunnerTests
{
    /// <summary>
    /// An empty component: it only gives the tasks an owner, whose node can be destroyed to end
    /// them.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Builds a context with an empty loaded scene and a host in it. The clock stands at frame 0,
    /// which the expected frame numbers below count from.
    /// </summary>
    private static (GameContext ctx, Host host) Make()
    {
        var ctx = new GameContext(new GameContextOptions { Seed = 1 });
        ctx.Scenes.Register("s", _ => { });
        ctx.Scenes.LoadNow("s");
        var host = ctx.Scenes.CreateObject("host").AddComponent<Host>();
        return (ctx, host);
    }

    [Fact]
    public void Task_runs_to_first_yield_at_once_and_then_once_per_frame()
    {
        var (ctx, host) = Make();
        var log = new List<long>();
        IEnumerator R()
        {
            while (true)
            {
                log.Add(ctx.Clock.FrameCount);
                yield return null;
            }
        }

        host.StartTask(R());
        Assert.Equal(new long[] { 0 }, log);
        ctx.Step(1 / 60f);
        ctx.Step(1 / 60f);
        Assert.Equal(new long[] { 0, 1, 2 }, log);
    }

    [Fact]
    public void Scene_seconds_stop_with_time_scale_zero_but_real_seconds_do_not()
    {
        var (ctx, host) = Make();
        bool scene = false, real = false;
        IEnumerator S()
        {
            yield return Wait.Seconds(0.5f);
            scene = true;
        }

        IEnumerator R()
        {
            yield return Wait.RealSeconds(0.5f);
            real = true;
        }

        host.StartTask(S());
        host.StartTask(R());
        ctx.Clock.TimeScale = 0;
        // 40 steps of 1/60 s make about 0.67 real seconds, past the 0.5 s wait, while scene time
        // stands still. The 31 steps after the scale is restored make about 0.517 s, one frame
        // more than the 30 that would land on 0.5 and depend on rounding.
        for (int i = 0; i < 40; i++) ctx.Step(1 / 60f);
        Assert.True(real);
        Assert.False(scene);
        ctx.Clock.TimeScale = 1;
        for (int i = 0; i < 31; i++) ctx.Step(1 / 60f);
        Assert.True(scene);
    }

    [Fact]
    public void Nested_task_runs_to_its_end_and_destroying_the_owner_stops_it()
    {
        var (ctx, host) = Make();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner1");
            yield return null;
            steps.Add("inner2");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            steps.Add("outer");
            yield return Wait.Until(() => false);
            steps.Add("never");
        }

        var handle = host.StartTask(Outer());
        ctx.Step(1 / 60f);
        // The start logged inner1 and a single step gave the other two, so the outer task goes on
        // in the same frame its nested task ends, with no frame lost between them.
        Assert.Equal(new[] { "inner1", "inner2", "outer" }, steps);
        host.Node.Destroy();
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void End_of_frame_resumes_after_after_layout_in_the_same_frame()
    {
        var (ctx, host) = Make();
        long resumedAt = -1;
        IEnumerator R()
        {
            yield return null;
            // The first yield moves the task into frame 1. With only one step taken, a wait that
            // lasted until the next frame would leave resumedAt at -1.
            yield return Wait.EndOfFrame;
            resumedAt = ctx.Clock.FrameCount;
        }

        host.StartTask(R());
        ctx.Step(1 / 60f);
        Assert.Equal(1, resumedAt);
    }

    [Theory]
    [InlineData(new[] { 0 }, 0L)]
    [InlineData(new[] { 0, 0 }, 0L)]
    [InlineData(new[] { 3 }, 3L)]
    [InlineData(new[] { 1, 4, 0 }, 4L)]
    public void Waiting_for_callbacks_resumes_in_the_frame_the_last_one_calls_back(int[] callBackAtFrame, long resumedAt)
    {
        // For { 1, 4, 0 } the third callback answers during StartTask, the first before step 1 and
        // the second before step 4; that step raises the frame count to 4 and resumes the task.
        // With only zeros the task finishes inside StartTask, so the loop never runs.
        var (ctx, host) = Make();
        var later = new List<(int Frame, Action Done)>();
        long? resumed = null;
        IEnumerator R()
        {
            yield return Wait.ForCallbacks(callBackAtFrame.Select(frame => (Action<Action>)(done =>
            {
                if (frame == 0) done();
                else later.Add((frame, done));
            })).ToArray());
            resumed = ctx.Clock.FrameCount;
        }

        host.StartTask(R());
        for (int frame = 1; frame <= 5 && resumed == null; frame++)
        {
            // The callbacks come from the frame step, before the tasks of that frame resume.
            foreach (var (at, done) in later.Where(l => l.Frame == frame)) done();
            ctx.Step(1 / 60f);
        }

        Assert.Equal(resumedAt, resumed);
    }

    [Fact]
    public void A_callback_that_comes_twice_counts_once_and_an_answer_reaches_the_task()
    {
        var (ctx, host) = Make();
        Action? first = null, second = null;
        Action<string>? answer = null;
        string? answered = null;
        bool resumed = false;
        IEnumerator R()
        {
            yield return Wait.ForCallbacks(done => first = done, done => second = done);
            yield return Wait.ForCallback<string>(done => answer = done, a => answered = a);
            resumed = true;
        }

        host.StartTask(R());
        // Two calls of the same callback must not pass for two answers. The starter of the second
        // wait is what sets answer, so a null answer after the step shows the task is still held
        // by the first wait.
        first!();
        first();
        ctx.Step(1 / 60f);
        Assert.Null(answer);

        second!();
        ctx.Step(1 / 60f);
        Assert.NotNull(answer);
        answer!("yes");
        ctx.Step(1 / 60f);

        Assert.True(resumed);
        Assert.Equal("yes", answered);
    }
}
