using Kadro.Engine;
using Kadro.Services.Analytics;

namespace Kadro.Services.Attribution;

/// <summary>
/// Stand-in for the outside attribution service: every in-app event is appended to
/// <c>attribution.jsonl</c> in the data directory (or kept in memory when there is none), in the
/// same line shape as the analytics record.
/// </summary>
public sealed class AttributionServiceStandIn : IAttributionService
{
    public const string FileName = "attribution.jsonl";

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
}
