namespace Kadro.Services.RemoteConfig;

/// <summary>How the remote-configuration stand-in reaches its values.</summary>
public sealed class RemoteConfigSettings
{
    public const long DefaultMaxDocumentBytes = 1024 * 1024;

    /// <summary>Where the values come from; <see cref="RemoteConfigSource.None"/> fails every fetch as offline.</summary>
    public RemoteConfigSource Source { get; init; } = RemoteConfigSource.None;

    /// <summary>Time allowed for reading the whole document (connection, redirects and body).</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest document accepted, counted while it streams in.</summary>
    public long MaxDocumentBytes { get; init; } = DefaultMaxDocumentBytes;

    /// <summary>
    /// Fetches allowed per <see cref="ThrottleWindow"/> before further ones are refused as throttled;
    /// null never throttles (one fetch per run is all the game makes).
    /// </summary>
    public int? MaxFetchesPerWindow { get; init; }

    public TimeSpan ThrottleWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// When set, <see cref="RemoteConfigService.FetchAsync"/> waits for the read (bounded by
    /// <see cref="Timeout"/>) and returns a task that has already ended, so a continuation handed to
    /// the main thread lands at the start of the next frame in every run. For hosts that must repeat a
    /// run exactly (a fixed frame count with a seed, repeatable harness runs); the game otherwise
    /// never blocks on a fetch.
    /// </summary>
    public bool CompleteInline { get; init; }

    /// <summary>
    /// Ends an inline wait early (the program is asked to close): the fetch goes on and ends on its own,
    /// but the frame that waited for it is let go, so the close is not held up by a slow source.
    /// </summary>
    public CancellationToken StopInlineWait { get; init; }
}
