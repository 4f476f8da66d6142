using Kadro.Engine;

namespace Kadro.Services.Analytics;

/// <summary>
/// Stand-in for the outside analytics service: every event it is sent is appended to
/// <c>analytics.jsonl</c> in the data directory (or kept in memory when there is none), so a
/// session's reporting can be read back.
/// </summary>
public sealed class AnalyticsServiceStandIn : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <param name="dataDirectory">The game's data directory, or null for the in-memory mode.</param>
    public AnalyticsServiceStandIn(string? dataDirectory, ILogSink log, Func<DateTime>? utcNow = null) =>
        Recorder = new EventLineRecorder(dataDirectory == null ? null : Path.Combine(dataDirectory, FileName), log, utcNow);

    public EventLineRecorder Recorder { get; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var pairs = new KeyValuePair<string, object>[parameters.Count];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = new(parameters[i].Name, parameters[i].Value);
        Recorder.Record(name, pairs);
    }

    public void LogEvent(string name) => Recorder.Record(name, Array.Empty<KeyValuePair<string, object>>());
}
