/*
 * Checks how the remote configure component turns a finished fetch into log lines and stored
 * preferences. The completion test hands FetchComplete a task that has already ended. The others
 * set a source on a SpawningContext, make the services ready, add the component, call FetchData
 * and step, in that order, and then read the preferences and the log. Most of them serve a JSON
 * document from a loopback server. The flag hasFetched says that a fetch has ended, not that it
 * succeeded.
 */
using Kadro.Services.RemoteConfig;

namespace Kadro.Tests.Spawning;

public class RemoteConfigureFetchTests
{
    /// <summary>
    /// How the fetch task itself ends. This is kept apart from the service's fetch status, so a
    /// test can pair a completed task with a fetch that is still pending.
    /// </summary>
    public enum Ending
    {
        Completed,
        Faulted,
        Canceled,
    }

    /// <summary>
    /// Returns a task that is already over, so FetchComplete can be called directly with nothing to
    /// wait for. FromCanceled accepts only a token that is already cancelled, hence the true.
    /// </summary>
    private static Task Ended(Ending ending) => ending switch
    {
        Ending.Completed => Task.CompletedTask,
        Ending.Faulted => Task.FromException(new RemoteConfigFetchFailedException("x")),
        _ => Task.FromCanceled(new CancellationToken(true)),
    };

    /// <summary>
    /// The first log line follows the task's ending, the second the service's status and, for a
    /// failure, its reason. Saving depends on the status: in the fourth row the task completes, but
    /// the status is Pending, so nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(Ending.Completed, LastFetchStatus.Success, FetchFailureReason.Invalid, "Fetch completed successfully!", "Remote data loaded and ready (last fetch time 01/02/2026 03:04:05).", true)]
    [InlineData(Ending.Faulted, LastFetchStatus.Failure, FetchFailureReason.Throttled, "Fetch encountered an error.", "Fetch throttled until 01/02/2026 03:04:05", false)]
    [InlineData(Ending.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error, "Fetch encountered an error.", "Fetch failed for unknown reason", false)]
    [InlineData(Ending.Completed, LastFetchStatus.Pending, FetchFailureReason.Invalid, "Fetch completed successfully!", "Latest Fetch call still pending.", false)]
    [InlineData(Ending.Canceled, LastFetchStatus.Pending, FetchFailureReason.Invalid, "Fetch canceled.", "Latest Fetch call still pending.", false)]
    public void Completion_logs_the_ending_and_status_and_stores_only_after_success(Ending ending, LastFetchStatus status, FetchFailureReason reason,
        string first, string second, bool stores)
    {
        var s = new SpawningContext();
        var remote = s.AddRemoteConfigure();
        var time = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        // The status is read from the service and not from the task, so it must be set before
        // completion. One time serves as both fetch time and throttle end, which is why both
        // messages show the same moment.
        RemoteConfigService.DefaultInstance(s.Context).SetInfo(new ConfigInfo(status, reason, time, time));
        // Emptied so that the exact comparison below covers only what FetchComplete writes.
        s.Log.Clear();

        remote.FetchComplete(Ended(ending));

        var expected = stores ? new[] { first, second, "Saving remote data!" } : new[] { first, second };
        Assert.Equal(expected, s.Debug.ToArray());
        Assert.True(remote.hasFetched);
        // The difficulty key serves as a sample for the whole save: it exists only if values were
        // stored.
        Assert.Equal(stores, s.Prefs.HasKey(PrefsKeys.PREFS_DIFFICULTY));
    }

    [Fact]
    public void A_served_document_is_mirrored_with_its_conversions_and_undefined_keys_stored_as_the_service_gives_them()
    {
        using var server = LoopbackHttpServer.Serving("""
            {"enable_boosters":false,"difficulty":2.9,"ads_interval":45,"enable_ad_break":true,"ad_break_interval":-12.5,
             "fit_with_suggestion":1.7,"block_groups":"[{\"Id\":1,\"BlockIds\":\"2,3\"}]","unique_block_one_spawn":"4,8","break_block_style":1}
            """);
        var s = new SpawningContext();
        s.UseRemoteSource(server.Url());
        s.MakeServicesReady();
        var remote = s.AddRemoteConfigure();

        remote.FetchData();
        // The result is not applied inside FetchData; it arrives during the step that follows.
        Assert.False(remote.hasFetched);
        s.Step();
        Assert.True(remote.hasFetched);

        // The fallback of -9 matches none of the expected numbers, so a key that was never written
        // fails its check.
        Assert.Equal(1, s.Prefs.GetInt(PrefsKeys.PREFS_ENABLE_BOOSTERS, -9));
        // Fractions are cut off, not rounded: 2.9 is stored as 2.
        Assert.Equal(2, s.Prefs.GetInt(PrefsKeys.PREFS_DIFFICULTY, -9));
        Assert.Equal(45, s.Prefs.GetInt(PrefsKeys.PREFS_INTERSTITIAL_INTERVAL, -9));
        Assert.Equal(1, s.Prefs.GetInt(PrefsKeys.PREFS_ENABLE_AD_BREAK, -9));
        // Cutting goes towards zero for negative numbers as well: -12.5 becomes -12, where
        // rounding down would give -13.
        Assert.Equal(-12, s.Prefs.GetInt(PrefsKeys.PREFS_AD_BREAK_INTERVAL, -9));
        Assert.Equal(1, s.Prefs.GetInt(PrefsKeys.PREFS_FIT_WITH_SUGGESTION, -9));
        Assert.Equal("[{\"Id\":1,\"BlockIds\":\"2,3\"}]", s.Prefs.GetString(PrefsKeys.PREFS_SPAWN_BLOCK_GROUPS, "?"));
        Assert.Equal("4,8", s.Prefs.GetString(PrefsKeys.PREFS_NOT_MORE_BLOCK_IN_ONE_SPAWN, "?"));
        Assert.Equal(1, s.Prefs.GetInt(PrefsKeys.PREFS_BREAK_BLOCK_STYLE, -9));
        // Keys the document does not define get the service's undefined value: false, 0, empty text.
        Assert.Equal(0, s.Prefs.GetInt(PrefsKeys.PREFS_ENABLE_CONTINUE_POPUP, -9));
        Assert.Equal(0, s.Prefs.GetInt(PrefsKeys.PREFS_LINES_CONDITION_SUGGESTION, -9));
        Assert.Equal("", s.Prefs.GetString(PrefsKeys.PREFS_BLOCK_FOR_FIT_STRING, "?"));
        Assert.Equal("", s.Prefs.GetString(PrefsKeys.PREFS_SPAWN_ROADMAP, "?"));

        // An empty stored fit list means no fit shapes; a missing key means the sixteen defaults.
        remote.FetchCanFitBlockIdArray();
        Assert.Empty(remote.canFitBlockIdArray);
        // A new context has preferences of its own, in which the fit list was never stored, so
        // this is the case of the missing key.
        var fresh = new SpawningContext().AddRemoteConfigure();
        fresh.FetchCanFitBlockIdArray();
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 18, 10, 11, 12, 13, 14, 15, 16 }, fresh.canFitBlockIdArray);
    }

    /// <summary>
    /// The number is first cut to a whole one and then compared with 1. So 1.7 becomes 1 and is
    /// stored as 1, while 2.0 and -1.0 differ from 1 and are stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 1)]
    [InlineData(1.7, 1)]
    [InlineData(2.0, 0)]
    [InlineData(-1.0, 0)]
    public void Fit_with_suggestion_is_true_only_when_it_truncates_to_one(double remote, int stored)
    {
        // The invariant culture keeps the decimal point; a culture that writes 1,7 would make the
        // JSON invalid. The doubled braces stand for single ones in an interpolated string.
        using var server = LoopbackHttpServer.Serving($"{{\"fit_with_suggestion\":{remote.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}");
        var s = new SpawningContext();
        s.UseRemoteSource(server.Url());
        s.MakeServicesReady();
        var remoteConfigure = s.AddRemoteConfigure();
        remoteConfigure.FetchData();
        s.Step();
        Assert.True(remoteConfigure.hasFetched);
        Assert.Equal(stored, s.Prefs.GetInt(PrefsKeys.PREFS_FIT_WITH_SUGGESTION, -9));
    }

    /// <summary>
    /// A missing key keeps 600 silently. Zero is a valid setting and is not taken for a missing
    /// one. A negative number or a text also leaves 600, but is logged.
    /// </summary>
    [Theory]
    [InlineData("{}", 600, false)]
    [InlineData("{\"resume_ads_min_away_seconds\":90}", 90, false)]
    [InlineData("{\"resume_ads_min_away_seconds\":0}", 0, false)]
    [InlineData("{\"resume_ads_min_away_seconds\":-5}", 600, true)]
    [InlineData("{\"resume_ads_min_away_seconds\":\"soon\"}", 600, true)]
    public void The_resume_ad_absence_keeps_its_ten_minutes_unless_the_document_gives_seconds(string document, int stored, bool logged)
    {
        using var server = LoopbackHttpServer.Serving(document);
        var s = new SpawningContext();
        s.UseRemoteSource(server.Url());
        s.MakeServicesReady();
        var remote = s.AddRemoteConfigure();
        remote.FetchData();
        s.Step();
        Assert.True(remote.hasFetched);
        // Read with the default constant as fallback, so 600 is the result both when the key is
        // absent and when it holds that number.
        Assert.Equal(stored, s.Prefs.GetInt(PrefsKeys.PREFS_RESUME_ADS_MIN_AWAY_SECONDS, PrefsKeys.DEFAULT_RESUME_ADS_MIN_AWAY_SECONDS));
        // The line has to begin with "E " and name the key, so other log output does not count.
        Assert.Equal(logged, s.Log.Lines.Any(l => l.StartsWith("E ", StringComparison.Ordinal) && l.Contains("resume_ads_min_away_seconds")));
    }

    [Fact]
    public void Without_a_source_the_fetch_fails_as_offline_stores_nothing_and_still_ends()
    {
        var s = new SpawningContext();
        s.UseRemoteSource(null);
        s.MakeServicesReady();
        var remote = s.AddRemoteConfigure();
        // Stored before the fetch so that the last check can show that a failed fetch leaves
        // earlier values alone.
        s.Prefs.SetInt(PrefsKeys.PREFS_DIFFICULTY, 1);

        remote.FetchData();
        s.Step();
        // The flag is set after a failure too, so code that waits for the fetch to end is not held
        // up when offline.
        Assert.True(remote.hasFetched);

        Assert.Contains("Fetch encountered an error.", s.Debug);
        Assert.Contains("Fetch failed for unknown reason", s.Debug);
        Assert.Equal(1, s.Prefs.GetInt(PrefsKeys.PREFS_DIFFICULTY, -9));
    }
}
