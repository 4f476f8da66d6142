using System.Diagnostics;
using System.Text.Json;
using Kadro.Engine;
using Xunit.Abstractions;

namespace Kadro.Tests.Desktop;

/// <summary>
/// The desktop program heard through a sound server of the test's own, while the bot plays: the
/// placement and line-break sounds come out, the sound switch silences them, and a restart of the
/// server mid-game is survived.
/// </summary>
public class RealAudioTests
{
    /// <summary>
    /// How much a stretch of the recording must look like a clip to count as that clip heard. A clip
    /// alone scores about 1, under the sounds that come with it (stars, particles) about 0.8; clips
    /// the bot never causes stay below 0.3.
    /// </summary>
    private const double Heard = 0.7;

    private readonly ITestOutputHelper _output;

    public RealAudioTests(ITestOutputHelper output) => _output = output;

    private static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Kadro.Desktop.dll");

    private static AudioClip Placement => GameSounds.Clips.PlacedBlock;

    /// <summary>Line breaks in the default style: one clip per combo step.</summary>
    private static AudioClip[] LineBreaks => GameSounds.Clips.BreakBlockStyle3;

    /// <summary>Clips the bot never causes: the finder must not hear them, or it hears anything.</summary>
    private static AudioClip[] NeverPlayed => [GameSounds.Clips.Bomb, GameSounds.Clips.PlacedFailed];

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void Placements_and_line_breaks_are_heard_and_a_restart_of_the_sound_server_is_survived()
    {
        WithPrivateServer(soundOn: true, (server, data) =>
        {
            var recording = server.Record();
            using var game = new Game(server, $"--autoplay --seed 3 --data-dir \"{data}\"");
            var heard = Listen(recording, "before the restart", h => h.Placements > 0 && h.Breaks > 0);
            recording.Dispose();
            Assert.True(heard.Placements > 0, "no placement was heard");
            Assert.True(heard.Breaks > 0, "no line break was heard");
            Assert.Equal(0, heard.Never);

            // The server goes away mid-game: the game notices, plays on silently, and finds the new server.
            server.Kill();
            game.WaitForLine("audio device stopped");
            server.Start();
            recording = server.Record();
            game.WaitForLine("audio device back");
            heard = Listen(recording, "after the restart", h => h.Placements + h.Breaks > 0);
            recording.Dispose();
            Assert.True(heard.Placements + heard.Breaks > 0, "no game sound came back after the server restart");

            // Closing while the server has just gone again, before the game could notice: the process still ends.
            CloseOnADeadServer(game, server, data);
        });
    }

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void Without_waking_the_sound_thread_a_close_on_a_dead_server_is_given_up_in_time()
    {
        WithPrivateServer(soundOn: true, (server, data) =>
        {
            using var recording = server.Record();
            // The device's close then hangs on its thread for good: only the keeper's give-up ends it.
            using var game = new Game(psi =>
            {
                server.Environment(psi);
                psi.Environment["KADRO_NO_AUDIO_WAKE"] = "1";
            }, $"--autoplay --seed 3 --data-dir \"{data}\"");
            Assert.True(Listen(recording, "before the kill", h => h.Placements > 0).Placements > 0, "no placement was heard");
            CloseOnADeadServer(game, server, data);
        });
    }

    /// <summary>
    /// Runs <paramref name="test"/> with a private sound server started and a data directory made with the sound
    /// switch as given (removed afterwards); skipped where the server cannot run, and unless slow tests are on.
    /// </summary>
    private static void WithPrivateServer(bool soundOn, Action<PrivateSoundServer, string> test)
    {
        SlowTest.SkipUnlessEnabled();
        var missing = PrivateSoundServer.Missing();
        Skip.If(missing != null, missing);
        using var server = new PrivateSoundServer();
        server.Start();
        var data = DataDirectory(soundOn);
        try
        {
            test(server, data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Kills the server and closes the game at once: it ends normally within 5 s, its match saved.</summary>
    private void CloseOnADeadServer(Game game, PrivateSoundServer server, string data)
    {
        server.Kill();
        var closing = Stopwatch.StartNew();
        var (code, stderr) = game.Close();
        _output.WriteLine($"closed in {closing.Elapsed.TotalSeconds:F2} s\n{stderr}");
        Assert.Equal(0, code);
        Assert.True(closing.Elapsed < TimeSpan.FromSeconds(5), $"closing took {closing.Elapsed.TotalSeconds:F1} s");
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.GetProperty("string").TryGetProperty("prefs_board_saved_data", out _), "the match was not saved on close");
    }

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void The_sound_switch_silences_the_game()
    {
        WithPrivateServer(soundOn: false, (server, data) =>
        {
            using var recording = server.Record();
            // The game plays until the bot has scored (each completed placement is saved) and more than a
            // second was recorded, however long a cold, loaded machine takes to get there.
            using var game = new Game(server, $"--autoplay --seed 3 --data-dir \"{data}\"");
            var prefsPath = Path.Combine(data, "prefs.json");
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || (recording.Seconds > 2 && LastScore(prefsPath) > 0),
                TimeSpan.FromSeconds(180)), "the bot never scored");
            var (code, stderr) = game.Close();
            _output.WriteLine(stderr);
            Assert.Equal(0, code);
            var all = recording.Samples();
            _output.WriteLine($"{all.Length / (double)PrivateSoundServer.Rate:F1} s recorded, peak {ClipFinder.PeakDb(all):F1} dBFS");
            Assert.True(all.Length > PrivateSoundServer.Rate, "less than a second was recorded");
            Assert.True(ClipFinder.PeakDb(all) < -80, "the game made sound with its sound switch off");

            // The bot did play: the silence is the switch's, not an idle game's.
            using var prefs = JsonDocument.Parse(File.ReadAllText(prefsPath));
            Assert.True(prefs.RootElement.GetProperty("int").GetProperty(PrefsKeys.PREFS_LAST_SCORE).GetInt32() > 0, "the bot scored nothing");
        });
    }

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void A_null_output_that_takes_audio_faster_than_real_time_is_let_go()
    {
        SlowTest.SkipUnlessEnabled();
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run under xvfb-run");
        Skip.IfNot(File.Exists("/usr/share/alsa/alsa.conf"), "ALSA is not installed");
        var dir = Directory.CreateTempSubdirectory("kadro-null-audio-").FullName;
        try
        {
            // No sound server in reach, and ALSA's default output is the null device, as on CI machines.
            var conf = Path.Combine(dir, "alsa.conf");
            File.WriteAllText(conf, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
            using var game = new Game(psi =>
            {
                psi.Environment["ALSA_CONFIG_PATH"] = conf;
                psi.Environment["XDG_RUNTIME_DIR"] = dir;
                psi.Environment.Remove("PULSE_SERVER");
            }, $"--autoplay --seed 3 --data-dir \"{Path.Combine(dir, "data")}\"");
            // The device is closed (its thread spun a core while it was open), and the game plays on.
            game.WaitForLine("does not keep time");
            var (code, stderr) = game.Close();
            _output.WriteLine(stderr);
            Assert.Equal(0, code);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The score in the preferences file, 0 while there is none or it is being replaced.</summary>
    private static int LastScore(string prefsPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
            return doc.RootElement.GetProperty("int").TryGetProperty(PrefsKeys.PREFS_LAST_SCORE, out var score) ? score.GetInt32() : 0;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return 0;
        }
    }

    private sealed record Hearing(int Placements, int Breaks, int Never);

    /// <summary>
    /// Listens to the recording in parts of a few seconds as they arrive until <paramref name="enough"/>
    /// has been heard, or a minute and a half has passed (a slow machine loads the game for a while).
    /// </summary>
    private Hearing Listen(PrivateSoundServer.Recorder recording, string part, Func<Hearing, bool> enough)
    {
        const double Part = 4, Overlap = 1;
        var heard = new Hearing(0, 0, 0);
        var log = new List<string>();
        for (double start = 0; start < 90 && !enough(heard); start += Part)
        {
            recording.WaitFor(start + Part + Overlap);
            // Parts overlap by more than the longest clip; a find in the overlap is counted by the part it starts in.
            var samples = recording.Samples(start, Part + Overlap);
            var finder = new ClipFinder(samples, start);
            int Count(params AudioClip[] clips)
            {
                var finds = clips.SelectMany(c => finder.Find(c, Heard).Where(f => f.Time < start + Part).Select(f => (c.Name, f.Time, f.Score))).ToList();
                log.AddRange(finds.Select(f => $"{f.Name} {f.Time:F2}s {f.Score:F2}"));
                return finds.Count;
            }

            heard = new Hearing(heard.Placements + Count(Placement), heard.Breaks + Count(LineBreaks), heard.Never + Count(NeverPlayed));
            log.Add($"[{start:F0}-{start + Part:F0} s: peak {ClipFinder.PeakDb(samples):F0} dBFS]");
        }

        _output.WriteLine($"{part}: {heard}\n  {string.Join("\n  ", log)}");
        return heard;
    }

    /// <summary>A data directory whose first start skips the tutorial, with the sound switch as given.</summary>
    private static string DataDirectory(bool soundOn)
    {
        var dir = Directory.CreateTempSubdirectory("kadro-audio-").FullName;
        var prefs = new Dictionary<string, Dictionary<string, int>>
        {
            ["int"] = new() { [PrefsKeys.PREFS_SHOWN_TUTORIAL] = 1, [PrefsKeys.PREFS_SOUND_SWITCH] = soundOn ? 1 : 0 },
        };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
        return dir;
    }

    /// <summary>The desktop program playing into the private server; its standard error is watched line by line.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private int _seen;

        public Game(PrivateSoundServer server, string arguments)
            : this(server.Environment, arguments)
        {
        }

        public Game(Action<ProcessStartInfo> environment, string arguments)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{DesktopDll}\" {arguments}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            environment(psi);
            _process = Process.Start(psi)!;
            _process.StandardInput.Close();
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_lines)
                {
                    if (e.Data != null) _lines.Add(e.Data);
                    Monitor.PulseAll(_lines);
                }
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Waits for the next line of standard error containing the text.</summary>
        public void WaitForLine(string text)
        {
            lock (_lines)
            {
                while (true)
                {
                    for (; _seen < _lines.Count; _seen++)
                    {
                        if (_lines[_seen].Contains(text, StringComparison.Ordinal))
                        {
                            _seen++;
                            return;
                        }
                    }

                    Assert.False(_process.HasExited, $"the game ended waiting for \"{text}\":\n{string.Join("\n", _lines)}");
                    Assert.True(Monitor.Wait(_lines, TimeSpan.FromSeconds(60)), $"no \"{text}\" line within 60 s:\n{string.Join("\n", _lines)}");
                }
            }
        }

        /// <summary>Closes the game as a desktop does (SIGTERM) and waits for it to end.</summary>
        public (int Code, string Stderr) Close()
        {
            using (var kill = Process.Start("kill", $"-TERM {_process.Id}")) kill.WaitForExit();
            return WaitForExit();
        }

        public (int Code, string Stderr) WaitForExit()
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("the desktop program did not end");
            }

            _process.WaitForExit();
            lock (_lines) return (_process.ExitCode, string.Join("\n", _lines));
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
