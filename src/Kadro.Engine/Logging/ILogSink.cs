namespace Kadro.Engine;

/// <summary>Where the engine and the game's logger send their lines.</summary>
public interface ILogSink
{
    void Debug(string message);
    void Error(string message);
}

/// <summary>Keeps every line in memory (tests) and optionally echoes to another sink.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly ILogSink? _next;

    public MemoryLogSink(ILogSink? next = null) => _next = next;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("E ", StringComparison.Ordinal)).Select(l => l[2..]);

    public void Debug(string message)
    {
        lock (_gate) _lines.Add("D " + message);
        _next?.Debug(message);
    }

    public void Error(string message)
    {
        lock (_gate) _lines.Add("E " + message);
        _next?.Error(message);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}

/// <summary>Writes lines to the console's error stream (errors) or standard output (debug when verbose).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public bool Verbose { get; init; }

    public void Debug(string message)
    {
        if (Verbose) Write(Console.Out, message);
    }

    public void Error(string message) => Write(Console.Error, message);

    // The terminal may be gone (closed, hung up): losing the echo must not fail the caller, whose line
    // is also kept elsewhere (the crash log), nor the save that follows it.
    private static void Write(TextWriter writer, string message)
    {
        try
        {
            writer.WriteLine(message);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Sends every line to several sinks.</summary>
public sealed class FanOutLogSink : ILogSink
{
    private readonly ILogSink[] _sinks;
    public FanOutLogSink(params ILogSink[] sinks) => _sinks = sinks;

    public void Debug(string message)
    {
        foreach (var s in _sinks) s.Debug(message);
    }

    public void Error(string message)
    {
        foreach (var s in _sinks) s.Error(message);
    }
}
