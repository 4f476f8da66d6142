using Kadro.Services.Analytics;

namespace Quenda.Analytics;

/// <summary>An analytics event waiting in the queue until the analytics service is ready.</summary>
public readonly struct FirebaseCustomEventData
{
    public FirebaseCustomEventData(string eventName, AnalyticsParameter[]? parameters)
    {
        this.eventName = eventName;
        this.parameters = parameters;
    }

#pragma warning disable IDE1006 // the field names are the ones the game's code has always used
    public readonly string eventName;

    /// <summary>The event's parameters, or null for a bare event.</summary>
    public readonly AnalyticsParameter[]? parameters;
#pragma warning restore IDE1006
}
