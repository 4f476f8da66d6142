/*
 * Runs iterators as cooperative tasks: Start queues a handle and steps it at once, and StepFrame
 * and StepEndOfFrame later resume handles whose wait is over. Each step goes through Advance,
 * which moves the iterator on top of the handle's stack and has SetWait turn the yielded value
 * into a wait kind plus its data, which IsReady tests in later frames. Stopping only marks a
 * handle; the two step methods drop marked handles after their loops. Nothing here locks, so calls
 * must not overlap across threads.
 */
using System.Collections;

namespace Kadro.Engine;

/// <summary>Handle of a running resumable task.</summary>
public sealed class TaskHandle
{
    /// <summary>
    /// The top routine is the one being stepped; those below wait for it to end. An empty stack
    /// means the task is over.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal TaskHandle(Component? owner) => Owner = owner;

    public Component? Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal WaitKind Kind;
    /// <summary>
    /// Absolute time on the scene or real clock, whichever Kind selects; the other kinds ignore it.
    /// </summary>
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal TaskHandle? Awaited;
    internal long LastStepFrame;

    /// <summary>Stops the task; it never resumes.</summary>
    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        Awaited = null;
    }
}

internal enum WaitKind
{
    NextFrame,
    SceneSeconds,
    RealSeconds,
    Until,
    While,
    EndOfFrame,
    Task,
}

/// <summary>
/// Steps resumable tasks (C# iterators). A task runs immediately up to its first yield when
/// started, and afterwards at most once per frame in the task phase; end-of-frame waits resume
/// after the after-layout steps. An exception inside a task stops that task and is logged.
/// </summary>
public sealed class TaskRunner
{
    private readonly GameContext _context;
    private readonly List<TaskHandle> _tasks = new();

    internal TaskRunner(GameContext context) => _context = context;

    public int Count => _tasks.Count;

    public TaskHandle Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner);
        handle.Stack.Push(routine);
        // Counts the first step as this frame's, so StepFrame does not step the task again before
        // the next frame.
        handle.LastStepFrame = _context.Clock.FrameCount;
        // Listed before its first step, so a StopAllOf call made by the routine itself already
        // finds it.
        _tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    public void StopAllOf(Component owner)
    {
        foreach (var t in _tasks)
        {
            // Stop leaves the list alone, so this loop may go on; Count includes the stopped task
            // until the next removal.
            if (ReferenceEquals(t.Owner, owner)) t.Stop();
        }
    }

    internal void StepFrame()
    {
        long frame = _context.Clock.FrameCount;
        // Routines may start tasks during the loop. An index tolerates the list growing, where
        // foreach would throw.
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning || t.LastStepFrame == frame || t.Kind == WaitKind.EndOfFrame) continue;
            if (IsReady(t)) Resume(t, frame);
        }

        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    internal void StepEndOfFrame()
    {
        long frame = _context.Clock.FrameCount;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            // LastStepFrame is not tested, so a task that yielded this wait in the task phase
            // still resumes in the same frame.
            if (t.IsRunning && t.Kind == WaitKind.EndOfFrame) Resume(t, frame);
        }

        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    private bool IsReady(TaskHandle t) => t.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.SceneSeconds => _context.Clock.TimePrecise >= t.ResumeAt,
        WaitKind.RealSeconds => _context.Clock.RealTimePrecise >= t.ResumeAt,
        WaitKind.Until => t.Condition!(),
        WaitKind.While => !t.Condition!(),
        WaitKind.Task => !t.Awaited!.IsRunning,
        _ => true,
    };

    private void Resume(TaskHandle t, long frame)
    {
        t.LastStepFrame = frame;
        Advance(t);
    }

    private void Advance(TaskHandle t)
    {
        while (t.IsRunning && t.Stack.Count > 0)
        {
            var top = t.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _context.Log.Error($"Task stopped by an exception: {ex}");
                t.Stop();
                return;
            }

            // The routine may have stopped its own task, which empties the stack; going on would
            // pop an empty stack.
            if (!t.IsRunning) return;
            if (!moved)
            {
                // The routine below continues within the same step, so the end of a nested routine
                // costs no extra frame.
                t.Stack.Pop();
                continue;
            }

            if (SetWait(t, top.Current)) return;
        }

        if (t.Stack.Count == 0) t.IsRunning = false;
    }

    /// <summary>Records what the task waits for; false when the yielded value is a nested routine already pushed.</summary>
    private bool SetWait(TaskHandle t, object? yielded)
    {
        t.Condition = null;
        t.Awaited = null;
        switch (yielded)
        {
            case null:
                t.Kind = WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                t.Kind = WaitKind.SceneSeconds;
                // Yielding 0.5 seconds at time 10 gives 10.5; the first task phase at or after
                // that resumes the task.
                t.ResumeAt = _context.Clock.TimePrecise + s.Seconds;
                return true;
            case WaitRealSeconds r:
                t.Kind = WaitKind.RealSeconds;
                t.ResumeAt = _context.Clock.RealTimePrecise + r.Seconds;
                return true;
            case WaitUntil u:
                t.Kind = WaitKind.Until;
                t.Condition = u.Condition;
                return true;
            case WaitWhile w:
                t.Kind = WaitKind.While;
                t.Condition = w.Condition;
                return true;
            case WaitEndOfFrame:
                t.Kind = WaitKind.EndOfFrame;
                return true;
            case TaskHandle h:
                t.Kind = WaitKind.Task;
                t.Awaited = h;
                return true;
            case IEnumerator nested:
                // False makes Advance step the nested routine at once.
                t.Stack.Push(nested);
                return false;
            default:
                // Unknown values behave as a frame wait, so a stray yield never stalls a task.
                t.Kind = WaitKind.NextFrame;
                return true;
        }
    }
}
