using Kadro.Engine;

namespace Kadro.Services;

/// <summary>Hands the end of a worker-thread task back to the game's main thread.</summary>
public static class MainThreadTaskExtensions
{
    /// <summary>
    /// Runs <paramref name="continuation"/> with the ended task on the main thread, at the start of the
    /// first frame after the task ended (whether it completed, faulted or was canceled).
    /// </summary>
    public static void ContinueWithOnMainThread<TTask>(this TTask task, MainThreadQueue mainThread, Action<TTask> continuation) where TTask : Task
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(t => mainThread.Enqueue(() => continuation((TTask)t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
