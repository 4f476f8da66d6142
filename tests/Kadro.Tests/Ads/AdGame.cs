using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Tests.Game;

namespace Kadro.Tests.Ads;

/// <summary>The real game headless with ad networks of a test's choosing, and taps on what they put on screen.</summary>
internal static class AdGame
{
    /// <summary>Networks that fill every load quickly and ask no consent.</summary>
    public static AdSdkSettings Quick { get; } = AdSdkSettings.Default with
    {
        InitDelay = 0.1,
        Consent = new ConsentSettings { Required = false, Latency = 0 },
        Kinds = Enum.GetValues<AdKind>().ToDictionary(k => k, k => AdSdkSettings.Default.For("admob", k) with { FillRate = 1, Latency = 0.5 }),
    };

    public static GameHarness Create(AdSdkSettings settings, MemoryPreferenceStore? preferences = null, bool tutorialDone = true, int seed = 1)
    {
        var h = new GameHarness(seed, preferences, start: false, adSettings: settings);
        if (tutorialDone) h.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        return h;
    }

    /// <summary>Started and stepped until the game plays.</summary>
    public static GameHarness Start(AdSdkSettings settings, MemoryPreferenceStore? preferences = null, Action<GameHarness>? beforeStart = null, int seed = 1)
    {
        var h = Create(settings, preferences, seed: seed);
        beforeStart?.Invoke(h);
        KadroApp.Start(h.Context);
        Flow.AwaitServicesCheck(h);
        Assert.True(h.StepUntil(() => Flow.Manager(h).pState == GameState.Playing, 60 * 20), "the game never reached Playing");
        return h;
    }

    public static AdManager Ads(GameHarness h) => h.Find<AdManager>()!;

    public static AdServices Networks(GameHarness h) => AdServices.For(h.Context);

    public static HouseAdScreen Screen(GameHarness h) => h.Find<HouseAdScreen>()!;

    public static void Tap(GameHarness h, UIButton button) => h.TapScreen(button.Node.GetComponent<RectNode>()!.ScreenRect.Center);

    public static void Tap(GameHarness h, Rect rect) => h.TapScreen(rect.Center);

    /// <summary>Closes the full-screen ad on show through its close button, once it can be closed.</summary>
    public static void CloseAd(GameHarness h)
    {
        var screen = Screen(h);
        Assert.True(h.StepUntil(() => screen.CloseButtonScreenRect != null, 60 * 30), "the ad never offered its close button");
        Tap(h, screen.CloseButtonScreenRect!.Value);
        Assert.True(h.StepUntil(() => Networks(h).Stage.FullScreen == null && screen.pShownAd == null, 10));
    }

    /// <summary>Steps until at least this much real time has passed since the context started.</summary>
    public static void StepToRealTime(GameHarness h, double seconds)
    {
        while (h.Context.Clock.RealTimePrecise < seconds) h.Step();
    }

    public static IReadOnlyList<string> Funnel(GameHarness h) =>
        Kadro.Services.Analytics.ReportingServices.Attribution(h.Context) is Kadro.Services.Attribution.AttributionServiceStandIn a
            ? a.Recorder.Names
            : Array.Empty<string>();

    /// <summary>The three booster stocks, by booster.</summary>
    public static Dictionary<BoosterType, int> Stocks(BoosterController boosters) => new()
    {
        [BoosterType.ROTATE] = boosters.pRotateRemainingCount,
        [BoosterType.SWITCH] = boosters.pSwitchRemainingCount,
        [BoosterType.BOMB] = boosters.pBombRemainingCount,
    };
}
