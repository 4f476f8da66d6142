using System.Diagnostics;

namespace Kadro.Tests.Desktop;

/// <summary>
/// A private virtual screen (1280x1024) with a real window manager on it, for tests that minimise,
/// focus or click a window as a user would. Needs Xvfb, openbox and xdotool (CI installs them);
/// <see cref="Missing"/> names what is not there so the tests can skip.
/// </summary>
public sealed class WindowManagerDisplay : IDisposable
{
    public const int Width = 1280;
    public const int Height = 1024;

    private readonly Process? _server;
    private readonly Process? _manager;
    private readonly string? _config;

    public WindowManagerDisplay()
    {
        Missing = new[] { "Xvfb", "openbox", "xdotool" }.FirstOrDefault(tool => !OnPath(tool));
        if (Missing != null || !OperatingSystem.IsLinux()) return;

        // -displayfd: the server writes its display number once it accepts clients.
        _server = Start("Xvfb", $"-displayfd 1 -screen 0 {Width}x{Height}x24 -nolisten tcp", display: null);
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not start");
        Display = ":" + number.Trim();

        // openbox's stock setup takes every click in a window first (to focus and raise it) and hands it
        // on afterwards; on a busy machine that hand-over is late, and clicks sent meanwhile reach the game
        // out of order or not at all, before the game can see them. The tests focus windows themselves, so
        // the manager gets a setup with no mouse or key bindings and every click goes straight to the game.
        _config = Path.Combine(Path.GetTempPath(), $"kadro-openbox-{Environment.ProcessId}-{Guid.NewGuid():N}.xml");
        File.WriteAllText(_config, "<?xml version=\"1.0\"?>\n<openbox_config xmlns=\"http://openbox.org/3.4/rc\"><mouse/><keyboard/></openbox_config>\n");
        // openbox runs the startup command once it manages the screen.
        _manager = Start("openbox", $"--config-file \"{_config}\" --sm-disable --startup \"echo managing\"", Display);
        _manager.ErrorDataReceived += (_, _) => { };
        _manager.BeginErrorReadLine();
        string? line;
        while ((line = _manager.StandardOutput.ReadLine()) != "managing")
        {
            if (line == null) throw new InvalidOperationException("openbox did not start");
        }
    }

    /// <summary>The first tool that is not installed, or null.</summary>
    public string? Missing { get; }

    public string Display { get; } = "";

    /// <summary>Runs xdotool on this screen and returns its output (it exits non-zero on failure).</summary>
    public string XDoTool(string arguments)
    {
        using var p = Start("xdotool", arguments, Display);
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException($"xdotool {arguments} did not finish");
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {arguments} failed: {p.StandardError.ReadToEnd()}");
        return output.Trim();
    }

    /// <summary>Waits (xdotool's own wait) until the game's window is on screen and returns its id.</summary>
    public string FindGameWindow() => XDoTool("search --sync --onlyvisible --name \"^Kadro( |$)\"").Split('\n')[0];

    /// <summary>Raises the window and gives it the keyboard, waiting until both have happened.</summary>
    public void Focus(string window)
    {
        XDoTool($"windowactivate --sync {window}");
        XDoTool($"windowfocus --sync {window}");
    }

    /// <summary>Starts a program on this screen with its output read by the caller.</summary>
    public static Process Start(string file, string arguments, string? display)
    {
        var psi = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (display != null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        return p;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            if (p == null) continue;
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }

        if (_config != null) File.Delete(_config);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
