/*
 * Checks how AnalyticsHelper queues events until firebaseReadyToUse is set, and where they go
 * afterwards. The helper's static members act on the current context, so NewContext makes each
 * context it builds current, and a test switches back with MakeCurrent. Results are read from the
 * service's Recorder, the queue count and the memory log.
 */
using Kadro.Engine;
using Kadro.Services.Analytics;
using Quenda.Analytics;

namespace Kadro.Tests.Analytics;

public class AnalyticsHelperTests
{
    /// <summary>
    /// The service is registered before any event is logged, so the helper finds this one. A second
    /// call makes the newer context current, and later helper calls go there.
    /// </summary>
    private static (GameContext Context, AnalyticsServiceStandIn Service, MemoryLogSink Log) NewContext()
    {
        var log = new MemoryLogSink();
        var context = new GameContext(new GameContextOptions { Log = log });
        var service = new AnalyticsServiceStandIn(null, log);
        context.Services.Set<IAnalyticsService>(service);
        context.MakeCurrent();
        return (context, service, log);
    }

    [Fact]
    public void Events_wait_for_readiness_and_the_flush_sends_them_after_the_direct_ones()
    {
        var (_, service, log) = NewContext();
        AnalyticsHelper.LogEvent("first_start_loading");
        AnalyticsHelper.LogEvent("start_game", new AnalyticsParameter("level", "1"));
        Assert.Empty(service.Recorder.Events);
        Assert.Equal(2, AnalyticsHelper.QueuedCount);

        // Setting the flag does not flush: the next event goes out alone and overtakes the two
        // still queued.
        AnalyticsHelper.firebaseReadyToUse = true;
        AnalyticsHelper.LogEvent("use_spin", new AnalyticsParameter("level", "1"));
        Assert.Equal(new[] { "use_spin" }, service.Recorder.Names);

        AnalyticsHelper.FirebaseLogQueuedEvents();
        Assert.Equal(new[] { "use_spin", "first_start_loading", "start_game" }, service.Recorder.Names);
        // Index 2 is start_game, which shows that its parameter survived the wait in the queue.
        Assert.Equal("1", service.Recorder.Events[2]["level"]);
        Assert.Empty(service.Recorder.Events[1].Parameters);
        Assert.Equal(0, AnalyticsHelper.QueuedCount);

        // The queue was emptied: a second flush sends nothing again.
        AnalyticsHelper.FirebaseLogQueuedEvents();
        Assert.Equal(3, service.Recorder.Events.Count);
        // Lines are matched whole, so the double space and the trailing space count. The 2 comes
        // from the first flush, the 0 from the second.
        Assert.Contains("D Log queued events! Count:  2 ", log.Lines);
        Assert.Contains("D Log queued events! Count:  0 ", log.Lines);
        Assert.Contains("D Queued Firebase Log:  start_game ", log.Lines);
        Assert.Contains("D Instantly Firebase Log:  use_spin ", log.Lines);
    }

    [Fact]
    public void Without_readiness_the_queue_is_never_sent()
    {
        var (_, service, _) = NewContext();
        for (int i = 0; i < 5; i++) AnalyticsHelper.LogEvent("end_game");
        Assert.Equal(5, AnalyticsHelper.QueuedCount);
        Assert.Empty(service.Recorder.Events);
    }

    [Fact]
    public void Each_context_has_its_own_queue_and_flag()
    {
        var (a, serviceA, _) = NewContext();
        AnalyticsHelper.firebaseReadyToUse = true;
        // The new context is current with its own flag still false, so the next event is queued
        // although the first context is ready.
        var (b, serviceB, _) = NewContext();
        AnalyticsHelper.LogEvent("start_game");
        Assert.Equal(1, AnalyticsHelper.QueuedCount);

        // Back in the first context the flag is still set, so the same call sends at once and only
        // its own service sees the event.
        a.MakeCurrent();
        AnalyticsHelper.LogEvent("start_game");
        Assert.Single(serviceA.Recorder.Events);
        Assert.Empty(serviceB.Recorder.Events);
        Assert.False(AnalyticsState.Of(b).firebaseReadyToUse);
    }

    [Fact]
    public void A_context_without_a_registered_service_records_in_memory()
    {
        var context = new GameContext();
        AnalyticsHelper.firebaseReadyToUse = true;
        AnalyticsHelper.LogEvent("use_bomb", new AnalyticsParameter("level", "3"));
        // Asking for the service after the event returns the very instance that recorded it, so
        // the fallback is kept for the context and not made anew on each request.
        var service = Assert.IsType<AnalyticsServiceStandIn>(ReportingServices.Analytics(context));
        Assert.Equal("use_bomb", Assert.Single(service.Recorder.Events).Name);
    }
}
