using Kadro.Engine;
using Kadro.Services.Analytics;

namespace Kadro.Services.Attribution;

/// <summary>
/// Stand-in for the outside attribution service: every in-app event is appended to
/// <c>attribution.jsonl</c> in the data directory (or kept in memory when there is none), in the
/// same line shape as the analytics record. An ad revenue report is a line named <see cref="AdRevenueEventName"/>
/// with the network, the mediation kind, the revenue, the currency and the extra values.
/// </summary>
public sealed class AttributionServiceStandIn : IAttributionService
{
    public const string FileName = "attribution.jsonl";
    public const string AdRevenueEventName = "ad_revenue";

    /// <param name="dataDirectory">The game's data directory, or null for the in-memory mode.</param>
    public AttributionServiceStandIn(string? dataDirectory, ILogSink log, Func<DateTime>? utcNow = null) =>
        Recorder = new EventLineRecorder(dataDirectory == null ? null : Path.Combine(dataDirectory, FileName), log, utcNow);

    public EventLineRecorder Recorder { get; }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventValues);
        var pairs = new KeyValuePair<string, object>[eventValues.Count];
        int i = 0;
        foreach (var (k, v) in eventValues) pairs[i++] = new(k, v);
        Recorder.Record(eventName, pairs);
    }

    public void LogAdRevenue(AdRevenueData revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        var pairs = new List<KeyValuePair<string, object>>
        {
            new("monetization_network", revenue.MonetizationNetwork),
            new("mediation_network", revenue.MediationNetwork.ToString()),
            new("revenue", revenue.Revenue),
            new("currency", revenue.Currency),
        };
        foreach (var (k, v) in revenue.AdditionalParameters) pairs.Add(new(k, v));
        Recorder.Record(AdRevenueEventName, pairs);
    }
}
