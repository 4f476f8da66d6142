using System.Globalization;
using System.Text;
using Kadro.Engine;

namespace Kadro.Services.CrashReport;

/// <summary>
/// Stand-in for the crash-report service. Every log line is appended to <c>crash.log</c> in the data
/// directory as "&lt;ISO 8601 UTC time&gt; &lt;text&gt;" (continuation lines of a multi-line text are
/// indented), custom keys, the user id and recorded exceptions are written the same way, and
/// each line is also forwarded to an <see cref="ILogSink"/> (the context's log), which is how tests
/// read the game's log. Without a directory it keeps everything in memory only. If the file cannot be
/// written it says so once on the standard error stream and goes on without the file.
/// </summary>
public sealed class CrashReportService : IDisposable
{
    public const string FileName = "crash.log";

    /// <summary>Past this size the log is moved to <c>crash.log.1</c> (replacing an older one) and a new file starts.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly ILogSink? _forward;
    private readonly Func<DateTime> _utcNow;
    private readonly List<string>? _memoryLines;
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _platformMetadata = new(StringComparer.Ordinal);
    private readonly List<string> _exceptions = new();
    private StreamWriter? _writer;
    private bool _fileFailed;

    /// <summary>A crash log kept in memory (tests, harness); lines are forwarded to the sink when one is given.</summary>
    public CrashReportService(ILogSink? forward = null)
        : this(null, forward, static () => DateTime.UtcNow)
    {
    }

    /// <summary>A crash log in <c>crash.log</c> of the directory (memory only when the directory is null).</summary>
    public CrashReportService(string? directory, ILogSink? forward)
        : this(directory, forward, static () => DateTime.UtcNow)
    {
    }

    internal CrashReportService(string? directory, ILogSink? forward, Func<DateTime> utcNow)
    {
        _forward = forward;
        _utcNow = utcNow;
        if (directory == null) _memoryLines = new List<string>();
        else FilePath = Path.Combine(directory, FileName);
    }

    /// <summary>The context's instance; a memory log forwarding to the context's sink when none was installed.</summary>
    public static CrashReportService For(GameContext context) =>
        context.Services.GetOrAdd(context, static c => new CrashReportService(c.Log));

    /// <summary>Where the one notice about an unwritable file goes; null is the standard error stream (tests capture it here).</summary>
    internal TextWriter? ErrorOutput { get; set; }

    /// <summary>Size at which the file is rotated (tests lower it).</summary>
    internal long RotateAtBytes { get; set; } = MaxFileBytes;

    /// <summary>The file written, or null in memory mode.</summary>
    public string? FilePath { get; }

    /// <summary>Every line written so far (memory mode only; empty otherwise), with its timestamp.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _memoryLines?.ToArray() ?? Array.Empty<string>();
        }
    }

    /// <summary>Custom keys set so far.</summary>
    public IReadOnlyDictionary<string, string> CustomKeys
    {
        get
        {
            lock (_gate) return new Dictionary<string, string>(_keys);
        }
    }

    /// <summary>Metadata the platform keeps with its own crash reports, set whether or not the service is up.</summary>
    public IReadOnlyDictionary<string, string> PlatformMetadata
    {
        get
        {
            lock (_gate) return new Dictionary<string, string>(_platformMetadata);
        }
    }

    public string? UserId { get; private set; }

    /// <summary>Texts of the recorded exceptions.</summary>
    public IReadOnlyList<string> Exceptions
    {
        get
        {
            lock (_gate) return _exceptions.ToArray();
        }
    }

    /// <summary>Appends a log line; an error goes to the sink's error level (the crash log does not tell them apart).</summary>
    public void Log(string message, bool isError = false)
    {
        message ??= string.Empty;
        WriteLine(message);
        if (isError) _forward?.Error(message);
        else _forward?.Debug(message);
    }

    public void SetCustomKey(string key, string value)
    {
        lock (_gate) _keys[key] = value;
        WriteLine("[key] " + key + "=" + value);
    }

    public void SetPlatformMetadata(string key, string value)
    {
        lock (_gate) _platformMetadata[key] = value;
    }

    public void SetUserId(string identifier)
    {
        UserId = identifier;
        WriteLine("[user] " + identifier);
    }

    public void RecordException(Exception exception)
    {
        string text = exception.ToString();
        lock (_gate) _exceptions.Add(text);
        WriteLine("[exception] " + text);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void WriteLine(string text)
    {
        lock (_gate)
        {
            Span<char> stamp = stackalloc char[32];
            _utcNow().ToUniversalTime().TryFormat(stamp, out int len, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            stamp = stamp[..len];
            if (_memoryLines != null)
            {
                _memoryLines.Add(string.Concat(stamp, " ", Indent(text)));
                return;
            }

            if (_fileFailed) return;
            try
            {
                _writer ??= OpenWriter();
                _writer.Write(stamp);
                _writer.Write(' ');
                WriteIndented(_writer, text);
                _writer.Write('\n');
                if (_writer.BaseStream.Position > RotateAtBytes) Rotate();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _fileFailed = true;
                try
                {
                    _writer?.Dispose();
                }
                catch (Exception disposeFailure) when (disposeFailure is IOException or UnauthorizedAccessException)
                {
                    // The writer is abandoned either way.
                }

                _writer = null;
                (ErrorOutput ?? Console.Error).WriteLine($"Crash log {FilePath} cannot be written ({ex.Message}); crash-log lines are no longer kept on disk.");
            }
        }
    }

    /// <summary>Keeps the log from filling the disk over months of play: one previous file is kept.</summary>
    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            File.Move(FilePath!, FilePath + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Appending to a big file beats losing lines; the next start tries again.
        }
    }

    private StreamWriter OpenWriter()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath!)!);
        var existing = new FileInfo(FilePath!);
        if (existing.Exists && existing.Length > RotateAtBytes) Rotate();
        var stream = GuardedFile.OpenAppend(FilePath!);
        // Flushed per line: the lines before a crash are what this log is for.
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static string Indent(string text) =>
        text.Contains('\n') ? text.Replace("\r\n", "\n").Replace("\n", "\n    ") : text;

    private static void WriteIndented(StreamWriter w, string text)
    {
        var span = text.AsSpan();
        while (true)
        {
            int nl = span.IndexOf('\n');
            if (nl < 0)
            {
                w.Write(span);
                return;
            }

            var line = span[..nl];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            w.Write(line);
            w.Write("\n    ");
            span = span[(nl + 1)..];
        }
    }
}
