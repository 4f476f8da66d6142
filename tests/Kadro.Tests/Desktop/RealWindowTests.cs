/*
 * Runs the built desktop program in a child process and judges it from outside, by its exit code,
 * its two output streams, the files it leaves and the pixels of its screenshot. RunDesktop starts
 * a run through Start, collects both streams and returns when the program has ended; the signal
 * test calls Start directly, because it has to act while the program is still running. Tests that
 * write files work in a temporary directory of their own and delete it in a finally block. Tests
 * that need a display, or a certain platform, skip themselves when it is missing.
 */
using System.Diagnostics;
using Kadro.Tests.Engine;
using Xunit.Abstractions;

namespace Kadro.Tests.Desktop;

/// <summary>Runs the built desktop program as a user would; needs an X display (CI runs under xvfb-run).</summary>
public class RealWindowTests
{
    private readonly ITestOutputHelper _output;

    public RealWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The program is looked up beside the test assembly, so its build output has to be in the
    /// tests' own output directory.
    /// </summary>
    private static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Kadro.Desktop.dll");

    [SkippableFact]
    public void Frames_and_screenshot_show_the_board_in_a_portrait_window_and_exit_cleanly()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(string.IsNullOrEmpty(display), "No X display (DISPLAY is unset): run the tests under xvfb-run to include the real-window test.");

        var dir = Directory.CreateTempSubdirectory("kadro-window-").FullName;
        try
        {
            // None of the parent directories of these three paths exist yet, so the run also
            // proves that the program creates them.
            var shot = Path.Combine(dir, "nested", "shot.png");
            var data = Path.Combine(dir, "new", "data");
            var stats = Path.Combine(dir, "stats", "frames.csv");
            var (code, stdout, stderr) = RunDesktop($"--frames 30 --screenshot \"{shot}\" --data-dir \"{data}\" --seed 1 --frame-stats \"{stats}\"");
            // Both streams are logged before the first assertion, so a failing run still shows
            // what the program said.
            _output.WriteLine(stdout);
            _output.WriteLine(stderr);
            Assert.Equal(0, code);

            // One line per drawn frame, numbered, every time a number; the whole frame is never shorter than its parts.
            // A frame that would have shown the same pixels again is not drawn: it is counted on the next line.
            var lines = File.ReadAllLines(stats);
            Assert.Equal("frame,update_ms,submit_ms,present_ms,frame_ms,steps,skipped,cpu_ms", lines[0]);
            var counts = System.Text.RegularExpressions.Regex.Match(stdout, @"; (\d+) frames presented, (\d+) skipped;");
            Assert.True(counts.Success, stdout);
            int presented = int.Parse(counts.Groups[1].Value), skipped = int.Parse(counts.Groups[2].Value);
            // The 30 frames asked for are each either presented or skipped; 28 presented, for
            // example, requires 2 skipped.
            Assert.Equal(30, presented + skipped);
            // The extra line is the header checked above.
            Assert.Equal(presented + 1, lines.Length);
            for (int i = 1; i < lines.Length; i++)
            {
                // The invariant culture reads the decimal point the same way on a machine whose
                // locale writes a comma.
                var v = lines[i].Split(',').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                Assert.Equal(i, v[0]);
                // Columns 1 to 3 are update, submit and present, and column 4 is the whole frame.
                // The total may fall short of their sum by 0.001 ms: parts adding up to 6.000 pass
                // with a total of 5.9995.
                Assert.True(v[4] + 1e-3 >= v[1] + v[2] + v[3] && v[1..].All(x => x >= 0), lines[i]);
            }

            // Anchored at both ends, so after trimming this summary must be the only thing on
            // standard output. Only the still-layer part may be absent.
            Assert.Matches(@"^frame-stats: \d+ frames, frame_ms median \d+\.\d\d p99 \d+\.\d\d; window \d+x\d+; first frame \d+ ms after launch, \d+\.\d MB allocated, \d+ gen-2 collections; peak RSS \d+ MB(; \d+ frames over the still layer)?; \d+ frames presented, \d+ skipped; CPU \d+\.\d\d s; managed heap \d+\.\d MB after the last collection; \d+ B allocated a frame after the first, \d+ B of them on the game's thread$", stdout.Trim());
            Assert.True(File.Exists(shot), "the screenshot was not written where asked");
            Assert.True(Directory.Exists(data), "the data directory was not created");
            // The start's first crash-log line names the build that wrote the rest, as the version flag does.
            Assert.EndsWith($" Kadro {Kadro.QuendaBuildSettings.FromAssembly().buildVersion} starting", File.ReadLines(Path.Combine(data, "crash.log")).First());

            var (width, height, rgba) = TestPng.Read(shot);
            // Portrait 9:16 is 0.5625, give or take 0.01, which leaves room for sizes rounded to
            // whole pixels; the cast avoids an integer division that would give 0.
            Assert.InRange(width / (double)height, 9 / 16.0 - 0.01, 9 / 16.0 + 0.01);
            Assert.True(height >= 320, $"window too small: {width}x{height}");

            // The board sits in the middle: its frame and cells differ from the background above it,
            // and the cells are not one flat colour.
            var background = Pixel(rgba, width, width / 2, height / 20);
            var colours = new HashSet<(byte, byte, byte)>();
            // Samples every third pixel of the middle 80% of the width, between 30% and 65% of the
            // height, which is enough to judge the colours without visiting every pixel.
            for (int y = height * 30 / 100; y < height * 65 / 100; y += 3)
            {
                for (int x = width / 10; x < width * 9 / 10; x += 3) colours.Add(Pixel(rgba, width, x, y));
            }

            Assert.True(colours.Count > 20, $"the board area has only {colours.Count} colours");
            Assert.Contains(colours, c => Distance(c, background) > 20);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void F12_through_the_windows_keyboard_saves_a_screenshot_in_the_data_directory()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run the tests under xvfb-run.");
        var dir = Directory.CreateTempSubdirectory("kadro-keys-").FullName;
        try
        {
            var (code, stdout, stderr) = RunDesktop($"--frames 40 --keys 20:F12 --window-size 400x500 --data-dir \"{dir}\" --seed 1");
            _output.WriteLine(stdout);
            _output.WriteLine(stderr);
            Assert.Equal(0, code);
            // A missing directory becomes an empty list, so Assert.Single reports that no
            // screenshot was made instead of the listing throwing.
            var shots = Directory.Exists(Path.Combine(dir, "screenshots")) ? Directory.GetFiles(Path.Combine(dir, "screenshots"), "kadro-*.png") : Array.Empty<string>();
            var shot = Assert.Single(shots);
            var (width, height, _) = TestPng.Read(shot);
            // The picture must have exactly the size given by --window-size, even though 400x500
            // is not 9:16.
            Assert.Equal((400, 500), (width, height));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")] // what Ctrl+C sends
    [InlineData("HUP")] // the terminal that started the game was closed
    public void A_termination_signal_closes_the_game_like_the_window_and_exits_0(string signal)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display (DISPLAY is unset): run the tests under xvfb-run.");
        Skip.If(OperatingSystem.IsWindows(), "No POSIX signals on Windows.");
        // A test run started in the background ignores Ctrl+C, and the program it starts inherits that (as it should).
        Skip.If(IsIgnoredHere(signal), $"SIG{signal} is ignored by this test process (started in the background), so the program would ignore it too.");

        var dir = Directory.CreateTempSubdirectory("kadro-sigterm-").FullName;
        try
        {
            // Without --frames the program runs until told to stop; the screenshot is taken on the way out.
            var shot = Path.Combine(dir, "closing.png");
            using var p = Start($"--screenshot \"{shot}\" --data-dir \"{dir}\" --seed 2");
            // Reading starts before the waits below, so the program cannot block on a full error
            // pipe.
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(CrashLogWritten(dir, p, TimeSpan.FromSeconds(60)), "the game never started logging");
            // The wait above also succeeds when the program wrote its log and then exited, so this
            // rules out an exit that the signal did not cause.
            Assert.False(p.HasExited, "the program ended by itself");
            // Process.Kill would end the program outright on Unix, without running its handlers,
            // so the kill command delivers the chosen signal.
            using (var kill = Process.Start("kill", $"-{signal} {p.Id}")) kill.WaitForExit();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                // Without this a program that ignores the signal would outlive the test.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"SIG{signal} did not end the program");
            }

            _output.WriteLine(stderr.Result);
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(shot), "the close path did not draw its last frame");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Waits until the program has written its crash log, which it starts once the game runs: by then its
    /// signal handler is installed. Also ends when the program exits.
    /// </summary>
    private static bool CrashLogWritten(string dataDir, Process program, TimeSpan timeout)
    {
        var path = Path.Combine(dataDir, "crash.log");
        // Several events may complete this, on different threads; TrySetResult lets the first one
        // win and ignores the rest.
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watcher = new FileSystemWatcher(dataDir, "crash.log");
        watcher.Created += (_, _) => written.TrySetResult();
        watcher.Changed += (_, _) => written.TrySetResult();
        watcher.EnableRaisingEvents = true;
        // Exited is raised only when this is set.
        program.EnableRaisingEvents = true;
        program.Exited += (_, _) => written.TrySetResult();
        // Checked after the watcher and the exit handler are in place: a log written or an exit
        // that happened before then raised no event here, and checking first would leave a gap in
        // which either could be missed.
        if (File.Exists(path) || program.HasExited) written.TrySetResult();
        // The task also completes on exit, so the file is checked again; a timeout gives false.
        return written.Task.Wait(timeout) && File.Exists(path);
    }

    /// <summary>Whether this process ignores the signal (the SigIgn mask of /proc/self/status), as children then do.</summary>
    private static bool IsIgnoredHere(string signal)
    {
        int number = signal switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => 0 };
        // An unknown signal name, or a system without /proc, counts as not ignored, and the test
        // goes ahead.
        if (number == 0 || !File.Exists("/proc/self/status")) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            // Signal n is bit n-1 of the hexadecimal mask. With a mask of 6 (bits 1 and 2), INT is
            // 2 and tests bit 1, so it is ignored; HUP is 1 and tests bit 0, so it is not.
            return (mask & (1UL << (number - 1))) != 0;
        }

        return false;
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_before_the_window_opens()
    {
        var dir = Directory.CreateTempSubdirectory("kadro-badshot-").FullName;
        try
        {
            // A regular file stands where the screenshot's directory would have to be, so creating
            // that directory must fail. The test needs no display, since the error has to come
            // before any window.
            var file = Path.Combine(dir, "file");
            File.WriteAllText(file, "x");
            var (code, _, stderr) = RunDesktop($"--frames 1 --screenshot \"{Path.Combine(file, "shot.png")}\" --data-dir \"{dir}\"");
            Assert.Equal(1, code);
            Assert.StartsWith("kadro: cannot create the directory for the screenshot", stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void Without_a_display_the_program_says_so_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux tells a missing display by its environment.");
        var dir = Directory.CreateTempSubdirectory("kadro-nodisplay-").FullName;
        try
        {
            var (code, _, stderr) = RunDesktop($"--frames 1 --data-dir \"{dir}\"", withoutDisplay: true);
            Assert.Equal(1, code);
            // Comparing the whole list allows exactly one line, with no stack trace or library
            // message beside it.
            Assert.Equal(new[] { "kadro: could not open a window (is a display available?)" }, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_bad_flag_exits_2_with_one_line_before_any_window_opens()
    {
        var (code, stdout, stderr) = RunDesktop("--frames nope");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal(new[] { "kadro: --frames needs a whole number, got 'nope'" }, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Starts the program with all three standard streams redirected; the caller disposes the
    /// process and has to read its output. Redirection and a changed environment both require
    /// UseShellExecute to be false.
    /// </summary>
    private static Process Start(string arguments, bool withoutDisplay = false)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{DesktopDll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (withoutDisplay)
        {
            // Both variables go, so the program cannot fall back from X to Wayland. Only the
            // child's environment changes, not that of the test process.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        var p = Process.Start(psi)!;
        // A program that reads its input sees the end at once instead of waiting for a user.
        p.StandardInput.Close();
        return p;
    }

    private static (int Code, string Stdout, string Stderr) RunDesktop(string arguments, bool withoutDisplay = false)
    {
        using var p = Start(arguments, withoutDisplay);
        // Both streams are read while the program runs. Waiting for the exit first could hang,
        // since a child that fills a pipe nobody reads stops until it is drained.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish within 60 s");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static (byte, byte, byte) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Rows run from the top, four bytes to a pixel, and alpha is left out. In a picture 400
        // wide, x 200 and y 25 give (25 * 400 + 200) * 4 = 40800.
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Sum of the channel differences, from 0 to 765. Bytes widen to int before subtracting, so
    /// nothing wraps: (10, 20, 30) and (20, 25, 40) are 10 + 5 + 10 = 25 apart.
    /// </summary>
    private static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
