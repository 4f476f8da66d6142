using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kadro.Engine;

/// <summary>
/// The desktop preference store: one JSON file, <c>prefs.json</c> in the data directory, shaped
/// <c>{"int":{...},"float":{...},"string":{...}}</c>. Writes are visible at once; <see cref="Save"/>
/// writes a temporary file next to it, flushes it to the disk and renames it over the old one, so a
/// crash during a save leaves either the old file or the new one, never a truncated one.
/// A file that is not JSON text of that shape is moved aside as <c>prefs.json.corrupt-&lt;UTC time&gt;</c>,
/// the error is logged and play starts from defaults. One value (or section) of the wrong kind only falls
/// back to its default, after the file is copied aside the same way; a section this version does not know
/// is kept and written back; a byte-order mark is accepted. A file that exists but cannot be read is left
/// alone and never saved over. The player's file is never overwritten unseen. A failed save is logged
/// and the values stay in memory.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private readonly ILogSink _log;
    private readonly Func<DateTime> _utcNow;

    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Sections this version does not know, as raw JSON by name: written back unchanged.
    private readonly Dictionary<string, string> _unknownSections = new(StringComparer.Ordinal);

    // Set when the file could not be read, or a broken one could not be moved aside: saving would destroy it, so we do not.
    private bool _protectExistingFile;

    // The file was there at the start or has been written since: its absence later means it was taken away.
    private volatile bool _onDisk;

    public JsonFilePreferenceStore(string directory, ILogSink log)
        : this(directory, log, static () => DateTime.UtcNow)
    {
    }

    internal JsonFilePreferenceStore(string directory, ILogSink log, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _utcNow = utcNow;
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        TempPath = FilePath + ".tmp";
        Load();
        HasUnsavedChanges = false;
    }

    public string Directory { get; }
    public string FilePath { get; }
    internal string TempPath { get; }

    /// <summary>Where the last unreadable file was moved, if one was met at start.</summary>
    public string? CorruptFileKeptAt { get; private set; }

    /// <summary>
    /// Whether <see cref="Save"/> hands the file's writing to a worker: the values are captured at once, and
    /// the write, its flush to the disk and the rename (milliseconds, far more on a slow disk) happen off the
    /// frame. A newer save made while one is being written replaces any still waiting. <see cref="Flush"/>
    /// waits for the writing, as the close path must.
    /// </summary>
    public bool WritesInBackground { get; init; }

    private readonly object _gate = new();
    private byte[]? _waiting;
    private long _waitingChanges;
    private bool _writing;
    private Task _writer = Task.CompletedTask;
    private long _changes;
    private volatile bool _lastWriteFailed;
    private volatile bool _hasUnsavedChanges;

    /// <summary>Whether values were written since the last successful save (or since loading).</summary>
    public bool HasUnsavedChanges
    {
        get => _hasUnsavedChanges;
        private set => _hasUnsavedChanges = value;
    }

    public override void SetInt(string key, int value)
    {
        base.SetInt(key, value);
        Changed();
    }

    public override void SetFloat(string key, float value)
    {
        base.SetFloat(key, value);
        Changed();
    }

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        Changed();
    }

    private void Changed()
    {
        lock (_gate)
        {
            _changes++;
            HasUnsavedChanges = true;
        }
    }

    /// <summary>
    /// Saves only when something changed, or when the file has gone (its directory deleted while the game
    /// ran: the values live on in memory and are written again, with a line saying so); returns false when
    /// a needed save failed. Writing in the background, it reports how the last finished write went.
    /// </summary>
    public bool SaveIfChanged()
    {
        if (!HasUnsavedChanges)
        {
            if (!_onDisk || _protectExistingFile || Path.Exists(FilePath) || new FileInfo(FilePath).LinkTarget != null) return true;
            _log.Error($"Preferences file {FilePath} has gone while the game ran; it is written again from the values in memory.");
        }

        Save();
        return WritesInBackground ? !_lastWriteFailed : !HasUnsavedChanges;
    }

    /// <summary>Waits until every save handed to the worker is on the disk (or has failed and been logged).</summary>
    public void Flush()
    {
        Task writer;
        lock (_gate) writer = _writer;
        writer.Wait();
    }

    /// <summary>Test seam: wraps the temporary file's stream (to make a write fail half way).</summary>
    internal Func<Stream, Stream>? WrapWriteStream { get; set; }

    private readonly MemoryStream _saveBuffer = new();
    private Utf8JsonWriter? _saveWriter;
    private Action? _writeWaiting;

    /// <summary>Writes every value to the file atomically; on failure logs an error and keeps the values in memory.</summary>
    public override void Save()
    {
        base.Save();
        if (_protectExistingFile)
        {
            _log.Error($"Preferences not saved: the unreadable file {FilePath} could not be moved aside and is kept as it is.");
            return;
        }

        byte[] text;
        long changes;
        lock (_gate)
        {
            changes = _changes;
            // One buffer and writer for every save (a save follows each placement): only the finished text is new.
            _saveBuffer.SetLength(0);
            _saveWriter ??= new Utf8JsonWriter(_saveBuffer, new JsonWriterOptions { Indented = true });
            _saveWriter.Reset(_saveBuffer);
            Write(_saveWriter);
            _saveWriter.Flush();
            text = _saveBuffer.ToArray();
        }

        if (!WritesInBackground)
        {
            WriteFile(text, changes);
            return;
        }

        lock (_gate)
        {
            _waiting = text;
            _waitingChanges = changes;
            if (_writing) return;
            _writing = true;
            _writer = Task.Run(_writeWaiting ??= WriteWaiting);
        }
    }

    /// <summary>The worker: writes the latest waiting save until none is left.</summary>
    private void WriteWaiting()
    {
        while (true)
        {
            byte[] text;
            long changes;
            lock (_gate)
            {
                if (_waiting == null)
                {
                    _writing = false;
                    return;
                }

                text = _waiting;
                changes = _waitingChanges;
                _waiting = null;
            }

            WriteFile(text, changes);
        }
    }

    /// <summary>The file written atomically; the store counts as saved only if nothing changed since <paramref name="changes"/>.</summary>
    private void WriteFile(byte[] text, long changes)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var stream = WrapWriteStream?.Invoke(file) ?? file;
                stream.Write(text);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }

            File.Move(TempPath, FilePath, overwrite: true);
            _onDisk = true;
            lock (_gate)
            {
                if (_changes == changes) HasUnsavedChanges = false;
            }

            _lastWriteFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _lastWriteFailed = true;
            _log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}. The values are kept in memory.");
            TryDelete(TempPath);
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject(IntSection);
        foreach (var kv in Sorted(Ints)) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject(FloatSection);
        foreach (var kv in Sorted(Floats))
        {
            // JSON has no NaN or infinities; they are kept as their names so they survive a restart.
            if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
            else w.WriteString(kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture));
        }

        w.WriteEndObject();
        w.WriteStartObject(StringSection);
        foreach (var kv in Sorted(Strings)) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        foreach (var kv in _unknownSections)
        {
            w.WritePropertyName(kv.Key);
            w.WriteRawValue(kv.Value, skipInputValidation: true);
        }

        w.WriteEndObject();
    }

    private static IEnumerable<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d) =>
        d.OrderBy(static kv => kv.Key, StringComparer.Ordinal);

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(FilePath);
            _onDisk = true;
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file may be perfectly good (a permission, a full disk, a moment's lock): it is the
            // player's, so it stays as it is and no save replaces it with defaults.
            _protectExistingFile = true;
            _log.Error($"Preferences file {FilePath} cannot be read ({ex.Message}). It is left as it is, play starts from defaults " +
                "and nothing is saved over it.");
            return;
        }

        var fallbacks = new List<string>();
        string? problem = Parse(bytes, fallbacks);
        if (problem != null)
        {
            Ints.Clear();
            Floats.Clear();
            Strings.Clear();
            _unknownSections.Clear();
            KeepAside(problem);
            return;
        }

        if (fallbacks.Count > 0) KeepCopy(fallbacks);
    }

    /// <summary>
    /// Fills the dictionaries. Returns what makes the whole document unusable (not UTF-8, not JSON,
    /// text that is not Unicode, not an object), or null; a value or section of the wrong kind only
    /// falls back to its default, noted in <paramref name="fallbacks"/>.
    /// </summary>
    private string? Parse(byte[] bytes, List<string> fallbacks)
    {
        // A text editor may save the file with a byte-order mark.
        var span = bytes.AsSpan();
        if (span.StartsWith(Utf8Bom)) span = span[Utf8Bom.Length..];
        try
        {
            _ = StrictUtf8.GetCharCount(span);
        }
        catch (DecoderFallbackException)
        {
            return "it is not UTF-8 text";
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span.ToArray());
        }
        catch (JsonException ex)
        {
            return "it is not JSON (" + ex.Message + ")";
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "its top level is not an object";
            try
            {
                foreach (var section in root.EnumerateObject())
                {
                    if (section.Name is not (IntSection or FloatSection or StringSection))
                    {
                        // Someone else's (a newer version's) data: kept as written and written back.
                        _unknownSections[section.Name] = section.Value.GetRawText();
                        continue;
                    }

                    if (section.Value.ValueKind != JsonValueKind.Object)
                    {
                        fallbacks.Add($"section \"{section.Name}\" is not an object");
                        continue;
                    }

                    if (section.Name == IntSection) ReadInts(section.Value, fallbacks);
                    else if (section.Name == FloatSection) ReadFloats(section.Value, fallbacks);
                    else ReadStrings(section.Value, fallbacks);
                }
            }
            catch (InvalidOperationException)
            {
                // A key or text holding an escaped lone surrogate cannot become a string.
                return "it holds text that is not valid Unicode";
            }
        }

        return null;
    }

    private void ReadInts(JsonElement section, List<string> fallbacks)
    {
        foreach (var p in section.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) fallbacks.Add($"int \"{p.Name}\" is not a 32-bit integer");
            else SetInt(p.Name, v);
        }
    }

    private void ReadFloats(JsonElement section, List<string> fallbacks)
    {
        foreach (var p in section.EnumerateObject())
        {
            float v;
            if (p.Value.ValueKind == JsonValueKind.Number)
            {
                if (!p.Value.TryGetSingle(out v) || !float.IsFinite(v))
                {
                    fallbacks.Add($"float \"{p.Name}\" is out of range");
                    continue;
                }
            }
            else if (p.Value.ValueKind != JsonValueKind.String || !TryParseNamedFloat(p.Value.GetString(), out v))
            {
                fallbacks.Add($"float \"{p.Name}\" is not a number");
                continue;
            }

            SetFloat(p.Name, v);
        }
    }

    private static bool TryParseNamedFloat(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private void ReadStrings(JsonElement section, List<string> fallbacks)
    {
        foreach (var p in section.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) fallbacks.Add($"string \"{p.Name}\" is not a string");
            else SetString(p.Name, p.Value.GetString()!);
        }
    }

    /// <summary>Some values fell back to their defaults: the file as it was is copied aside first, so nothing of it is lost.</summary>
    private void KeepCopy(List<string> fallbacks)
    {
        string target = AsideName();
        string what = string.Join("; ", fallbacks) + (fallbacks.Count == 1 ? ". It falls back to its default" : ". Those fall back to their defaults");
        try
        {
            File.Copy(FilePath, target);
            _log.Error($"Preferences file {FilePath}: {what}; the file as it was is kept as {target}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _protectExistingFile = true;
            _log.Error($"Preferences file {FilePath}: {what}; the file could not be copied aside " +
                $"({ex.Message}), so nothing is saved over it.");
        }
    }

    private string AsideName()
    {
        string stamp = _utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = FilePath + ".corrupt-" + stamp + "-" + i;
        return target;
    }

    private void KeepAside(string problem)
    {
        string target = AsideName();
        try
        {
            File.Move(FilePath, target);
            CorruptFileKeptAt = target;
            _log.Error($"Preferences file {FilePath} is unusable: {problem}. It was kept as {target}; starting from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _protectExistingFile = true;
            _log.Error($"Preferences file {FilePath} is unusable: {problem}. It could not be moved aside ({ex.Message}); " +
                "starting from defaults and leaving the file untouched.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: the next save overwrites it.
        }
    }
}
