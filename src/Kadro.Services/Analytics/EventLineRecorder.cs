using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kadro.Engine;

namespace Kadro.Services.Analytics;

/// <summary>
/// Keeps the events a stand-in service was sent, in memory and, when given a file, as one JSON line each:
/// <c>{"time":"&lt;ISO 8601 UTC&gt;","name":"&lt;event&gt;","parameters":{...}}</c>. A file that cannot be
/// written is reported once through the log and the game goes on; the events stay in memory. The file is
/// UTF-8 without a byte-order mark (JSON readers refuse one on line 1) and, like <c>crash.log</c>, is moved
/// to <c>&lt;name&gt;.1</c> (replacing an older one) once it passes <see cref="MaxFileBytes"/>.
/// Thread-safe: the outside services may be called from any thread.
/// </summary>
public sealed class EventLineRecorder
{
    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        // The records are read by people and tools, not embedded in a page: keep text as written.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Past this size the file is moved aside and a new one starts.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly List<RecordedEvent> _events = new();
    private readonly ILogSink _log;
    private readonly Func<DateTime> _utcNow;
    private bool _reportedWriteFailure;

    /// <param name="filePath">The JSON-lines file to append to, or null to keep the events in memory only.</param>
    /// <param name="log">Where a failed write is reported.</param>
    /// <param name="utcNow">The clock stamped on each event (tests pass a fixed one).</param>
    public EventLineRecorder(string? filePath, ILogSink log, Func<DateTime>? utcNow = null)
    {
        FilePath = filePath;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Size at which the file is rotated (tests lower it).</summary>
    internal long RotateAtBytes { get; set; } = MaxFileBytes;

    /// <summary>The file the events go to; null in memory mode.</summary>
    public string? FilePath { get; }

    /// <summary>Every event recorded so far, oldest first.</summary>
    public IReadOnlyList<RecordedEvent> Events
    {
        get
        {
            lock (_gate) return _events.ToArray();
        }
    }

    /// <summary>Names of the recorded events, oldest first.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate) return _events.Select(e => e.Name).ToArray();
        }
    }

    public void Record(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = parameters.Count == 0 ? Array.Empty<KeyValuePair<string, object>>() : parameters.ToArray();
        var ev = new RecordedEvent(_utcNow().ToUniversalTime(), name, copy);
        lock (_gate)
        {
            _events.Add(ev);
            if (FilePath != null) Append(FormatLine(ev));
        }
    }

    /// <summary>The JSON line of one event (without the line break).</summary>
    public static string FormatLine(RecordedEvent ev)
    {
        using var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", ev.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", ev.Name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in ev.Parameters) WriteValue(w, key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object value)
    {
        switch (value)
        {
            case string s:
                w.WriteString(key, s);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumber(key, d);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumber(key, f);
                break;
            case long l:
                w.WriteNumber(key, l);
                break;
            case int i:
                w.WriteNumber(key, i);
                break;
            case bool b:
                w.WriteBoolean(key, b);
                break;
            default:
                // JSON has no NaN or infinity; such a value is kept as its text rather than breaking the line.
                w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void Append(string line)
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var existing = new FileInfo(FilePath!);
            if (existing.Exists && existing.Length > RotateAtBytes) Rotate();
            using var file = GuardedFile.OpenAppend(FilePath!);
            file.Write(s_utf8.GetBytes(line + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (_reportedWriteFailure) return;
            _reportedWriteFailure = true;
            _log.Error($"Cannot write {FilePath}: {ex.Message}. Further events are kept in memory only.");
        }
    }

    /// <summary>Keeps the record from filling the disk over months of play: one previous file is kept.</summary>
    private void Rotate()
    {
        try
        {
            File.Move(FilePath!, FilePath + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Appending to a big file beats losing events; the next event tries again.
        }
    }
}
