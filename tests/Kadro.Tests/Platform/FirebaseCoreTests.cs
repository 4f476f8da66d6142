/*
 * Checks that FirebaseCore reports its dependency check through the GameContext: the work ends
 * elsewhere, but the callback runs only when the test steps a frame. SimulatedStatus picks the
 * outcome. A second test checks that For returns one core per context.
 */
using Kadro.Engine;
using Kadro.Services.Firebase;

namespace Kadro.Tests.PlatformTests;

public class FirebaseCoreTests
{
    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableOther, false)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public void The_check_result_comes_back_on_the_main_thread_in_the_next_frame(DependencyStatus simulated, bool appExpected)
    {
        var ctx = new GameContext();
        var core = FirebaseCore.For(ctx);
        core.SimulatedStatus = simulated;
        int mainThread = Environment.CurrentManagedThreadId;
        DependencyStatus? seen = null;
        int seenOnThread = -1;
        bool appWhenCalled = false;

        // This task ends once the result is handed to the context, before the callback has run.
        var handedOver = core.CheckAndFixDependencies(status =>
        {
            seen = status;
            seenOnThread = Environment.CurrentManagedThreadId;
            appWhenCalled = core.DefaultAppExists;
        });
        // Spinning keeps the test on its own thread; after an await it could resume on another,
        // and the comparison with mainThread would mean nothing.
        Assert.True(SpinWait.SpinUntil(() => handedOver.IsCompleted, TimeSpan.FromSeconds(10)));

        Assert.Null(seen); // nothing touches game state from the worker
        Assert.False(core.DefaultAppExists);
        ctx.Step(1f / 60f);

        Assert.Equal(simulated, seen);
        Assert.Equal(mainThread, seenOnThread);
        // Read inside the callback, so the default app must already exist when the status arrives.
        Assert.Equal(appExpected, appWhenCalled);
        Assert.Equal(appExpected, core.DefaultAppExists);
        Assert.Equal(simulated, core.LastStatus);
    }

    [Fact]
    public void Each_context_has_its_own_core()
    {
        var a = new GameContext();
        var b = new GameContext();
        Assert.Same(FirebaseCore.For(a), FirebaseCore.For(a));
        Assert.NotSame(FirebaseCore.For(a), FirebaseCore.For(b));
    }
}
