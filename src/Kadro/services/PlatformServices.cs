using Kadro.Engine;
using Kadro.Services.CrashReport;
using Kadro.Services.Firebase;

namespace Kadro;

/// <summary>
/// Installs the platform stand-ins in a new context: the service core (dependency check, default app)
/// and the crash-report log, which writes <c>crash.log</c> in the data directory (memory only without
/// one) and forwards every line to the context's log sink; and the preference store's own flushing
/// (<see cref="PreferenceAutoSave"/>, kept across scene loads).
/// </summary>
public static class PlatformServices
{
    /// <param name="crashReport">A crash report the host made already; null makes one that forwards to the context's log.</param>
    public static void Install(GameContext context, string? dataDirectory, CrashReportService? crashReport = null)
    {
        context.Services.Set(new FirebaseCore(context.MainThread));
        context.Services.Set(crashReport ?? new CrashReportService(dataDirectory, context.Log));
        var autoSave = context.Scenes.PersistentRoot.CreateChild("[Preference auto-save]");
        autoSave.AddComponent<PreferenceAutoSave>();
    }
}
