using Kadro.Engine;
using Kadro.Services.Analytics;

namespace Quenda.Analytics;

/// <summary>
/// The one entry point for analytics events. Events are held in a queue until the game manager
/// learns that the analytics service is ready; from then on they are sent at once, and the queue
/// is sent by one later flush (so events logged between readiness and the flush arrive before the
/// older queued ones). The queue and flag belong to the current game context.
/// </summary>
public static class AnalyticsHelper
{
    private static AnalyticsState State => AnalyticsState.Of(GameContext.Current);

    /// <summary>Whether events go straight to the service (set when the service reports ready).</summary>
    public static bool firebaseReadyToUse
    {
        get => State.firebaseReadyToUse;
        set => State.firebaseReadyToUse = value;
    }

    /// <summary>Number of events waiting for the flush.</summary>
    public static int QueuedCount => State.m_FireBaseCustomEventQueue.Count;

    public static void LogEvent(string eventName) => LogEvent(eventName, null);

    /// <summary>Sends the event now when the service is ready, otherwise queues it. Parameters may be null.</summary>
    public static void LogEvent(string eventName, params AnalyticsParameter[]? parameters)
    {
        var context = GameContext.Current;
        var state = AnalyticsState.Of(context);
        if (state.firebaseReadyToUse)
        {
            Send(context, eventName, parameters);
            Logger.d("Instantly Firebase Log: ", eventName);
        }
        else
        {
            state.m_FireBaseCustomEventQueue.Add(new FirebaseCustomEventData(eventName, parameters));
        }
    }

    /// <summary>Sends every queued event in queue order, then empties the queue.</summary>
    public static void FirebaseLogQueuedEvents()
    {
        var context = GameContext.Current;
        var queue = AnalyticsState.Of(context).m_FireBaseCustomEventQueue;
        Logger.d("Log queued events! Count: ", queue.Count);
        if (queue.Count == 0) return;
        foreach (var ev in queue)
        {
            Send(context, ev.eventName, ev.parameters);
            Logger.d("Queued Firebase Log: ", ev.eventName);
        }

        queue.Clear();
    }

    private static void Send(GameContext context, string eventName, AnalyticsParameter[]? parameters)
    {
        var service = ReportingServices.Analytics(context);
        if (parameters == null || parameters.Length == 0) service.LogEvent(eventName);
        else service.LogEvent(eventName, parameters);
    }
}
