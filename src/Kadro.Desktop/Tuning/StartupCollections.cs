using System.Runtime;

namespace Kadro.Desktop;

/// <summary>
/// Until the first frame is shown, the collector runs in low-latency mode: no full collection on the way to it,
/// whatever the machine's load makes of the start's timing. <c>KADRO_NO_STARTUP_LOW_LATENCY=1</c> leaves the
/// collector's usual mode.
/// </summary>
internal static class StartupCollections
{
    private static GCLatencyMode s_usual = GCLatencyMode.Interactive;
    private static bool s_held;

    /// <summary>From the start of the program.</summary>
    public static void Hold()
    {
        if (s_held || TuningSwitch.IsOff("KADRO_NO_STARTUP_LOW_LATENCY")) return;
        s_usual = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.LowLatency;
        s_held = true;
    }

    /// <summary>Once the first frame is shown, or the program ends before it; again is harmless.</summary>
    public static void Release()
    {
        if (!s_held) return;
        s_held = false;
        GCSettings.LatencyMode = s_usual;
    }
}
