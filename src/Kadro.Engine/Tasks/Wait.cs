using System.Collections;

namespace Kadro.Engine;

/// <summary>
/// What a resumable task may yield. <c>yield return null</c> waits for the next frame; an
/// <see cref="System.Collections.IEnumerator"/> runs as a nested task to its end; a
/// <see cref="TaskHandle"/> waits until that task ends; anything else below is a wait.
/// </summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

/// <summary>Waits the given seconds of scene time (stops while the time scale is 0).</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until the condition is true (checked once per frame in the task phase).</summary>
public sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile : WaitInstruction
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Resumes at the end of the current frame, after the after-layout steps.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    internal WaitEndOfFrame() { }
}

/// <summary>Factory for the wait instructions; the stateless ones are shared instances.</summary>
public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static object? NextFrame => null;
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);

    /// <summary>
    /// For a resumable task (<c>yield return</c> it): starts every operation, each handed the callback
    /// that says it is done, and waits a frame at a time until all have said so. An operation that calls
    /// back while it is being started costs no frame.
    /// </summary>
    public static IEnumerator ForCallbacks(params Action<Action>[] starts)
    {
        int pending = starts.Length;
        foreach (var start in starts)
        {
            // An operation that calls back twice is done once.
            bool called = false;
            start(() =>
            {
                if (called) return;
                called = true;
                pending--;
            });
        }

        while (pending > 0) yield return null;
    }

    /// <summary>Starts the operation with its done callback and waits until it has called it (see <see cref="ForCallbacks"/>).</summary>
    public static IEnumerator ForCallback(Action<Action> start) => ForCallbacks(start);

    /// <summary>As <see cref="ForCallback(Action{Action})"/> for an operation that answers with a value, handed to <paramref name="answered"/> first.</summary>
    public static IEnumerator ForCallback<T>(Action<Action<T>> start, Action<T> answered) =>
        ForCallbacks(done => start(value =>
        {
            answered(value);
            done();
        }));
}
