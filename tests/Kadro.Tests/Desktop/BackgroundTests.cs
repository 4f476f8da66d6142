using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

public class BackgroundTests
{
    [SkippableFact]
    public async Task Loading_work_runs_on_a_thread_of_its_own_below_the_frames_priority()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "thread priorities are set on Linux only");
        int callerThread = Environment.CurrentManagedThreadId;
        int? nice = null, thread = null;
        await Background.Run(() =>
        {
            thread = Environment.CurrentManagedThreadId;
            // The nice value is field 19 of the thread's stat line, counted after the command's closing parenthesis.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            nice = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]);
        });

        Assert.NotEqual(callerThread, thread);
        Assert.True(nice >= 10, $"nice {nice}");
        // What follows the work does not go on at that priority, on that thread.
        Assert.NotEqual(thread, Environment.CurrentManagedThreadId);
    }
}
