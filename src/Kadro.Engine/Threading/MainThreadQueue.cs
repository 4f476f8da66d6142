using System.Collections.Concurrent;

namespace Kadro.Engine;

/// <summary>
/// Work handed over from other threads; it runs on the main thread at the start of the next frame,
/// in the order it was queued.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ILogSink _log;

    internal MainThreadQueue(ILogSink log) => _log = log;

    public int Pending => _queue.Count;

    public void Enqueue(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    internal void Drain()
    {
        // Only what was queued before the drain started runs now; work queued by work runs next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _log.Error($"Main-thread work failed: {ex}");
            }
        }
    }
}
