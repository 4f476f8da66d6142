using System.Globalization;
using System.Text.Json;

namespace Kadro.Engine;

/// <summary>
/// The desktop preference store: one JSON file, <c>prefs.json</c> in the data directory, shaped
/// <c>{"int":{...},"float":{...},"string":{...}}</c>. Writes are visible at once; <see cref="Save"/>
/// writes a temporary file next to it, flushes it to the disk and renames it over the old one, so a
/// crash during a save leaves either the old file or the new one, never a truncated one.
/// A file that cannot be read or does not have that shape is moved aside as
/// <c>prefs.json.corrupt-&lt;UTC time&gt;</c>, the error is logged and play starts from defaults; the
/// player's file is never overwritten unseen. A failed save is logged and the values stay in memory.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private readonly ILogSink _log;
    private readonly Func<DateTime> _utcNow;

    // Set when a broken file could not be moved aside: saving would destroy it, so we do not.
    private bool _protectExistingFile;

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

    /// <summary>Whether values were written since the last successful save (or since loading).</summary>
    public bool HasUnsavedChanges { get; private set; }

    public override void SetInt(string key, int value)
    {
        base.SetInt(key, value);
        HasUnsavedChanges = true;
    }

    public override void SetFloat(string key, float value)
    {
        base.SetFloat(key, value);
        HasUnsavedChanges = true;
    }

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        HasUnsavedChanges = true;
    }

    /// <summary>Saves only when something changed; returns false when a needed save failed.</summary>
    public bool SaveIfChanged()
    {
        if (!HasUnsavedChanges) return true;
        Save();
        return !HasUnsavedChanges;
    }

    /// <summary>Test seam: wraps the temporary file's stream (to make a write fail half way).</summary>
    internal Func<Stream, Stream>? WrapWriteStream { get; set; }

    /// <summary>Writes every value to the file atomically; on failure logs an error and keeps the values in memory.</summary>
    public override void Save()
    {
        base.Save();
        if (_protectExistingFile)
        {
            _log.Error($"Preferences not saved: the unreadable file {FilePath} could not be moved aside and is kept as it is.");
            return;
        }

        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var stream = WrapWriteStream?.Invoke(file) ?? file;
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Write(writer);
                }

                stream.Flush();
                file.Flush(flushToDisk: true);
            }

            File.Move(TempPath, FilePath, overwrite: true);
            HasUnsavedChanges = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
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
        w.WriteEndObject();
    }

    private static IEnumerable<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d) =>
        d.OrderBy(static kv => kv.Key, StringComparer.Ordinal);

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            problem = Parse(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + ex.Message + ")";
        }

        if (problem == null) return;
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
        KeepAside(problem);
    }

    /// <summary>Fills the dictionaries; returns what is wrong with the document, or null when it is sound.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return "it is not JSON (" + ex.Message + ")";
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "its top level is not an object";
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) return $"section \"{section.Name}\" is not an object";
                string? error = section.Name switch
                {
                    IntSection => ReadInts(section.Value),
                    FloatSection => ReadFloats(section.Value),
                    StringSection => ReadStrings(section.Value),
                    _ => $"it has an unknown section \"{section.Name}\"",
                };
                if (error != null) return error;
            }
        }

        return null;
    }

    private string? ReadInts(JsonElement section)
    {
        foreach (var p in section.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) return $"int \"{p.Name}\" is not a 32-bit integer";
            SetInt(p.Name, v);
        }

        return null;
    }

    private string? ReadFloats(JsonElement section)
    {
        foreach (var p in section.EnumerateObject())
        {
            float v;
            if (p.Value.ValueKind == JsonValueKind.Number)
            {
                if (!p.Value.TryGetSingle(out v) || !float.IsFinite(v)) return $"float \"{p.Name}\" is out of range";
            }
            else if (p.Value.ValueKind != JsonValueKind.String || !TryParseNamedFloat(p.Value.GetString(), out v))
            {
                return $"float \"{p.Name}\" is not a number";
            }

            SetFloat(p.Name, v);
        }

        return null;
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

    private string? ReadStrings(JsonElement section)
    {
        foreach (var p in section.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) return $"string \"{p.Name}\" is not a string";
            SetString(p.Name, p.Value.GetString()!);
        }

        return null;
    }

    private void KeepAside(string problem)
    {
        string stamp = _utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = FilePath + ".corrupt-" + stamp + "-" + i;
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
