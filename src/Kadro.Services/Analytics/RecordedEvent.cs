namespace Kadro.Services.Analytics;

/// <summary>An event as a stand-in service received it, with the UTC time it arrived.</summary>
public sealed record RecordedEvent(DateTime Time, string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    /// <summary>The value of a parameter, or null when the event has no such parameter.</summary>
    public object? this[string parameter]
    {
        get
        {
            foreach (var p in Parameters)
            {
                if (p.Key == parameter) return p.Value;
            }

            return null;
        }
    }
}
