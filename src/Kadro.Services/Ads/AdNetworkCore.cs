using Kadro.Engine;

namespace Kadro.Services.Ads;

/// <summary>How a load ended on a network.</summary>
internal enum LoadAnswer
{
    Filled,
    NoFill,
    Error,
    Empty,
}

/// <summary>
/// What both network stand-ins share: their settings, the seeded fill decisions, the scheduler that
/// answers later (on a worker thread or between frames) and the stage the game draws house ads from.
/// </summary>
public sealed class AdNetworkCore
{
    private readonly object _gate = new();
    private readonly Random _random;
    private int _nextCreative;

    public AdNetworkCore(AdSdkSettings settings, AdSdkScheduler scheduler, HouseAdStage stage, ILogSink log, int seed)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        Stage = stage ?? throw new ArgumentNullException(nameof(stage));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        _random = new Random(settings.Seed ?? seed);
    }

    public AdSdkSettings Settings { get; }
    public AdSdkScheduler Scheduler { get; }
    public HouseAdStage Stage { get; }
    public ILogSink Log { get; }

    /// <summary>Every load started so far, by network and kind (tests and the demo read it).</summary>
    public int LoadCount(string network, AdKind kind)
    {
        lock (_gate) return _loads.TryGetValue((network, kind), out int n) ? n : 0;
    }

    private readonly Dictionary<(string, AdKind), int> _loads = new();

    /// <summary>
    /// Starts a load: after the kind's latency <paramref name="answer"/> runs with the outcome (by fault, then
    /// by fill rate), once, twice, or never, as the settings say. The fill decision is taken now, so runs
    /// with one seed fill the same loads.
    /// </summary>
    internal void Load(string network, AdKind kind, Action<LoadAnswer> answer)
    {
        var s = Settings.For(network, kind);
        LoadAnswer outcome;
        lock (_gate)
        {
            _loads[(network, kind)] = LoadCount(network, kind) + 1;
            double roll = _random.NextDouble();
            outcome = s.Fault switch
            {
                AdFault.LoadError => LoadAnswer.Error,
                AdFault.EmptyAnswer => LoadAnswer.Empty,
                _ => roll < s.FillRate ? LoadAnswer.Filled : LoadAnswer.NoFill,
            };
        }

        if (s.Fault == AdFault.NoAnswer) return;
        Scheduler.After(s.Latency, () => answer(outcome));
        if (s.Fault == AdFault.AnswerTwice) Scheduler.After(s.Latency + 0.05, () => answer(outcome));
    }

    /// <summary>The next house promotion, in turn.</summary>
    internal int NextCreative()
    {
        lock (_gate) return _nextCreative++ % HouseAdStage.CreativeCount;
    }

    /// <summary>Runs a network event soon, on the network's side (never inside the caller).</summary>
    internal void Raise(Action raise) => Scheduler.After(0, raise);
}
