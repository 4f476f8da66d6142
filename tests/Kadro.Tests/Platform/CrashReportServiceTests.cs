/*
 * Runs CrashReportService against real files in a temporary directory and checks the line format,
 * appending across instances, an unopenable log and rotation by size. Each service is disposed
 * before its output is examined. Where timestamps are compared exactly, a fixed clock is passed to
 * the constructor.
 */
using System.Globalization;
using Kadro.Services.CrashReport;

namespace Kadro.Tests.PlatformTests;

public class CrashReportServiceTests
{
    [Fact]
    public void Lines_are_appended_to_crash_log_with_utc_timestamps_across_restarts()
    {
        using var dir = new TempDir();
        var t = new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
        using (var crash = new CrashReportService(dir.Path, null, () => t))
        {
            crash.Log("first");
            crash.Log("two\nlines", isError: true);
            crash.SetCustomKey("opened_time", "3");
            crash.SetUserId("abc");
        }

        // A second service on the same directory acts as a restart an hour later; the old entries
        // at indexes 0 to 4 show that it appends.
        using (var crash = new CrashReportService(dir.Path, null, () => t.AddHours(1)))
        {
            crash.RecordException(new InvalidOperationException("boom"));
        }

        var lines = File.ReadAllLines(dir.File("crash.log"));
        Assert.Equal("2026-01-02T03:04:05.678Z first", lines[0]);
        Assert.Equal("2026-01-02T03:04:05.678Z two", lines[1]);
        // A line break inside a message gives a continuation line indented by four spaces, and
        // that leading space is how the loop below tells it from a new entry.
        Assert.Equal("    lines", lines[2]);
        Assert.Equal("2026-01-02T03:04:05.678Z [key] opened_time=3", lines[3]);
        Assert.Equal("2026-01-02T03:04:05.678Z [user] abc", lines[4]);
        Assert.StartsWith("2026-01-02T04:04:05.678Z [exception] System.InvalidOperationException: boom", lines[5]);

        // Every entry's first line parses back as a UTC time.
        foreach (var l in lines.Where(l => !l.StartsWith(' ')))
        {
            // The stamp is 24 characters: 10 for the date, T, 12 for the time and Z. The quoted Z
            // is matched as plain text and carries no zone, so the styles supply UTC and keep the
            // result from being converted to local time.
            var stamp = DateTime.ParseExact(l[..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.Equal(DateTimeKind.Utc, stamp.Kind);
        }
    }

    [Fact]
    public void An_unwritable_log_says_so_once_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        // A directory where the file should be: opening it for append fails.
        Directory.CreateDirectory(dir.File("crash.log"));
        var errors = new StringWriter();
        using (var crash = new CrashReportService(dir.Path, null) { ErrorOutput = errors })
        {
            crash.Log("a");
            crash.Log("b");
            crash.SetCustomKey("k", "v");
        }

        // Three writes were tried, yet just one line may report the failure.
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be written"));
    }

    [Fact]
    public void A_big_log_is_rotated_keeping_one_previous_file()
    {
        using var dir = new TempDir();
        using (var crash = new CrashReportService(dir.Path, null) { RotateAtBytes = 200 })
        {
            // An entry is 39 or 40 bytes with a one-character line break, so twenty come to about
            // 790 and pass the 200 byte limit several times.
            for (int i = 0; i < 20; i++) crash.Log("line number " + i);
        }

        var current = File.ReadAllLines(dir.File("crash.log"));
        var previous = File.ReadAllLines(dir.File("crash.log.1"));
        // The 64 spare bytes leave room for one entry that crosses the limit.
        Assert.True(new FileInfo(dir.File("crash.log")).Length <= 200 + 64);
        Assert.EndsWith("line number 19", current[^1]);
        Assert.All(previous.Concat(current), l => Assert.Matches(@"^\d{4}-.*Z line number \d+$", l));
        Assert.True(previous.Length + current.Length < 20); // older rotations were replaced, not kept forever
    }
}
