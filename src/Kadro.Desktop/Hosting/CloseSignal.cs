using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// Turns SIGTERM, SIGHUP (the terminal that started the game went away), Ctrl+C and SIGQUIT into a close
/// request that the main loop picks up, so they end the game the same way as closing the window (focus
/// lost, one step to save, quit) instead of killing it. A request the loop does not pick up within
/// <see cref="PickUpLimit"/> (the main thread stuck on something outside the game) ends the process anyway:
/// a signal to stop is never ignored. The limit is generous, as the first frames paint every picture
/// and may take seconds on a busy machine; waits the game controls let go at once (see <see cref="Signalled"/>).
/// </summary>
internal sealed class CloseSignal : IDisposable
{
    public static readonly TimeSpan PickUpLimit = TimeSpan.FromSeconds(10);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ManualResetEventSlim _pickedUp = new();
    private readonly CancellationTokenSource _signalled = new();
    private readonly Action<string>? _reportForcedExit;
    private volatile bool _requested;
    private int _watching;

    /// <param name="reportForcedExit">Told why the process is ended when the loop never picks a request up; null never ends it.</param>
    public CloseSignal(Action<string>? reportForcedExit)
    {
        _reportForcedExit = reportForcedExit;
        Console.CancelKeyPress += OnCancelKeyPress;
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
            _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal));
        }
        catch (PlatformNotSupportedException)
        {
            // Windows has no SIGTERM or SIGHUP to catch; closing the window still goes through the loop.
        }
    }

    public bool Requested => _requested;

    /// <summary>Cancelled by a signal, so a frame blocked on a wait it controls lets go at once.</summary>
    public CancellationToken Signalled => _signalled.Token;

    public void Request() => _requested = true;

    /// <summary>The main loop has begun the close path; the watchdog stands down.</summary>
    public void PickedUp() => _pickedUp.Set();

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        OnSignalled(context.Signal switch
        {
            PosixSignal.SIGHUP => ("SIGHUP", 1),
            PosixSignal.SIGTERM => ("SIGTERM", 15),
            _ => (context.Signal.ToString(), 15),
        });
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        OnSignalled(e.SpecialKey == ConsoleSpecialKey.ControlBreak ? ("SIGQUIT", 3) : ("SIGINT", 2));
    }

    private void OnSignalled((string Name, int Number) signal)
    {
        _requested = true;
        _signalled.Cancel();
        if (_reportForcedExit == null || Interlocked.Exchange(ref _watching, 1) == 1) return;
        var watchdog = new Thread(() =>
        {
            if (_pickedUp.Wait(PickUpLimit)) return;
            _reportForcedExit($"{CommandLine.ProgramName}: {signal.Name} was not picked up within {PickUpLimit.TotalSeconds:0} s; ending without the last save");
            Environment.Exit(128 + signal.Number);
        })
        { IsBackground = true, Name = "Close watchdog" };
        watchdog.Start();
    }

    public void Dispose()
    {
        _pickedUp.Set();
        Console.CancelKeyPress -= OnCancelKeyPress;
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _signalled.Dispose();
    }
}
