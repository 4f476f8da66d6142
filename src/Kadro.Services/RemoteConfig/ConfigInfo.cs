namespace Kadro.Services.RemoteConfig;

/// <summary>How the last fetch ended.</summary>
public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>Why the last failed fetch failed.</summary>
public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>What the service knows about its fetches, read after a fetch task has ended.</summary>
/// <param name="LastFetchStatus">Outcome of the latest fetch; pending while one is in flight.</param>
/// <param name="LastFetchFailureReason">Meaningful when the status is a failure.</param>
/// <param name="ThrottledEndTime">Until when fetches are refused (UTC); meaningful for a throttled failure.</param>
/// <param name="FetchTime">When the last successful fetch completed (UTC); <see cref="DateTime.MinValue"/> before any.</param>
public readonly record struct ConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);
