using Kadro.Engine;

namespace Kadro.Services.CrashReport;

/// <summary>
/// A log sink whose lines go into a crash report (and on to the report's own sink), so the engine's and
/// the host's lines land in <c>crash.log</c> with their time like the game's own.
/// </summary>
public sealed class CrashReportLogSink : ILogSink
{
    private readonly CrashReportService _crash;

    public CrashReportLogSink(CrashReportService crash) => _crash = crash ?? throw new ArgumentNullException(nameof(crash));

    public void Debug(string message) => _crash.Log(message, false);

    public void Error(string message) => _crash.Log(message, true);
}
