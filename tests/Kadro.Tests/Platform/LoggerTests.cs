/*
 * Checks how log calls travel from the static Logger to the current context's log sink and crash
 * report, and how Crashlytics calls behave around the Firebase dependency check. Logger takes no
 * context argument, so each test first builds a GameContext for its calls to land in. Keys and the
 * user id sent before the check has finished are held and delivered later, while early exceptions
 * are not delivered. The last test measures allocation on the logging path.
 */
using System.Text.RegularExpressions;
using Kadro.Engine;
using Kadro.Services.CrashReport;
using Kadro.Services.Firebase;

namespace Kadro.Tests.PlatformTests;

public class LoggerTests
{
    /// <summary>
    /// Group 1 is the text after the UTC millisecond stamp. Singleline lets the dot match line
    /// breaks, so a message with several lines is still captured whole.
    /// </summary>
    private static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (.*)$", RegexOptions.Singleline);

    [Fact]
    public void Items_are_joined_each_followed_by_one_space_and_reach_crash_log_and_sink()
    {
        var log = new MemoryLogSink();
        var ctx = new GameContext(new GameContextOptions { Log = log });

        Logger.d("x", 5);
        Logger.d("single");
        Logger.e("Failed at", 2.5f, null, true);
        Logger.e("plain error");

        // A lone argument passes through unchanged. With several, null adds no text but keeps its
        // trailing space, which is why two spaces stand before True.
        Assert.Equal(new[] { "D x 5 ", "D single", "E Failed at 2.5  True ", "E plain error" }, log.Lines);
        var crash = CrashReportService.For(ctx);
        Assert.Equal(new[] { "x 5 ", "single", "Failed at 2.5  True ", "plain error" },
            crash.Lines.Select(l => Stamped.Match(l).Groups[1].Value));
    }

    [Fact]
    public void Keys_and_user_set_early_arrive_when_the_default_app_is_made_exceptions_wait_and_platform_metadata_does_not()
    {
        var ctx = new GameContext();
        var crash = CrashReportService.For(ctx);

        Logger.CrashlyticsSetKey("opened_time", "1");
        Logger.CrashlyticsSetUserId("device-1");
        Logger.CrashlyticsException(new InvalidOperationException("early"));
        Assert.Empty(crash.CustomKeys);
        Assert.Null(crash.UserId);
        Assert.Empty(crash.Exceptions);
        // Platform metadata takes the key straight away, while CustomKeys stays empty until the
        // default app exists.
        Assert.Equal("1", crash.PlatformMetadata["opened_time"]);

        var check = FirebaseCore.For(ctx).CheckAndFixDependencies(_ => { });
        // The wait is bounded, so a check that hangs fails the test after 10 seconds instead of
        // blocking the run.
        Assert.True(SpinWait.SpinUntil(() => check.IsCompleted, TimeSpan.FromSeconds(10)));
        ctx.Step(1f / 60f);
        // The app start sets these before the services are up: they must not be lost.
        Assert.Equal("1", crash.CustomKeys["opened_time"]);
        Assert.Equal("device-1", crash.UserId);
        Assert.Empty(crash.Exceptions);

        Logger.CrashlyticsSetKey("opened_time", "2");
        Logger.CrashlyticsSetUserId("device-2");
        Logger.CrashlyticsException(new InvalidOperationException("late"));

        Assert.Equal("2", crash.CustomKeys["opened_time"]);
        Assert.Equal("device-2", crash.UserId);
        Assert.Contains("late", Assert.Single(crash.Exceptions));
    }

    [Fact]
    public void Logging_to_the_crash_file_allocates_nothing_beyond_the_joined_text()
    {
        using var dir = new TempDir();
        var ctx = new GameContext(new GameContextOptions { Log = new NullSink() });
        // Declared after the directory, so it is disposed first and the crash file is closed
        // before its folder is deleted.
        using var crash = new CrashReportService(dir.Path, null);
        ctx.Services.Set(crash);
        // Both call shapes run beforehand, so one-time costs such as JIT compilation stay out of
        // the measurement.
        for (int i = 0; i < 10; i++)
        {
            Logger.d("warm");
            Logger.d("warm", i, 0.5f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Logger.d("a fixed line");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        before = GC.GetAllocatedBytesForCurrentThread();
        Logger.d("frame", 12345, 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The caller's params array and two boxes, plus the joined string: well under 256 bytes.
        Assert.InRange(allocated, 1, 256);
    }

    private sealed class NullSink : ILogSink
    {
        public void Debug(string message) { }
        public void Error(string message) { }
    }
}
