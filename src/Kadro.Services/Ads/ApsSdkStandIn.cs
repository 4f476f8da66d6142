namespace Kadro.Services.Ads;

public enum ApsAdNetwork
{
    Max = 0,
}

public enum ApsMraidPolicy
{
    Default = 0,
    Custom = 1,
}

public enum ApsBidFormat
{
    Banner = 0,
    Interstitial = 1,
}

/// <summary>A header-bid request: the slot and the ad size (0 x 0 for a full-screen slot).</summary>
public sealed record ApsBidRequest(string SlotId, ApsBidFormat Format, int Width, int Height);

/// <summary>A winning bid, handed on to the mediation SDK as a local extra parameter.</summary>
public sealed record ApsBidResponse(string SlotId, string BidId, double PricePoint);

public sealed record ApsBidError(int Code, string Message);

/// <summary>
/// Stand-in for the header-bidding SDK: initialisation with an app key and its network settings, and
/// bids that answer after the "bid" latency with a response (by the fill rate) or an error.
/// </summary>
public sealed class ApsSdkStandIn
{
    private const string Word = AdSdkSettings.Applovin;
    private readonly AdNetworkCore _core;
    private int _bids;

    public ApsSdkStandIn(AdNetworkCore core) => _core = core ?? throw new ArgumentNullException(nameof(core));

    public string? AppKey { get; private set; }
    public ApsAdNetwork? AdNetwork { get; private set; }
    public ApsMraidPolicy MraidPolicy { get; private set; }
    public IReadOnlyList<string> MraidVersions { get; private set; } = Array.Empty<string>();
    public bool IsInitialized => AppKey != null;

    /// <summary>Every bid request made, in order (tests read the sizes).</summary>
    public IReadOnlyList<ApsBidRequest> Requests
    {
        get
        {
            lock (_requests) return _requests.ToArray();
        }
    }

    private readonly List<ApsBidRequest> _requests = new();

    public void Initialize(string appKey) => AppKey = appKey ?? throw new ArgumentNullException(nameof(appKey));
    public void SetAdNetworkInfo(ApsAdNetwork network) => AdNetwork = network;
    public void SetMraidPolicy(ApsMraidPolicy policy) => MraidPolicy = policy;
    public void SetMraidSupportedVersions(params string[] versions) => MraidVersions = versions.ToArray();

    public void LoadBid(ApsBidRequest request, Action<ApsBidResponse> onSuccess, Action<ApsBidError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_requests) _requests.Add(request);
        if (!IsInitialized)
        {
            _core.Raise(() => onFailure(new ApsBidError(-1, "The bidding SDK is not initialised.")));
            return;
        }

        _core.Load(Word, AdKind.Bid, answer =>
        {
            if (answer == LoadAnswer.Filled) onSuccess(new ApsBidResponse(request.SlotId, $"bid-{Interlocked.Increment(ref _bids)}", 0.5));
            else onFailure(new ApsBidError(answer == LoadAnswer.NoFill ? 204 : 500, answer == LoadAnswer.NoFill ? "No bid" : "Bid request failed"));
        });
    }
}
