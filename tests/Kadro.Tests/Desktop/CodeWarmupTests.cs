using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

public class CodeWarmupTests
{
    [Fact]
    public void The_start_up_warm_up_plays_its_game_without_making_the_sounds_and_leaves_no_files()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        string scratch = CodeWarmup.PlayOpening(DesktopWindow.FallbackWidth, DesktopWindow.FallbackHeight);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // Making the clips allocates tens of megabytes: the way to the first frame would pay a full collection for it.
        Assert.InRange(allocated, 1, 8L << 20);
        Assert.False(Directory.Exists(scratch), scratch);
    }

    [Fact]
    public void Stopping_a_warm_up_waits_until_it_has_cleaned_up()
    {
        var cancel = new CancellationTokenSource();
        bool cleaned = false;
        var work = Task.Run(() =>
        {
            cancel.Token.WaitHandle.WaitOne();
            // What a warm-up does after it sees the stop: remove its scratch directory.
            Thread.Yield();
            cleaned = true;
        });

        new CodeWarmup.Running(work, cancel).Dispose();

        Assert.True(cleaned);
    }
}
