using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// Work that runs while the loading screen is up (painting the pictures) on a thread of its
/// own at a lower scheduling priority: the frames being drawn meanwhile, and the software GL's rasteriser
/// threads, come first when the machine is busy. <c>KADRO_NO_BACKGROUND_PRIORITY=1</c> leaves such threads at the
/// usual priority.
/// </summary>
internal static partial class Background
{
    /// <summary>Runs <paramref name="work"/> on a new thread at a lower priority; what awaits it goes on elsewhere, not on that thread.</summary>
    public static Task Run(Action work, CancellationToken cancel = default) =>
        Task.Factory.StartNew(() =>
        {
            Lower();
            work();
        }, cancel, TaskCreationOptions.LongRunning | TaskCreationOptions.RunContinuationsAsynchronously, TaskScheduler.Default);

    private const int PrioProcess = 0; // PRIO_PROCESS: with a thread id, that thread alone
    private const int Nice = 10;

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <summary>Lowers this thread's priority (Linux; elsewhere it runs as it is).</summary>
    private static void Lower()
    {
        if (!OperatingSystem.IsLinux() || TuningSwitch.IsOff("KADRO_NO_BACKGROUND_PRIORITY")) return;
        try
        {
            SetPriority(PrioProcess, GetTid(), Nice);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: the work runs at the usual priority.
        }
    }
}
