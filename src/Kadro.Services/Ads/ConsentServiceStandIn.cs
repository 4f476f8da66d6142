using System.Buffers;
using System.Text.Json;
using Kadro.Engine;

namespace Kadro.Services.Ads;

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

public sealed record ConsentError(int ErrorCode, string Message);

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>A consent form waiting for the player's answer; the game draws it and passes the answer on.</summary>
public sealed class ConsentForm
{
    private readonly Action<bool> _answer;
    private int _answered;

    internal ConsentForm(Action<bool> answer) => _answer = answer;

    public bool Answered => Volatile.Read(ref _answered) != 0;

    /// <summary>The player's choice: allow ads or not. Only the first answer counts.</summary>
    public void Answer(bool consent)
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0) _answer(consent);
    }
}

/// <summary>
/// Stand-in for the privacy-consent service: an information update, then a consent form when one is
/// required (a player with no stored answer, when the settings require consent). The player's answer is
/// kept in <see cref="FileName"/> in the data directory (memory only without one), so the form is shown
/// once. Both steps answer after the configured latency on the scheduler's thread, or with the configured
/// error. <see cref="CanRequestAds"/> is the answer: true when consent is not required or was given.
/// </summary>
public sealed class ConsentServiceStandIn
{
    public const string FileName = "consent.json";

    private readonly AdSdkScheduler _scheduler;
    private readonly ConsentSettings _settings;
    private readonly string? _path;
    private readonly ILogSink _log;
    private readonly object _gate = new();
    // Status and the stored answer are written on the scheduler's thread and read on the game's: both
    // under the gate, so a reader never sees one of them new and the other old.
    private bool? _stored;
    private ConsentStatus _status = ConsentStatus.Unknown;
    private ConsentForm? _pending;

    public ConsentServiceStandIn(ConsentSettings settings, AdSdkScheduler scheduler, string? dataDirectory, ILogSink log)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _path = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        _stored = ReadStored();
    }

    public ConsentStatus Status
    {
        get
        {
            lock (_gate) return _status;
        }
    }

    public ConsentRequestParameters? LastParameters { get; private set; }

    /// <summary>Whether ads may be requested: consent not required, or given.</summary>
    public bool CanRequestAds
    {
        get
        {
            lock (_gate) return _status == ConsentStatus.NotRequired || (_status == ConsentStatus.Obtained && _stored == true);
        }
    }

    /// <summary>The form on show, waiting for the player; null when none is.</summary>
    public ConsentForm? PendingForm
    {
        get
        {
            lock (_gate) return _pending is { Answered: false } ? _pending : null;
        }
    }

    /// <summary>Brings the consent information up to date; <paramref name="onUpdated"/> gets null or the error.</summary>
    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        LastParameters = parameters;
        _scheduler.After(_settings.Latency, () =>
        {
            if (_settings.UpdateError)
            {
                onUpdated(new ConsentError(1, "Consent information could not be updated (offline)."));
                return;
            }

            lock (_gate) _status = _stored.HasValue ? ConsentStatus.Obtained : _settings.Required ? ConsentStatus.Required : ConsentStatus.NotRequired;
            onUpdated(null);
        });
    }

    /// <summary>
    /// Shows the form when consent is required and not yet given; <paramref name="onDismissed"/> gets null
    /// (answered, or nothing to ask) or the error.
    /// </summary>
    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        _scheduler.After(_settings.Latency, () =>
        {
            if (_settings.FormError)
            {
                onDismissed(new ConsentError(2, "The consent form could not be loaded."));
                return;
            }

            if (Status != ConsentStatus.Required)
            {
                onDismissed(null);
                return;
            }

            lock (_gate)
            {
                _pending = new ConsentForm(consent =>
                {
                    Keep(consent);
                    _scheduler.After(0, () => onDismissed(null));
                });
            }
        });
    }

    private void Keep(bool consent)
    {
        lock (_gate)
        {
            _stored = consent;
            _status = ConsentStatus.Obtained;
        }

        if (_path == null) return;
        // The plain writer, not the reflection serializer: that would compile itself in the frame of the
        // player's first answer and keep its code resident, for one key.
        var buffer = new ArrayBufferWriter<byte>(32);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("consent", consent);
            w.WriteEndObject();
        }

        try
        {
            GuardedFile.Write(_path, buffer.WrittenSpan, durable: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"Cannot keep the consent answer in {_path}: {ex.Message}; it holds for this session only.");
        }
    }

    private bool? ReadStored()
    {
        if (_path == null) return null;
        var bytes = GuardedFile.ReadBytes(_path, GuardedFile.SettingsLimit, _log, "The consent answer", "the player will be asked again");
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("consent", out var c)
                && c.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return c.GetBoolean();
            _log.Error($"{_path} holds no consent answer; the player will be asked again.");
        }
        catch (JsonException ex)
        {
            _log.Error($"Cannot read the consent answer in {_path}: {ex.Message}; the player will be asked again.");
        }

        return null;
    }
}

public enum AppState
{
    Foreground = 0,
    Background = 1,
}

/// <summary>
/// Stand-in for the ad SDK's app-state notifier: the app going to the background or coming back. On the
/// desktop that is the window being minimised and restored; the game reports it, and the notifier tells its
/// subscribers on the scheduler's thread, as the real one does.
/// </summary>
public sealed class AppStateNotifierStandIn
{
    private readonly AdSdkScheduler _scheduler;

    public AppStateNotifierStandIn(AdSdkScheduler scheduler) => _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));

    public event Action<AppState>? AppStateChanged;

    public int SubscriberCount => AppStateChanged?.GetInvocationList().Length ?? 0;

    public void Report(AppState state) => _scheduler.After(0, () => AppStateChanged?.Invoke(state));
}
