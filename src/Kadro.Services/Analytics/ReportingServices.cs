using Kadro.Engine;
using Kadro.Services.Attribution;

namespace Kadro.Services.Analytics;

/// <summary>Puts the analytics and attribution stand-ins into a context's services.</summary>
public static class ReportingServices
{
    /// <param name="dataDirectory">Where the JSON-lines records go; null keeps them in memory.</param>
    public static void Register(GameContext context, string? dataDirectory)
    {
        context.Services.Set<IAnalyticsService>(new AnalyticsServiceStandIn(dataDirectory, context.Log));
        context.Services.Set<IAttributionService>(new AttributionServiceStandIn(dataDirectory, context.Log));
    }

    /// <summary>The context's analytics service; an in-memory stand-in is added when none was registered.</summary>
    public static IAnalyticsService Analytics(GameContext context) =>
        context.Services.GetOrAdd<IAnalyticsService, ILogSink>(context.Log, static log => new AnalyticsServiceStandIn(null, log));

    /// <summary>The context's attribution service; an in-memory stand-in is added when none was registered.</summary>
    public static IAttributionService Attribution(GameContext context) =>
        context.Services.GetOrAdd<IAttributionService, ILogSink>(context.Log, static log => new AttributionServiceStandIn(null, log));
}
