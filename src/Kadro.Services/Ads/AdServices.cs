using Kadro.Engine;
using Kadro.Services.Purchasing;

namespace Kadro.Services.Ads;

/// <summary>
/// The ad, consent and store stand-ins of one game context, sharing one settings record, one scheduler
/// and one house-ad stage. The host installs them (<see cref="Register"/>) before the game starts;
/// <see cref="For"/> finds them (and installs the unfilled, answer-between-frames set when none was).
/// </summary>
public sealed class AdServices
{
    private AdServices(AdSdkSettings settings, AdSdkScheduler scheduler, string? dataDirectory, ILogSink log, int seed)
    {
        Settings = settings;
        Scheduler = scheduler;
        Stage = new HouseAdStage();
        Core = new AdNetworkCore(settings, scheduler, Stage, log, seed);
        Admob = new AdmobSdkStandIn(Core);
        Max = new MaxSdkStandIn(Core);
        Aps = new ApsSdkStandIn(Core);
        Consent = new ConsentServiceStandIn(settings.Consent, scheduler, dataDirectory, log);
        AppState = new AppStateNotifierStandIn(scheduler);
        Purchases = new PurchaseServiceStandIn(settings.Purchase, scheduler);
    }

    public AdSdkSettings Settings { get; }
    public AdSdkScheduler Scheduler { get; }
    public HouseAdStage Stage { get; }
    public AdNetworkCore Core { get; }
    public AdmobSdkStandIn Admob { get; }
    public MaxSdkStandIn Max { get; }
    public ApsSdkStandIn Aps { get; }
    public ConsentServiceStandIn Consent { get; }
    public AppStateNotifierStandIn AppState { get; }
    public PurchaseServiceStandIn Purchases { get; }

    /// <param name="inline">Answer between frames on the game's real-time clock (repeatable runs) instead of on worker threads.</param>
    /// <param name="seed">Seed of the fill decisions when the settings name none.</param>
    public static AdServices Register(GameContext context, AdSdkSettings settings, string? dataDirectory, bool inline, int seed)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        var scheduler = inline ? AdSdkScheduler.Frames(context) : AdSdkScheduler.Worker(context.Log);
        var services = new AdServices(settings, scheduler, dataDirectory, context.Log, seed);
        context.Services.Set(services);
        return services;
    }

    public static AdServices For(GameContext context) =>
        context.Services.TryGet<AdServices>(out var s) ? s : Register(context, AdSdkSettings.Unfilled, null, inline: true, seed: 1);
}
