namespace Kadro.Tests.Game;

public class FirstStartTests
{
    [Fact]
    public void A_fresh_installation_without_step_files_completes_the_tutorial_at_once_and_starts_match_one()
    {
        var store = new Kadro.Engine.MemoryPreferenceStore();
        var noSteps = new EditedResources(new() { ["Board_Tutorial_1"] = null, ["Board_Tutorial_2"] = null, ["Board_Tutorial_3"] = null });
        var h = Flow.Start(seed: 4, preferences: store, resources: noSteps);

        Assert.True(PrefsUtils.GetBool(PrefsKeys.PREFS_SHOWN_TUTORIAL, false));
        Assert.Equal(1, store.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0));
        // The start-up event waits in the queue for the 10 s flush; those logged once the service is ready go at once.
        // The start no longer waits out its 8 s limit (a first start asks for no app-open ad), so play begins first.
        Assert.True(h.StepUntil(() => Flow.SentNames(h).Contains("first_start_loading"), 60 * 12));
        Assert.Equal(
            new[] { "comple_tut_3", "start_game", "start_level_001", "first_loading_complete", "first_start_loading" },
            Flow.SentNames(h));
        Assert.Equal("1", Flow.Sent(h).Single(e => e.Name == "start_game")["level"]);
        // The app start sets these before the crash report's service is up; they reach it once it is.
        var crash = Kadro.Services.CrashReport.CrashReportService.For(h.Context);
        Assert.Equal("1", crash.CustomKeys["opened_time"]);
        Assert.Equal(h.Device.DeviceUniqueIdentifier, crash.UserId);

        // A second start is a returning player: no tutorial, no new match until one is played.
        var next = Flow.Start(seed: 4, preferences: store.Clone());
        Assert.DoesNotContain("comple_tut_3", Flow.SentNames(next));
        Assert.Equal(1, PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0));
    }
}
