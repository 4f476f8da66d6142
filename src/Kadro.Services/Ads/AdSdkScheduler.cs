using System.Diagnostics;
using Kadro.Engine;

namespace Kadro.Services.Ads;

/// <summary>
/// Time and threads of the ad network stand-ins. Real networks answer on their own threads after some
/// time; so do these (<see cref="Worker"/>). For runs that must repeat exactly, <see cref="Frames"/>
/// counts the same delays on the game's real-time clock and answers between frames on the main thread,
/// always at the same frame. Either way the game hands every answer over through its main-thread queue.
/// </summary>
public abstract class AdSdkScheduler
{
    /// <summary>Seconds on this scheduler's clock.</summary>
    public abstract double Now { get; }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now (0: as soon as possible, never inside the call).</summary>
    public abstract void After(double seconds, Action action);

    /// <summary>Answers on thread-pool threads after wall-clock delays.</summary>
    public static AdSdkScheduler Worker(ILogSink log) => new WorkerScheduler(log);

    /// <summary>Answers on the main thread, between frames, once the game's real-time clock has passed the delay.</summary>
    public static AdSdkScheduler Frames(GameContext context) => new FrameScheduler(context.MainThread, context.Clock, context.Log);

    private static void Run(Action action, ILogSink log)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            // A fault in a network's answer must not take the network's thread (or the frame) with it.
            log.Error("Ad network answer failed: " + ex);
        }
    }

    private sealed class WorkerScheduler : AdSdkScheduler
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private readonly ILogSink _log;

        public WorkerScheduler(ILogSink log) => _log = log;

        public override double Now => _watch.Elapsed.TotalSeconds;

        public override void After(double seconds, Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            var delay = TimeSpan.FromSeconds(Math.Max(0, seconds));
            _ = Task.Run(async () =>
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                Run(action, _log);
            });
        }
    }

    private sealed class FrameScheduler : AdSdkScheduler
    {
        private readonly MainThreadQueue _queue;
        private readonly Clock _clock;
        private readonly ILogSink _log;

        public FrameScheduler(MainThreadQueue queue, Clock clock, ILogSink log)
        {
            _queue = queue;
            _clock = clock;
            _log = log;
        }

        public override double Now => _clock.RealTimePrecise;

        public override void After(double seconds, Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            double due = _clock.RealTimePrecise + Math.Max(0, seconds);
            Action check = null!;
            // One delegate per delay, queued again as it is: waiting allocates nothing per frame.
            check = () =>
            {
                // Work queued by queued work runs in the next frame's drain, so this looks once per frame.
                if (_clock.RealTimePrecise + 1e-9 >= due) Run(action, _log);
                else _queue.Enqueue(check);
            };
            _queue.Enqueue(check);
        }
    }
}
