/*
 * Starts the real program as a child process and checks how it copes with its surroundings: a
 * second copy on the same data directory, broken or special files, a display it cannot reach, and
 * being killed while it plays. Each test makes a temporary directory, passes it as --data-dir,
 * runs the program through DesktopProcess, and then judges the exit code, standard error and the
 * files left behind, often crash.log. Tests that need a window are skipped without a display, and
 * those that depend on FIFOs or X displays are skipped outside Linux.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kadro.Tests.Desktop;

/// <summary>The real program against a second copy of itself and against hostile files in its data directory.</summary>
public class HostileStartTests
{
    /// <summary>
    /// A UTC time with milliseconds and a closing Z, followed by a space, at the start of a line.
    /// </summary>
    private static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", RegexOptions.Multiline);

    private readonly ITestOutputHelper _output;

    public HostileStartTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void A_second_game_on_one_data_directory_is_refused_in_one_line_and_a_kill_leaves_no_lock()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "No X display (DISPLAY is unset): run the tests under xvfb-run.");
        var dir = Directory.CreateTempSubdirectory("kadro-lock-").FullName;
        try
        {
            using var first = DesktopProcess.Start($"--data-dir \"{dir}\" --seed 1");
            // The read starts at once, so the pipe stays empty and the text is at hand if the game
            // ends too early.
            var firstErr = first.StandardError.ReadToEndAsync();
            // The first game has its lock once it writes its log (the lock comes before the log).
            var crashLog = Path.Combine(dir, "crash.log");
            // The wait also ends when the process exits, so an early death is reported with its
            // own error text instead of after a minute of waiting. The length is checked because a
            // log file can exist before its first line is in it.
            Assert.True(SpinWait.SpinUntil(() => first.HasExited || (File.Exists(crashLog) && new FileInfo(crashLog).Length > 0), TimeSpan.FromSeconds(60)),
                "the first game never started");
            if (first.HasExited) Assert.Fail("the first game ended by itself: " + firstErr.Result);

            var (code, _, stderr) = DesktopProcess.Run($"--frames 1 --data-dir \"{dir}\"");
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running", line);
            Assert.Contains(dir, line);

            first.Kill(); // SIGKILL: no close path, no cleanup of its own
            first.WaitForExit();
            // The same directory must open again. A lock that outlived its process would refuse
            // this run just as it refused the second game.
            var (after, _, afterErr) = DesktopProcess.Run($"--frames 1 --data-dir \"{dir}\"");
            _output.WriteLine(afterErr);
            Assert.Equal(0, after);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Data directories with broken or hostile files, and what crash.log must say about each.</summary>
    public static TheoryData<string> HostileSetups => new()
    {
        "prefs.json not UTF-8, remote_config.json a FIFO",
        "--remote-config a FIFO, prefs.json with a lone surrogate",
        "--remote-config a missing file",
        "--remote-config a directory",
    };

    [SkippableTheory]
    [MemberData(nameof(HostileSetups))]
    public void Hostile_files_never_hang_or_crash_the_start_and_every_error_reaches_crash_log_with_its_time(string setup)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "No X display (DISPLAY is unset): run the tests under xvfb-run.");
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs as on Linux");
        var dir = Directory.CreateTempSubdirectory("kadro-hostile-").FullName;
        try
        {
            string prefs = Path.Combine(dir, "prefs.json");
            string flag = "";
            var expected = new List<string>();
            // The setup's text is both the name of the test case and the key here. A text without
            // a case of its own falls through to the directory setup, so a new entry in
            // HostileSetups needs its own case.
            switch (setup)
            {
                case "prefs.json not UTF-8, remote_config.json a FIFO":
                    // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not in the range 0x80 to
                    // 0xBF that must follow. The JSON around it is well formed, so only the
                    // encoding is broken.
                    File.WriteAllBytes(prefs, [.. "{\"string\":{\"s\":\""u8, 0xC3, 0x28, .. "\"}}"u8]);
                    // 0x180 is octal 600, read and write for the owner only; C# has no octal
                    // literals. Opening a FIFO for reading normally blocks until a writer comes,
                    // and none ever does here, so a plain open would hang the start.
                    Assert.Equal(0, mkfifo(Path.Combine(dir, "remote_config.json"), 0x180));
                    expected.Add("unusable");
                    expected.Add(Path.Combine(dir, "remote_config.json") + " is a FIFO");
                    break;
                case "--remote-config a FIFO, prefs.json with a lone surrogate":
                    File.WriteAllText(prefs, "{\"string\":{\"s\":\"\\ud800\"}}");
                    string fifo = Path.Combine(dir, "pipe");
                    Assert.Equal(0, mkfifo(fifo, 0x180));
                    flag = $"--remote-config \"{fifo}\"";
                    expected.Add("unusable");
                    expected.Add(fifo + " is a FIFO");
                    break;
                case "--remote-config a missing file":
                    // The parent directory is missing too, not just the file.
                    string missing = Path.Combine(dir, "nowhere", "remote.json");
                    flag = $"--remote-config \"{missing}\"";
                    expected.Add(missing + " does not exist");
                    break;
                default:
                    flag = $"--remote-config \"{dir}\"";
                    expected.Add(dir + " is a directory");
                    break;
            }

            // --frames makes the fetch finish inline: a source that never ends would hold the first frames forever.
            var (code, _, stderr) = DesktopProcess.Run($"--frames 30 --data-dir \"{dir}\" --seed 3 {flag}", TimeSpan.FromSeconds(60));
            _output.WriteLine(stderr);
            Assert.Equal(0, code);

            var log = File.ReadAllText(Path.Combine(dir, "crash.log"));
            var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var fragment in expected)
            {
                // Exactly one line may hold the fragment, so an error logged twice fails the test
                // as well as one left out.
                var line = Assert.Single(lines, l => l.Contains(fragment));
                Assert.Matches(Stamped, line);
                Assert.Contains(fragment, stderr); // and the console still says it too
            }

            // A source that cannot be read has to show up as its own error, not as being offline.
            Assert.DoesNotContain(lines, l => l.Contains("offline"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    public void Settings_files_replaced_by_special_files_start_the_game_with_defaults_and_a_line_each(string kind)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "No X display (DISPLAY is unset): run the tests under xvfb-run.");
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs as on Linux");
        var dir = Directory.CreateTempSubdirectory("kadro-special-").FullName;
        // This directory lies beside the data directory, not in it. Its name and its age make it
        // look like the scratch directory of an earlier run.
        var oldWarmup = Directory.CreateTempSubdirectory("kadro-warmup-").FullName;
        try
        {
            string[] names = ["window.json", "consent.json", "ad_networks.json"];
            foreach (var name in names)
            {
                var path = Path.Combine(dir, name);
                // The two kinds fail a careless reader differently: opening the FIFO would wait
                // for a writer, while /dev/zero opens at once and never reaches its end.
                if (kind == "a FIFO") Assert.Equal(0, mkfifo(path, 0x180));
                else File.CreateSymbolicLink(path, "/dev/zero");
            }

            // What a run killed in the middle of writing leaves: swept at the next start.
            File.WriteAllText(Path.Combine(dir, "sounds.cache.tmp"), "half a cache");
            File.WriteAllText(Path.Combine(oldWarmup, "prefs.json"), "{}");
            // The time is set after the file is written, because creating a file inside a
            // directory renews that directory's own write time.
            Directory.SetLastWriteTimeUtc(oldWarmup, DateTime.UtcNow.AddDays(-1));
            string fifoOut = Path.Combine(dir, "stats.csv");
            // Nobody reads from this FIFO, so opening it for writing in the plain way would block
            // the game at its end.
            Assert.Equal(0, mkfifo(fifoOut, 0x180));

            var (code, _, stderr) = DesktopProcess.Run($"--frames 30 --data-dir \"{dir}\" --seed 3 --frame-stats \"{fifoOut}\"", TimeSpan.FromSeconds(60));
            _output.WriteLine(stderr);
            Assert.Equal(1, code); // the frame times had nowhere to go
            var log = File.ReadAllText(Path.Combine(dir, "crash.log")).Split('\n');
            // The link is reported by what it points to, a character device, and not as a link.
            string what = kind == "a FIFO" ? "is a FIFO" : "is a character device";
            // Each message must name the full path and the kind of file, so that the user can find
            // it.
            foreach (var name in names) Assert.Contains(log, l => l.Contains(Path.Combine(dir, name) + " " + what));
            Assert.Contains(log, l => l.Contains("frame times could not be written") && l.Contains("is a FIFO"));
            Assert.False(File.Exists(Path.Combine(dir, "sounds.cache.tmp")));
            Assert.False(Directory.Exists(oldWarmup));
            Assert.Empty(Directory.EnumerateFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            // The game should have removed this directory already, and Directory.Delete throws for
            // one that does not exist. The check keeps the cleanup from hiding the test's own
            // result.
            if (Directory.Exists(oldWarmup)) Directory.Delete(oldWarmup, recursive: true);
        }
    }

    /// <summary>
    /// ":97" is a well-formed display name with no server expected behind it, while "garbage" lacks
    /// the colon that a display name needs.
    /// </summary>
    [SkippableTheory]
    [InlineData(":97")]
    [InlineData("garbage")]
    public void A_display_that_cannot_be_reached_is_one_line_naming_it_and_exit_1(string display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays as on Linux");
        var dir = Directory.CreateTempSubdirectory("kadro-display-").FullName;
        try
        {
            // No display is needed to run this test, since DISPLAY is replaced for the child
            // process.
            var (code, _, stderr) = DesktopProcess.Run($"--frames 5 --data-dir \"{dir}\"", TimeSpan.FromSeconds(60),
                new Dictionary<string, string> { ["DISPLAY"] = display });
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"'{display}'", line);
            // The log must hold the same line as the console; a time in front of it does no harm,
            // as this looks for a substring.
            Assert.Contains(line, File.ReadAllText(Path.Combine(dir, "crash.log")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Kills at random moments of autoplay (after the first placement was saved; KADRO_KILL_PROBE sets how
    /// many, 12 unless told): no file of the data directory is ever torn, the match is always there, and
    /// the next start restores exactly the board that was saved.
    /// </summary>
    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void A_kill_at_any_moment_leaves_no_torn_file_and_the_last_completed_turn_restored()
    {
        SlowTest.SkipUnlessEnabled();
        Skip.IfNot(DesktopProcess.HasDisplay, "No X display (DISPLAY is unset): run the tests under xvfb-run.");
        // An unset variable and one that is not a whole number both give 12.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("KADRO_KILL_PROBE"), out var n) ? n : 12;
        var dir = Directory.CreateTempSubdirectory("kadro-kill-").FullName;
        var prefs = Path.Combine(dir, "prefs.json");
        // The fixed seed repeats the same waits on each run, though where the game stands when a
        // wait ends still depends on the machine.
        var random = new Random(7);
        int torn = 0;
        try
        {
            for (int i = 0; i < kills; i++)
            {
                // The text from before the start is kept because every run shares this directory:
                // from the second run on, the file already holds a board, and only a change shows
                // that this run saved one.
                string before = File.Exists(prefs) ? File.ReadAllText(prefs) : "";
                using var game = DesktopProcess.Start($"--data-dir \"{dir}\" --seed {i + 1} --autoplay");
                // Both streams are drained and their text dropped, so a full pipe cannot stall the
                // game.
                _ = game.StandardError.ReadToEndAsync();
                _ = game.StandardOutput.ReadToEndAsync();
                // A placement of this run was saved: the file changed and holds a board.
                Assert.True(SpinWait.SpinUntil(() => game.HasExited || (TryRead(prefs) is { } now && now != before && SavedBoard(now) != ""),
                    TimeSpan.FromSeconds(90)), "no placement was saved");
                Assert.False(game.HasExited, "the game ended by itself");
                // The random moment is the probe's stimulus, not a wait for a result.
                Thread.Sleep(random.Next(0, 2500));
                game.Kill();
                game.WaitForExit();
                foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
                {
                    try
                    {
                        using var _ = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
                    }
                    catch (System.Text.Json.JsonException)
                    {
                        // Torn files are counted and not asserted on the spot, so every kill is
                        // carried out and each torn file is named in the output before the test
                        // fails.
                        torn++;
                        _output.WriteLine($"kill {i + 1}: {Path.GetFileName(file)} is torn");
                    }
                }

                // Being valid JSON is not enough: the match itself must still be there after each
                // kill.
                Assert.NotEqual("", SavedBoard(File.ReadAllText(prefs)));
            }

            Assert.Equal(0, torn);
            // The next start restores that board and, closing, writes it back as it found it.
            string saved = SavedBoard(File.ReadAllText(prefs));
            // Without --autoplay nothing places a piece, so the board must come back from the 240
            // frames unchanged. The saved match also has to win over the new seed.
            var (code, _, _) = DesktopProcess.Run($"--data-dir \"{dir}\" --seed 1 --frames 240", TimeSpan.FromSeconds(90));
            Assert.Equal(0, code);
            Assert.Equal(saved, SavedBoard(File.ReadAllText(prefs)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Gives null when the file is missing or cannot be read at this moment, since
    /// FileNotFoundException is an IOException. The polling loop takes null as "not yet" and tries
    /// again.
    /// </summary>
    private static string? TryRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the board from the "string" section of the preferences. Text that is not valid JSON, a
    /// missing key and a JSON null all give "", so callers need only one test for "no board".
    /// </summary>
    private static string SavedBoard(string prefsText)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(prefsText);
            return doc.RootElement.TryGetProperty("string", out var strings) && strings.TryGetProperty("prefs_board_saved_data", out var board)
                ? board.GetString() ?? "" : "";
        }
        catch (System.Text.Json.JsonException)
        {
            return "";
        }
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, which is why each caller asserts 0 before it goes
    /// on.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
