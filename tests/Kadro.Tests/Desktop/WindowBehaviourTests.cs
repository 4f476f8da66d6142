using System.Diagnostics;
using System.Text.Json;
using Kadro.Tests.Engine;
using Xunit.Abstractions;

namespace Kadro.Tests.Desktop;

/// <summary>
/// The desktop program in a real window under a window manager, driven with real mouse and keyboard
/// events (xdotool), as a new user would try it.
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class WindowBehaviourTests : IClassFixture<WindowManagerDisplay>, IDisposable
{
    private readonly WindowManagerDisplay _screen;
    private readonly ITestOutputHelper _output;
    private readonly string _dir;

    public WindowBehaviourTests(WindowManagerDisplay screen, ITestOutputHelper output)
    {
        _screen = screen;
        _output = output;
        _dir = Directory.CreateTempSubdirectory("kadro-wm-").FullName;
    }

    public void Dispose()
    {
        foreach (var game in _games)
        {
            try
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
                game.WaitForExit();
                game.Dispose();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        }

        Directory.Delete(_dir, recursive: true);
    }

    private static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Kadro.Desktop.dll");

    private void SkipUnlessAvailable()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs X11");
        Skip.If(_screen.Missing != null, $"{_screen.Missing} is not installed (.ci/run installs it)");
    }

    private void PlaceWindow(int x, int y, int width, int height, bool fullscreen = false) =>
        File.WriteAllText(Path.Combine(_dir, "window.json"),
            $"{{\"x\": {x}, \"y\": {y}, \"width\": {width}, \"height\": {height}, \"fullscreen\": {(fullscreen ? "true" : "false")}}}");

    private readonly List<Process> _games = new();

    /// <summary>Starts the game on the test's screen; one a failed test leaves running is ended with the test.</summary>
    private Process StartGame(string extra = "")
    {
        var game = WindowManagerDisplay.Start("dotnet", $"\"{DesktopDll}\" --data-dir \"{_dir}\" --seed 1 {extra}", _screen.Display);
        _games.Add(game);
        return game;
    }

    /// <summary>Waits for the file to satisfy the condition (the program writes it as things happen).</summary>
    private static void WaitForFile(string path, Func<string, bool> condition, string what, Process game)
    {
        var deadline = Stopwatch.StartNew();
        while (!(File.Exists(path) && condition(ReadShared(path))))
        {
            if (game.HasExited) throw new InvalidOperationException($"the game ended (code {game.ExitCode}) before {what}");
            if (deadline.Elapsed > TimeSpan.FromSeconds(90))
            {
                throw new TimeoutException($"no {what} within 90 s; the file has: {(File.Exists(path) ? ReadShared(path) : "(none)")}");
            }

            Thread.Sleep(50);
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private int Terminate(Process game, TimeSpan within)
    {
        using (var kill = Process.Start("kill", $"-TERM {game.Id}")) kill.WaitForExit();
        if (!game.WaitForExit(within))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not close within {within.TotalSeconds} s of being asked");
        }

        _output.WriteLine(game.StandardError.ReadToEnd());
        return game.ExitCode;
    }

    [SkippableFact]
    public void Clicks_quicker_than_a_frame_all_reach_the_game_in_order()
    {
        SkipUnlessAvailable();
        PlaceWindow(100, 60, 450, 800);
        var trace = Path.Combine(_dir, "input.txt");
        var game = StartGame($"--input-trace \"{trace}\"");
        string window = _screen.FindGameWindow();
        // The window shows at once and then takes its saved place: point into it only once it is there.
        WaitForGeometry(window, "450x800", game);
        _screen.Focus(window);
        // Ten clicks 1 ms apart, then a whole drag (press, move, release) with no pause at all.
        _screen.XDoTool($"mousemove --window {window} 200 100 click --repeat 10 --delay 1 1 " +
                        $"mousemove --window {window} 225 700 mousedown 1 mousemove --window {window} 225 500 mouseup 1");
        WaitForFile(trace, t => t.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= 22, "22 traced presses and releases", game);
        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(30)));

        var lines = File.ReadAllLines(trace).Select(l => l.Split(' ')).ToArray();
        var expected = Enumerable.Range(0, 10).SelectMany(_ => new[] { "down 200 100", "up 200 100" })
            .Concat(new[] { "down 225 700", "up 225 500" });
        Assert.True(expected.SequenceEqual(lines.Select(l => string.Join(' ', l.Skip(1)))), "the game read:\n" + File.ReadAllText(trace));
        // One event per game step: every press and release had a step of its own.
        var steps = lines.Select(l => long.Parse(l[0])).ToArray();
        Assert.Equal(steps.Length, steps.Distinct().Count());
    }

    [SkippableFact]
    public void A_piece_grabbed_with_the_mouse_lands_on_the_cell_under_the_pointer()
    {
        SkipUnlessAvailable();
        // The first lesson's piece (three in a row) held by its right square, let go 15 px above the bottom
        // edge of the frame's right cell: that square lands there and the lesson step is done.
        var (square, cell, cellPixels) = FirstLessonGeometry(490, 870);
        var target = cell + new System.Numerics.Vector2(0, cellPixels / 2 - 15);
        PlaceWindow(100, 60, 490, 870);
        File.WriteAllText(Path.Combine(_dir, "ad_networks.json"), "{\"consent\": {\"required\": false}}");
        var trace = Path.Combine(_dir, "input.txt");
        var analytics = Path.Combine(_dir, "analytics.jsonl");
        var game = StartGame($"--input-trace \"{trace}\"");
        string window = _screen.FindGameWindow();
        WaitForGeometry(window, "490x870", game);
        _screen.Focus(window);
        WaitForFile(analytics, a => a.Contains("first_loading_complete", StringComparison.Ordinal), "end of loading", game);
        // The fade into play takes the pointer until it is gone: half a second of the game's own steps.
        ClickEmptySpaceUntilStep(window, trace, ClickEmptySpace(window, trace, game) + 30, game);

        _screen.Focus(window);
        // Counted before the drag: the game may trace the press before xdotool returns.
        int before = TraceLines(trace);
        _screen.XDoTool($"mousemove --window {window} {square.X:0} {square.Y:0} mousedown 1 " +
                        $"mousemove --window {window} {(square.X + target.X) / 2:0} {(square.Y + target.Y) / 2:0} " +
                        $"mousemove --window {window} {target.X:0} {target.Y:0} mouseup 1");
        long released = WaitForTraceLines(trace, before + 2, game).Step;
        // Two seconds of game steps after the release: a drop that was taken has landed and been counted.
        ClickEmptySpaceUntilStep(window, trace, released + 120, game);
        Assert.Contains("\"comple_tut_1\"", ReadShared(analytics));
        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(30)));
    }

    [SkippableFact]
    public void The_first_lesson_is_played_from_the_keyboard()
    {
        SkipUnlessAvailable();
        File.WriteAllText(Path.Combine(_dir, "ad_networks.json"), "{\"consent\": {\"required\": false}}");
        var analytics = Path.Combine(_dir, "analytics.jsonl");
        var game = StartGame();
        string window = _screen.FindGameWindow();
        _screen.Focus(window);
        WaitForFile(analytics, a => a.Contains("first_loading_complete", StringComparison.Ordinal), "end of loading", game);
        // The lesson's piece is the middle one; the frame is the row below where a picked piece first hangs.
        _screen.XDoTool("key 2 Down Return");
        WaitForFile(analytics, a => a.Contains("\"comple_tut_1\"", StringComparison.Ordinal), "the first lesson done", game);
        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(30)));
    }

    [SkippableFact]
    public void The_consent_form_answers_the_keyboard()
    {
        SkipUnlessAvailable();
        var log = Path.Combine(_dir, "crash.log");
        var consent = Path.Combine(_dir, "consent.json");
        var game = StartGame();
        string window = _screen.FindGameWindow();
        _screen.Focus(window);
        WaitForFile(log, l => l.Contains("Consent form shown", StringComparison.Ordinal), "the consent form", game);
        // Esc has no answer to give; Tab, Tab reaches the second answer and Enter gives it.
        _screen.XDoTool("key Escape Tab Tab Return");
        WaitForFile(consent, c => c.Replace(" ", "", StringComparison.Ordinal).Contains("\"consent\":false", StringComparison.Ordinal), "the refusal kept", game);
        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(30)));
    }

    /// <summary>Window pixels of the first lesson's tray piece's right square and of the frame's right cell, and a cell's size.</summary>
    private static (System.Numerics.Vector2 Square, System.Numerics.Vector2 Cell, float CellPixels) FirstLessonGeometry(int width, int height)
    {
        var h = Kadro.Tests.Game.Flow.Start(preferences: new Kadro.Engine.MemoryPreferenceStore(), width: width, height: height);
        var game = Kadro.Tests.Game.Flow.Manager(h);
        var piece = game.spawner.GetBlock(1)!;
        var right = piece.elements.MaxBy(e => e.Node.Position.X)!.Node.Position;
        var square = h.WorldToScreen(new System.Numerics.Vector2(right.X, right.Y));
        var cell = h.WorldToScreen(Kadro.Tests.Game.Flow.Cell(h, 6, 4));
        float pixels = h.WorldToScreen(Kadro.Tests.Game.Flow.Cell(h, 6, 3)).Y - cell.Y;
        return (square, cell, pixels);
    }

    private static int TraceLines(string trace) => File.Exists(trace) ? ReadShared(trace).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length : 0;

    /// <summary>Waits until the trace has the given number of lines; returns the step of the last.</summary>
    private static (long Step, string What) WaitForTraceLines(string trace, int lines, Process game)
    {
        WaitForFile(trace, t => t.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= lines, $"{lines} traced presses and releases", game);
        var last = ReadShared(trace).Split('\n', StringSplitOptions.RemoveEmptyEntries)[lines - 1].Split(' ');
        return (long.Parse(last[0], System.Globalization.CultureInfo.InvariantCulture), last[1]);
    }

    /// <summary>Clicks where nothing is (below the tray) and returns the game step that read the release.</summary>
    private long ClickEmptySpace(string window, string trace, Process game)
    {
        int before = TraceLines(trace);
        // Clicks while the window is in the background are not the game's: make sure it has the focus.
        _screen.Focus(window);
        _screen.XDoTool($"mousemove --window {window} 20 850 click 1");
        return WaitForTraceLines(trace, before + 2, game).Step;
    }

    private void ClickEmptySpaceUntilStep(string window, string trace, long step, Process game)
    {
        while (ClickEmptySpace(window, trace, game) < step)
        {
            // Each click is read by a later step: the game's clock, not the wall's, says when to stop.
        }
    }

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void A_minimised_game_pauses_saves_and_still_closes_at_once()
    {
        SlowTest.SkipUnlessEnabled();
        SkipUnlessAvailable();
        var log = Path.Combine(_dir, "crash.log");
        var prefs = Path.Combine(_dir, "prefs.json");
        // Straight into play: no consent form to answer first.
        File.WriteAllText(Path.Combine(_dir, "ad_networks.json"), "{\"consent\": {\"required\": false}}");
        var game = StartGame();
        WaitForFile(log, l => l.Contains("first_loading_complete", StringComparison.Ordinal), "end of loading", game);
        string window = _screen.FindGameWindow();
        _screen.Focus(window);
        _screen.XDoTool($"windowminimize --sync {window}");

        // Minimised is the app going to the background: the match in progress is written.
        WaitForFile(prefs, p => SavedTray(p).Length > 0, "saved tray", game);
        Assert.Contains("OnApplicationFocus  False", ReadShared(log));

        // While minimised the program still hears a request to close, and closes at once.
        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(15)));
    }

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void Minimising_and_restoring_keeps_the_window_in_its_place()
    {
        SlowTest.SkipUnlessEnabled();
        SkipUnlessAvailable();
        PlaceWindow(396, 97, 450, 800);
        var log = Path.Combine(_dir, "crash.log");
        File.WriteAllText(Path.Combine(_dir, "ad_networks.json"), "{\"consent\": {\"required\": false}}");
        var game = StartGame();
        WaitForFile(log, l => l.Contains("first_loading_complete", StringComparison.Ordinal), "end of loading", game);
        string window = _screen.FindGameWindow();
        WaitForGeometry(window, "450x800", game);
        _screen.Focus(window);
        string before = Position(window);

        _screen.XDoTool($"windowminimize --sync {window}");
        WaitForFile(log, l => l.Contains("OnApplicationFocus  False", StringComparison.Ordinal), "the pause", game);
        _screen.Focus(window);
        // Back after a moment: no full-screen ad, and the window where it was.
        WaitForFile(log, l => l.Contains("No resume interstitial: away", StringComparison.Ordinal), "the return", game);
        WaitForPosition(window, before, game);

        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(30)));
        Assert.Equal((396, 97), (Saved().X, Saved().Y));
    }

    private void WaitForPosition(string window, string position, Process game)
    {
        var deadline = Stopwatch.StartNew();
        while (Position(window) != position)
        {
            if (game.HasExited) throw new InvalidOperationException("the game ended");
            if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"the window did not come back to {position}; it is at {Position(window)}");
            Thread.Sleep(50);
        }
    }

    private string Position(string window)
    {
        var line = _screen.XDoTool($"getwindowgeometry {window}").Split('\n').First(l => l.Contains("Position:", StringComparison.Ordinal));
        return line.Split(':')[1].Trim();
    }

    [SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]
    public void A_click_on_a_still_screen_is_drawn_on_the_frame_that_reads_it()
    {
        SlowTest.SkipUnlessEnabled();
        SkipUnlessAvailable();
        PlaceWindow(100, 60, 450, 800);
        // Past the lesson and the consent form: the board and its tray, which soon stand still.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"int\": {\"prefs_shown_tutorial\": 1}, \"float\": {}, \"string\": {}}");
        var ads = Path.Combine(_dir, "ads.json");
        File.WriteAllText(ads, "{\"consent\": {\"required\": false}}");
        var trace = Path.Combine(_dir, "input.txt");
        var stats = Path.Combine(_dir, "frames.csv");
        var game = StartGame($"--ad-settings \"{ads}\" --input-trace \"{trace}\" --frame-stats \"{stats}\"");
        string window = _screen.FindGameWindow();
        WaitForGeometry(window, "450x800", game);
        _screen.Focus(window);
        _screen.XDoTool($"mousemove --window {window} 405 37");
        WaitUntilIdle(game);
        // The pause button: released, it opens the pause popup.
        _screen.XDoTool("mousedown 1");
        WaitForFile(trace, t => t.Contains(" down "), "the press in the trace", game);
        _screen.XDoTool("mouseup 1");
        WaitForFile(trace, t => t.Contains(" up "), "the release in the trace", game);
        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(30)));

        long pressStep = long.Parse(File.ReadLines(trace).First(l => l.Contains(" up ")).Split(' ')[0]);
        var rows = File.ReadAllLines(stats).Skip(1).Select(l => l.Split(',')).ToArray();
        // The frame whose steps read the release was drawn, after frames that were not (the screen stood still).
        var answer = rows.FirstOrDefault(r => long.Parse(r[5]) >= pressStep);
        Assert.True(answer != null, $"no frame was drawn after step {pressStep}; the last: {string.Join(' ', rows.TakeLast(3).Select(r => string.Join(',', r)))}");
        Assert.Equal(pressStep, long.Parse(answer[5]));
        Assert.True(int.Parse(answer[6]) > 0, $"the frame before the press was drawn too: {string.Join(',', answer)}");
    }

    /// <summary>
    /// Waits until the game stands still: less than 5 % of a core spent over half a second (a screen that moves costs
    /// several times that on a software GL).
    /// </summary>
    private static void WaitUntilIdle(Process game)
    {
        var deadline = Stopwatch.StartNew();
        var last = (Cpu: CpuTicks(game), At: deadline.Elapsed);
        while (true)
        {
            Thread.Sleep(100);
            if (game.HasExited) throw new InvalidOperationException($"the game ended (code {game.ExitCode}) before it stood still");
            if (deadline.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the game did not stand still within 90 s");
            var now = (Cpu: CpuTicks(game), At: deadline.Elapsed);
            double seconds = (now.At - last.At).TotalSeconds;
            if (seconds < 0.5) continue;
            if ((now.Cpu - last.Cpu) / 100.0 / seconds < 0.05) return;
            last = now;
        }
    }

    /// <summary>The process's user and system time so far, in the kernel's clock ticks (100 a second on Linux).</summary>
    private static long CpuTicks(Process game)
    {
        var stat = File.ReadAllText($"/proc/{game.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11]) + long.Parse(fields[12]);
    }

    [SkippableFact]
    public void A_window_saved_off_screen_opens_on_screen_and_its_place_is_kept()
    {
        SkipUnlessAvailable();
        PlaceWindow(5000, -3000, 450, 3000);
        var shot = Path.Combine(_dir, "shot.png");
        var game = StartGame($"--frames 5 --screenshot \"{shot}\"");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not finish its frames");
        Assert.Equal(0, game.ExitCode);

        var (width, height, _) = TestPng.Read(shot);
        var saved = Saved();
        // As tall as the screen allows (the window manager may keep room for its title bar), as wide as saved.
        Assert.Equal(450, width);
        Assert.InRange(height, WindowManagerDisplay.Height * 9 / 10, WindowManagerDisplay.Height);
        Assert.Equal((width, height), (saved.Width, saved.Height));
        Assert.InRange(saved.X, 0, WindowManagerDisplay.Width - saved.Width);
        Assert.InRange(saved.Y, 0, WindowManagerDisplay.Height - saved.Height);
        Assert.False(saved.Fullscreen);
    }

    [SkippableFact]
    public void Fullscreen_is_remembered_and_F11_or_Alt_Enter_switch_it()
    {
        SkipUnlessAvailable();
        PlaceWindow(120, 80, 400, 700, fullscreen: true);
        var game = StartGame();
        string window = _screen.FindGameWindow();
        WaitForGeometry(window, $"{WindowManagerDisplay.Width}x{WindowManagerDisplay.Height}", game);
        _screen.Focus(window);

        // Tapped as quickly as xdotool can: Alt is already up again before the next frame.
        _screen.XDoTool("key alt+Return");
        WaitForGeometry(window, "400x700", game);
        _screen.XDoTool("key F11");
        WaitForGeometry(window, $"{WindowManagerDisplay.Width}x{WindowManagerDisplay.Height}", game);
        _screen.XDoTool("key F11");
        WaitForGeometry(window, "400x700", game);
        Assert.Equal(0, Terminate(game, TimeSpan.FromSeconds(30)));

        var saved = Saved();
        Assert.Equal((400, 700, false), (saved.Width, saved.Height, saved.Fullscreen));
    }

    private string Geometry(string window)
    {
        var line = _screen.XDoTool($"getwindowgeometry {window}").Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal));
        return line.Split(':')[1].Trim();
    }

    private void WaitForGeometry(string window, string size, Process game)
    {
        var deadline = Stopwatch.StartNew();
        while (Geometry(window) != size)
        {
            if (game.HasExited) throw new InvalidOperationException("the game ended");
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"the window did not become {size}; it is {Geometry(window)}");
            Thread.Sleep(50);
        }
    }

    private (int X, int Y, int Width, int Height, bool Fullscreen) Saved()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "window.json")));
        var r = doc.RootElement;
        return (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(),
            r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
    }

    private static string SavedTray(string prefsJson)
    {
        try
        {
            using var doc = JsonDocument.Parse(prefsJson);
            return doc.RootElement.GetProperty("string").TryGetProperty("prefs_block_saved_data", out var v) ? v.GetString() ?? "" : "";
        }
        catch (JsonException)
        {
            return ""; // caught between two writes
        }
    }
}
