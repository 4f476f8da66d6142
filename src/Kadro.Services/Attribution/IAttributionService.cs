namespace Kadro.Services.Attribution;

/// <summary>Which mediation network earned an ad revenue.</summary>
public enum MediationNetwork
{
    GoogleAdMob = 0,
    ApplovinMax = 1,
}

/// <summary>One ad impression's revenue: the network, its mediation kind, the amount, the currency and extra values.</summary>
public sealed record AdRevenueData(string MonetizationNetwork, MediationNetwork MediationNetwork, double Revenue, string Currency,
    IReadOnlyDictionary<string, string> AdditionalParameters);

/// <summary>The attribution service: in-app events such as completed matches and the ad funnel, and ad revenue.</summary>
public interface IAttributionService
{
    /// <summary>Sends an in-app event with its value map (which may be empty).</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    /// <summary>Reports the revenue of one ad impression.</summary>
    void LogAdRevenue(AdRevenueData revenue);
}
