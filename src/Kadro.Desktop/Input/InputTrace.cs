using System.Globalization;
using System.Text;
using Kadro.Engine;
using Microsoft.Win32.SafeHandles;

namespace Kadro.Desktop;

/// <summary>
/// Passes the pointer through and writes each press and release the game reads as one line:
/// "<c>step down|up|lost x y</c>" (step counted from 1, position in window pixels). The target may be a
/// FIFO with a reader at the other end; it never blocks the game: a FIFO nobody reads, or a reader that
/// goes away or falls behind, is one line and the tracing stops.
/// </summary>
internal sealed class InputTrace : IInputSource, IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly string _path;
    private readonly ILogSink _log;
    private readonly byte[] _line = new byte[96];
    private IInputSource _inner = new ScriptedInputSource();
    private bool _down;
    private bool _stopped;
    private long _step;

    private InputTrace(SafeFileHandle file, string path, ILogSink log)
    {
        _file = file;
        _path = path;
        _log = log;
    }

    /// <summary>
    /// Opens the trace for appending. Null with <paramref name="error"/> when it cannot be written at all
    /// (a directory, a link, a device); null with only a logged line when it is a FIFO nobody reads, so the
    /// game plays on untraced.
    /// </summary>
    public static InputTrace? Open(string path, ILogSink log, out string? error)
    {
        error = null;
        try
        {
            return new InputTrace(GuardedFile.OpenStreamTarget(path), path, log);
        }
        catch (NotRegularFileException e) when (e.What == "a FIFO nobody reads")
        {
            log.Error($"{CommandLine.ProgramName}: nobody reads the input trace FIFO '{path}'; the game plays on without tracing.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{CommandLine.ProgramName}: cannot write the input trace to '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>The pointer whose presses and releases are written.</summary>
    public IInputSource Inner
    {
        set => _inner = value;
    }

    public PointerKind Kind => _inner.Kind;

    public PointerState Read()
    {
        var s = _inner.Read();
        _step++;
        string? what = s.Lost ? (_down ? "lost" : null) : s.Down != _down ? (s.Down ? "down" : "up") : null;
        if (what != null && !_stopped)
        {
            int n = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{_step} {what} {s.Position.X:0} {s.Position.Y:0}\n"), _line);
            if (!GuardedFile.TryWriteStream(_file, _line.AsSpan(0, n), out var why))
            {
                _stopped = true;
                _log.Error($"{CommandLine.ProgramName}: the input trace '{_path}' stops: {why}.");
            }
        }

        _down = s.Down && !s.Lost;
        return s;
    }

    public void Dispose() => _file.Dispose();
}
