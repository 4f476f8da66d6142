namespace Kadro.Services.Analytics;

/// <summary>The analytics service the game reports events to.</summary>
public interface IAnalyticsService
{
    /// <summary>Sends an event with its parameters.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Sends an event without parameters.</summary>
    void LogEvent(string name);
}
