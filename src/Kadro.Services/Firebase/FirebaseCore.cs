using Kadro.Engine;

namespace Kadro.Services.Firebase;

/// <summary>The app object that exists once the dependency check has succeeded.</summary>
public sealed class FirebaseApp
{
    internal FirebaseApp(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// Stand-in for the core of the outside service suite (analytics, remote configuration, crash
/// reports). Its dependency check completes on a worker thread, as the real one does, and its result
/// is handed back to the main thread through the context's <see cref="MainThreadQueue"/>: the
/// continuation and the creation of <see cref="DefaultApp"/> happen at the start of a later frame.
/// The result is <see cref="DependencyStatus.Available"/> unless a test sets <see cref="SimulatedStatus"/>.
/// One instance per game context (<see cref="For"/>).
/// </summary>
public sealed class FirebaseCore
{
    public const string DefaultAppName = "[DEFAULT]";

    private readonly MainThreadQueue _mainThread;
    private readonly List<Action> _whenAppExists = new();

    public FirebaseCore(MainThreadQueue mainThread) => _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));

    /// <summary>The context's instance, created on first use.</summary>
    public static FirebaseCore For(GameContext context) => context.Services.GetOrAdd(context, static c => new FirebaseCore(c.MainThread));

    /// <summary>What the next checks report (tests set a failure here before the check starts).</summary>
    public DependencyStatus SimulatedStatus { get; set; } = DependencyStatus.Available;

    /// <summary>How long the worker takes before it reports (zero: at once).</summary>
    public TimeSpan SimulatedLatency { get; set; } = TimeSpan.Zero;

    /// <summary>
    /// When set, the check does not wait for a worker: its result is queued for the main thread on the
    /// calling thread, so it lands at the start of the next frame in every run and
    /// <see cref="SimulatedLatency"/> is ignored. For hosts that must repeat a run exactly (a fixed
    /// frame count with a seed, repeatable harness runs).
    /// </summary>
    public bool CompleteInline { get; set; }

    /// <summary>The default app; null until a check has reported <see cref="DependencyStatus.Available"/> on the main thread.</summary>
    public FirebaseApp? DefaultApp { get; private set; }

    public bool DefaultAppExists => DefaultApp != null;

    /// <summary>
    /// Runs <paramref name="action"/> now when the default app exists, else on the main thread as soon as
    /// a check creates it (before that check's own continuation); never, when no check ever succeeds.
    /// </summary>
    public void WhenDefaultAppExists(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (DefaultAppExists) action();
        else _whenAppExists.Add(action);
    }

    /// <summary>Result of the last check delivered to the main thread, or null while none has been.</summary>
    public DependencyStatus? LastStatus { get; private set; }

    /// <summary>
    /// Starts the check. <paramref name="onMainThread"/> runs on the main thread at the start of the
    /// first frame after the worker finished, after <see cref="DefaultApp"/> was created on success.
    /// The returned task completes when the worker has handed the result over (tests wait on it).
    /// </summary>
    public Task CheckAndFixDependencies(Action<DependencyStatus> onMainThread)
    {
        ArgumentNullException.ThrowIfNull(onMainThread);
        var status = SimulatedStatus;
        var latency = SimulatedLatency;
        if (CompleteInline)
        {
            HandOver(status, onMainThread);
            return Task.CompletedTask;
        }

        return Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero) await Task.Delay(latency).ConfigureAwait(false);
            HandOver(status, onMainThread);
        });
    }

    private void HandOver(DependencyStatus status, Action<DependencyStatus> onMainThread) =>
        _mainThread.Enqueue(() =>
        {
            LastStatus = status;
            if (status == DependencyStatus.Available && DefaultApp == null)
            {
                DefaultApp = new FirebaseApp(DefaultAppName);
                var waiting = _whenAppExists.ToArray();
                _whenAppExists.Clear();
                foreach (var action in waiting) action();
            }

            onMainThread(status);
        });
}
