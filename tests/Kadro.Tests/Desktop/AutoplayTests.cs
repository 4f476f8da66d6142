using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kadro.Engine;
using Kadro.Services.Firebase;
using Kadro.Services.RemoteConfig;
using Xunit.Abstractions;

namespace Kadro.Tests.Desktop;

/// <summary>
/// The bot is for demonstrations, soak runs and measurements, so a run must repeat exactly: the same
/// seed and frame count end in the same board, tray, score and preferences, headless and in the
/// desktop program.
/// </summary>
public class AutoplayTests
{
    private readonly ITestOutputHelper _output;

    public AutoplayTests(ITestOutputHelper output) => _output = output;

    private static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Kadro.Desktop.dll");

    [Fact]
    public void Two_headless_bot_runs_with_one_seed_end_in_the_same_state()
    {
        // From a fresh installation: the lesson comes first, and its first match runs long.
        var first = PlayHeadless(seed: 7, frames: 12000);
        var second = PlayHeadless(seed: 7, frames: 12000);

        // The run is long enough to lose a match and start the next one from the game-over screen.
        Assert.True(first.Replays >= 1, $"the bot never replayed ({first.Placements} placements)");
        Assert.True(first.Placements > 50, $"the bot placed only {first.Placements} pieces");
        Assert.Equal(first.Board, second.Board);
        Assert.Equal(first.Score, second.Score);
        Assert.Equal(first.Preferences, second.Preferences);
        Assert.Equal((first.Placements, first.Replays), (second.Placements, second.Replays));
    }

    [Fact]
    public void Inline_stand_ins_have_handed_their_results_over_when_the_call_returns()
    {
        var ctx = new GameContext();
        var core = FirebaseCore.For(ctx);
        core.CompleteInline = true;
        core.SimulatedLatency = TimeSpan.FromSeconds(30);
        DependencyStatus? seen = null;
        Assert.True(core.CheckAndFixDependencies(s => seen = s).IsCompleted);
        Assert.Equal(1, ctx.MainThread.Pending);
        ctx.Step(1f / 60f);
        Assert.Equal(DependencyStatus.Available, seen);

        var dir = Directory.CreateTempSubdirectory("kadro-inline-").FullName;
        try
        {
            var file = Path.Combine(dir, "remote_config.json");
            File.WriteAllText(file, "{\"prefs_enable_continue_popup\": false}");
            using var good = new RemoteConfigService(new RemoteConfigSettings { Source = RemoteConfigSource.FromFile(file), CompleteInline = true }, new MemoryLogSink());
            var fetched = good.FetchAsync(TimeSpan.Zero);
            Assert.True(fetched.IsCompletedSuccessfully);
            Assert.Equal(LastFetchStatus.Success, good.Info.LastFetchStatus);

            // A failed read still ends inside the call, as a faulted task rather than a thrown exception.
            using var bad = new RemoteConfigService(new RemoteConfigSettings { Source = RemoteConfigSource.FromFile(Path.Combine(dir, "none.json")), CompleteInline = true },
                new MemoryLogSink());
            var failed = bad.FetchAsync(TimeSpan.Zero);
            Assert.True(failed.IsFaulted);
            Assert.IsType<RemoteConfigFetchFailedException>(failed.Exception!.InnerException);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void Two_desktop_autoplay_runs_with_one_seed_write_the_same_preferences()
    {
        SlowTest.SkipUnlessEnabled();
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No X display (DISPLAY is unset): run the tests under xvfb-run to include the autoplay runs.");

        var dir = Directory.CreateTempSubdirectory("kadro-autoplay-").FullName;
        try
        {
            // Each run starts from an empty data directory, as a first start would; both run at once.
            var runs = new[] { "a", "b" }
                .Select(name => Path.Combine(dir, name))
                .Select(data => (Data: data, Run: Task.Run(() => RunDesktop($"--autoplay --frames 1500 --seed 7 --data-dir \"{data}\""))))
                .ToArray();
            foreach (var (data, run) in runs)
            {
                var (code, stderr) = run.Result;
                _output.WriteLine(stderr);
                Assert.Equal(0, code);
            }

            var a = File.ReadAllText(Path.Combine(runs[0].Data, "prefs.json"));
            var b = File.ReadAllText(Path.Combine(runs[1].Data, "prefs.json"));
            // The bot has played: points were scored and the board was saved on close.
            using var prefs = JsonDocument.Parse(a);
            Assert.True(prefs.RootElement.GetProperty("int").GetProperty("prefs_last_score").GetInt32() > 0, "the bot scored nothing");
            Assert.True(prefs.RootElement.GetProperty("string").TryGetProperty("prefs_board_saved_data", out _), "no board was saved");
            Assert.Equal(a, b);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed record HeadlessRun(string Board, int Score, string Preferences, int Placements, int Replays);

    private static HeadlessRun PlayHeadless(int seed, int frames)
    {
        var store = new ListingPreferenceStore();
        // With boosters in stock the bot outlives the run; without, it loses and replays within it.
        store.SetInt(PrefsKeys.PREFS_ROTATE_COUNT, 0);
        store.SetInt(PrefsKeys.PREFS_SWITCH_COUNT, 0);
        var h = new GameHarness(seed: seed, preferences: store, repeatable: true);
        var bot = h.EnableBot();
        h.Step(frames);
        // Closing the window saves the match in progress: board, tray, score and play time.
        h.LoseFocus();
        var game = h.Find<GameManager>()!;
        return new HeadlessRun(game.board.GetBoardData(), game.scoreController.currentScore, store.Listing(), bot.Placements, bot.Replays);
    }

    /// <summary>Every stored value as one text, in key order, so two stores compare in one assertion.</summary>
    private sealed class ListingPreferenceStore : MemoryPreferenceStore
    {
        public string Listing()
        {
            var sb = new StringBuilder();
            foreach (var kv in Ints.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append("int ").Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
            foreach (var kv in Floats.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                sb.Append("float ").Append(kv.Key).Append('=').Append(kv.Value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
            }

            foreach (var kv in Strings.OrderBy(kv => kv.Key, StringComparer.Ordinal)) sb.Append("string ").Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
            return sb.ToString();
        }
    }

    private static (int Code, string Stderr) RunDesktop(string arguments)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{DesktopDll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish 1500 frames within 180 s");
        }

        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }
}
