using System.Globalization;
using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// Passes the pointer through and writes each press and release the game reads as one line:
/// "<c>step down|up|lost x y</c>" (step counted from 1, position in window pixels).
/// </summary>
internal sealed class InputTrace : IInputSource, IDisposable
{
    private readonly StreamWriter _writer;
    private IInputSource _inner = new ScriptedInputSource();
    private bool _down;
    private long _step;

    private InputTrace(StreamWriter writer) => _writer = writer;

    /// <summary>Opens the file for appending, or says in one line why it cannot be.</summary>
    public static InputTrace? Open(string path, out string? error)
    {
        error = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new InputTrace(new StreamWriter(path, append: true) { AutoFlush = true });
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
        if (what != null)
        {
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_step} {what} {s.Position.X:0} {s.Position.Y:0}"));
        }

        _down = s.Down && !s.Lost;
        return s;
    }

    public void Dispose() => _writer.Dispose();
}
