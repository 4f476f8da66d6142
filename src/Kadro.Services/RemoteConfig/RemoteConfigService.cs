using Kadro.Engine;
using Kadro.Services.CrashReport;
using Kadro.Services.Firebase;

namespace Kadro.Services.RemoteConfig;

/// <summary>The fetch failed; <see cref="RemoteConfigService.Info"/> says how.</summary>
public sealed class RemoteConfigFetchFailedException : Exception
{
    public RemoteConfigFetchFailedException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Stand-in for the outside remote-configuration service, with the contract the game relies on:
/// an asynchronous fetch on a worker thread (its task completes, faults on failure, or is canceled),
/// fetch information (status, failure reason, throttle end, last fetch time), an activation that makes
/// the fetched values the ones read, and values read as boolean, number or text — a key the service
/// does not define reads false, 0 and empty text.
/// <para>
/// Its values come from <see cref="RemoteConfigSettings.Source"/>: a JSON object of key to boolean,
/// number or string. A source that cannot be read, or is not such an object, is a failed fetch with
/// one logged error, and nothing of it is kept.
/// </para>
/// <para>
/// Activation is a local copy and completes within the call, so values read right after starting
/// it are the fetched ones (the game starts the activation without waiting for it).
/// </para>
/// One instance per game context (<see cref="DefaultInstance"/>).
/// </summary>
public sealed class RemoteConfigService : IDisposable
{
    private readonly object _gate = new();
    private readonly ILogSink _log;
    private readonly Func<DateTime> _utcNow;
    private readonly Func<bool> _appReady;
    private readonly HttpMessageInvoker _http;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly Queue<DateTime> _recentFetches = new();
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private CancellationTokenSource? _inFlightCancel;
    private int _inFlight;
    private ConfigInfo _info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    /// <param name="appReady">Whether the services' default app exists; a fetch before that fails.</param>
    public RemoteConfigService(RemoteConfigSettings settings, ILogSink log, Func<bool>? appReady = null, Func<DateTime>? utcNow = null,
        HttpMessageHandler? handler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _appReady = appReady ?? (() => true);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _http = new HttpMessageInvoker(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, UseProxy = false });
    }

    public RemoteConfigSettings Settings { get; }

    /// <summary>The context's instance; created with no source (offline) unless <see cref="Register"/> ran first.</summary>
    public static RemoteConfigService DefaultInstance(GameContext context) =>
        context.Services.TryGet<RemoteConfigService>(out var existing) ? existing : Register(context, new RemoteConfigSettings());

    /// <summary>Installs the context's instance with these settings (the host does this before the game starts).</summary>
    public static RemoteConfigService Register(GameContext context, RemoteConfigSettings settings)
    {
        var service = Create(context, settings);
        context.Services.Set(service);
        return service;
    }

    /// <summary>Fetches need the service core's default app (the dependency check made it); lines go to the crash log.</summary>
    private static RemoteConfigService Create(GameContext context, RemoteConfigSettings settings)
    {
        var core = FirebaseCore.For(context);
        return new RemoteConfigService(settings, new CrashReportLogSink(CrashReportService.For(context)), () => core.DefaultAppExists);
    }

    public ConfigInfo Info
    {
        get
        {
            lock (_gate) return _info;
        }
    }

    /// <summary>
    /// Starts a fetch on a worker thread. The task completes when the values were read, faults with
    /// <see cref="RemoteConfigFetchFailedException"/> when the fetch failed (the source, the document,
    /// or throttling), and is canceled by <see cref="CancelFetches"/>. With a zero cache expiration
    /// the source is always read; otherwise values fetched within that age are reused.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        DateTime now = _utcNow();
        CancellationTokenSource cancel;
        lock (_gate)
        {
            if (!_appReady())
            {
                _log.Error("Remote configuration: fetch refused, the services' default app does not exist yet");
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                return Task.FromException(new RemoteConfigFetchFailedException("the default app does not exist"));
            }

            if (cacheExpiration > TimeSpan.Zero && _info.FetchTime != DateTime.MinValue && now - _info.FetchTime < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Success };
                return Task.CompletedTask;
            }

            if (IsThrottled(now, out var until))
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
                return Task.FromException(new RemoteConfigFetchFailedException($"fetching is throttled until {until:O}"));
            }

            _recentFetches.Enqueue(now);
            _inFlightCancel ??= CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
            cancel = _inFlightCancel;
            _inFlight++;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }

        var fetch = Task.Run(() => FetchOnWorkerAsync(cancel.Token), CancellationToken.None);
        if (Settings.CompleteInline) WaitQuietly(fetch, Settings.StopInlineWait);
        return fetch;
    }

    /// <summary>Waits for the task to end, or for <paramref name="stop"/>; how it ended stays on the task for the caller to read.</summary>
    private static void WaitQuietly(Task task, CancellationToken stop)
    {
        try
        {
            task.Wait(stop);
        }
        catch (AggregateException)
        {
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Cancels every fetch in flight: their tasks end canceled and store nothing.</summary>
    public void CancelFetches()
    {
        lock (_gate)
        {
            _inFlightCancel?.Cancel();
            _inFlightCancel = null;
        }
    }

    /// <summary>Makes the last fetched values the ones read. True when there were fetched values to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            bool changed = !ReferenceEquals(_active, _fetched);
            _active = _fetched;
            return Task.FromResult(changed);
        }
    }

    /// <summary>The activated value of a key; an undefined key gives <see cref="ConfigValue.Undefined"/>.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            return _active.TryGetValue(key, out var text) ? new ConfigValue(text, ValueSource.RemoteValue) : ConfigValue.Undefined;
        }
    }

    /// <summary>The activated keys, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate) return _active.Keys.ToArray();
        }
    }

    /// <summary>Sets the fetch information as a finished fetch would leave it (tests of the completion handling).</summary>
    internal void SetInfo(ConfigInfo info)
    {
        lock (_gate) _info = info;
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _http.Dispose();
    }

    private bool IsThrottled(DateTime now, out DateTime until)
    {
        until = DateTime.MinValue;
        if (Settings.MaxFetchesPerWindow is not int max) return false;
        while (_recentFetches.Count > 0 && now - _recentFetches.Peek() >= Settings.ThrottleWindow) _recentFetches.Dequeue();
        if (_recentFetches.Count < max) return false;
        until = _recentFetches.Peek() + Settings.ThrottleWindow;
        return true;
    }

    private async Task FetchOnWorkerAsync(CancellationToken cancel)
    {
        Dictionary<string, string>? values = null;
        string? failure = null;
        bool offline = false;
        try
        {
            byte[] bytes = await Settings.Source.ReadAsync(Settings.Timeout, Settings.MaxDocumentBytes, _http, cancel).ConfigureAwait(false);
            values = RemoteConfigDocument.TryParse(bytes, out failure);
            if (values == null) failure = $"{Settings.Source}: {failure}";
        }
        catch (RemoteConfigSourceException ex)
        {
            failure = ex.Message;
            offline = ex.Offline;
        }
        catch (OperationCanceledException)
        {
            lock (_gate) _inFlight--;
            throw;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, this fetch is over: a fetch left counted in flight would keep every
            // later status pending for the rest of the run.
            failure = $"{Settings.Source}: {ex.GetType().Name}: {ex.Message}";
        }

        lock (_gate)
        {
            _inFlight--;
            if (values != null) _fetched = values;
            // A newer fetch still under way keeps the status pending, as the real service reports it.
            if (_inFlight > 0) _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
            else if (values != null) _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = _utcNow() };
            else _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        }

        if (values != null) return;
        if (offline) _log.Debug("Remote configuration: no source (" + failure + "); the fetch fails as it would offline");
        else _log.Error("Remote configuration: fetch failed, nothing stored: " + failure);
        throw new RemoteConfigFetchFailedException(failure!);
    }
}
