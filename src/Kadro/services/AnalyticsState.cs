using Kadro.Engine;
using Kadro.Services;

namespace Quenda.Analytics;

/// <summary>
/// The analytics queue and ready flag of one game context. The helper is static, so its state lives
/// here, one per context, so that games running side by side (tests) never share a queue.
/// </summary>
public sealed class AnalyticsState
{
    internal readonly List<FirebaseCustomEventData> m_FireBaseCustomEventQueue = new();

    /// <summary>Set by the game manager once the analytics service reports its dependencies available.</summary>
    public bool firebaseReadyToUse { get; set; }

    /// <summary>Events waiting for the flush, oldest first.</summary>
    public IReadOnlyList<FirebaseCustomEventData> Queue => m_FireBaseCustomEventQueue;

    /// <summary>The state of the given context, created on first use.</summary>
    public static AnalyticsState Of(GameContext context) => context.Services.GetOrAdd(static () => new AnalyticsState());
}
