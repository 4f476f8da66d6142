namespace Kadro.Services.Attribution;

/// <summary>The attribution service: in-app events such as completed matches and the ad funnel.</summary>
public interface IAttributionService
{
    /// <summary>Sends an in-app event with its value map (which may be empty).</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);
}
