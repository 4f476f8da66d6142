using System.Globalization;
using System.Text;
using Kadro.Engine;
using Kadro.Services.CrashReport;
using Kadro.Services.Firebase;

/// <summary>
/// The game's two log levels, both written to the crash-report log of the current context
/// (<see cref="CrashReportService"/>), which also forwards each line to the context's
/// <see cref="ILogSink"/> (debug or error level). The multi-item forms join each item's text followed
/// by one space ("x", 5 gives "x 5 "). Called outside any context (a worker thread), lines go to the
/// standard error stream instead. Keys and the user id set before the service's default app exists
/// reach the crash report as soon as it does; exceptions only once it exists.
/// </summary>
public static class Logger
{
    // One builder per thread: parallel contexts run on different threads.
    [ThreadStatic] private static StringBuilder? m_Builder;

    public static void d(string message) => CrashlyticsLog(message, false);

    public static void d(params object?[] items) => d(Join(items));

    /// <summary>An error line: the same crash log as debug lines, at the sink's error level.</summary>
    public static void e(string message) => CrashlyticsLog(message, true);

    public static void e(params object?[] items) => e(Join(items));

    /// <summary>Appends the message to the crash log; <paramref name="isError"/> only picks the sink's level.</summary>
    public static void CrashlyticsLog(string message, bool isError)
    {
        if (!GameContext.HasCurrent)
        {
            Console.Error.WriteLine(message);
            return;
        }

        CrashReportService.For(GameContext.Current).Log(message, isError);
    }

    /// <summary>
    /// Sets a custom key once the default app exists (at once, or as soon as it is made: the app start sets
    /// its keys before the services are up); the platform metadata always gets the pair at once.
    /// </summary>
    public static void CrashlyticsSetKey(string key, string value)
    {
        if (!GameContext.HasCurrent) return;
        var context = GameContext.Current;
        var crash = CrashReportService.For(context);
        FirebaseCore.For(context).WhenDefaultAppExists(() => crash.SetCustomKey(key, value));
        crash.SetPlatformMetadata(key, value);
    }

    /// <summary>Sets the user identifier once the default app exists, like <see cref="CrashlyticsSetKey"/>.</summary>
    public static void CrashlyticsSetUserId(string identifier)
    {
        if (!GameContext.HasCurrent) return;
        var context = GameContext.Current;
        var crash = CrashReportService.For(context);
        FirebaseCore.For(context).WhenDefaultAppExists(() => crash.SetUserId(identifier));
    }

    public static void CrashlyticsException(Exception e)
    {
        if (!GameContext.HasCurrent) return;
        var context = GameContext.Current;
        if (FirebaseCore.For(context).DefaultAppExists) CrashReportService.For(context).RecordException(e);
    }

    private static string Join(object?[]? items)
    {
        var b = m_Builder ??= new StringBuilder(128);
        b.Clear();
        if (items != null)
        {
            foreach (var item in items)
            {
                // Invariant, so a log reads the same on every machine; numbers format straight into the builder.
                if (item is string s) b.Append(s);
                else if (item != null) b.Append(CultureInfo.InvariantCulture, $"{item}");
                b.Append(' ');
            }
        }

        return b.ToString();
    }
}
