namespace Kadro.Engine;

/// <summary>
/// Key-value store of ints, floats and strings. Writes are visible to reads at once;
/// <see cref="Save"/> makes them durable.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
    void Save();
}

/// <summary>In-memory store used by tests and the headless harness. Counts saves.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetInt(string key, int value)
    {
        Floats.Remove(key);
        Strings.Remove(key);
        Ints[key] = value;
    }

    public float GetFloat(string key, float defaultValue) => Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetFloat(string key, float value)
    {
        Ints.Remove(key);
        Strings.Remove(key);
        Floats[key] = value;
    }

    public string GetString(string key, string defaultValue) => Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Ints.Remove(key);
        Floats.Remove(key);
        Strings[key] = value;
    }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public virtual void Save() => SaveCount++;

    public IReadOnlyDictionary<string, int> IntValues => Ints;
    public IReadOnlyDictionary<string, float> FloatValues => Floats;
    public IReadOnlyDictionary<string, string> StringValues => Strings;

    /// <summary>A copy of every stored value, for tests and for carrying a store across a simulated restart.</summary>
    public MemoryPreferenceStore Clone()
    {
        var copy = new MemoryPreferenceStore();
        foreach (var kv in Ints) copy.Ints[kv.Key] = kv.Value;
        foreach (var kv in Floats) copy.Floats[kv.Key] = kv.Value;
        foreach (var kv in Strings) copy.Strings[kv.Key] = kv.Value;
        return copy;
    }
}
