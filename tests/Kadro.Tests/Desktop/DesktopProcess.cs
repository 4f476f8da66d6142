/*
 * Runs the built program as a child process through the dotnet host. Start hands back the live
 * process for tests that watch or kill it, and Run builds on it to wait for the end and collect
 * the exit code and both streams.
 */
using System.Diagnostics;

namespace Kadro.Tests.Desktop;

/// <summary>Starts the built desktop program as a user would, with its standard streams captured.</summary>
internal static class DesktopProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kadro.Desktop.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Process Start(string arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // These are laid over the inherited environment, so variables not named here, such as
        // DISPLAY, still reach the child.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Runs to the end; a run past <paramref name="limit"/> is killed and fails the test.</summary>
    public static (int Code, string Stdout, string Stderr) Run(string arguments, TimeSpan? limit = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = Start(arguments, environment);
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var wait = limit ?? TimeSpan.FromSeconds(60);
        if (!p.WaitForExit(wait))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not finish within {wait.TotalSeconds} s ({arguments})");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
