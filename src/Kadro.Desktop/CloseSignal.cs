using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// Turns SIGTERM and Ctrl+C into a close request that the main loop picks up, so they end the game
/// the same way as closing the window (focus lost, one step to save, quit) instead of killing it.
/// </summary>
internal sealed class CloseSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public CloseSignal()
    {
        Console.CancelKeyPress += OnCancelKeyPress;
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
        }
        catch (PlatformNotSupportedException)
        {
            // Windows has no SIGTERM to catch; closing the window still goes through the loop.
        }
    }

    public bool Requested => _requested;

    public void Request() => _requested = true;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _requested = true;
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancelKeyPress;
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
