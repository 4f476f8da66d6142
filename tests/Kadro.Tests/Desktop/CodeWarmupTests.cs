using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

public class CodeWarmupTests
{
    [Fact]
    public void The_start_up_warm_up_builds_and_steps_a_game_without_making_the_sounds()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        CodeWarmup.PlayOpening(DesktopWindow.FallbackWidth, DesktopWindow.FallbackHeight);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Making the clips allocates tens of megabytes: the way to the first frame would pay a full collection for it.
        Assert.InRange(allocated, 1, 8L << 20);
    }
}
