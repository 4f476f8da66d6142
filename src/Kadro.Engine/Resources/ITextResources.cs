using System.Collections.Concurrent;
using System.Reflection;

namespace Kadro.Engine;

/// <summary>Text resources by name (file name without extension).</summary>
public interface ITextResources
{
    /// <summary>The text, or null when no resource has that name.</summary>
    string? Load(string name);
}

/// <summary>
/// Reads embedded resources whose manifest names are "&lt;prefix&gt;&lt;name&gt;" (the project embeds
/// its resources folder with the logical name prefix and the file name without extension). One instance
/// serves every game context of the process, some on worker threads (tests, tools), so its cache
/// takes loads from several threads at once.
/// </summary>
public sealed class EmbeddedTextResources : ITextResources
{
    private readonly Assembly _assembly;
    private readonly string _prefix;
    private readonly ConcurrentDictionary<string, string?> _cache = new(StringComparer.Ordinal);

    public EmbeddedTextResources(Assembly assembly, string prefix)
    {
        _assembly = assembly;
        _prefix = prefix;
    }

    public string? Load(string name) => _cache.GetOrAdd(name, ReadResource);

    private string? ReadResource(string name)
    {
        using var stream = _assembly.GetManifestResourceStream(_prefix + name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>Resources from a dictionary, layered over another source (tests override single files).</summary>
public sealed class OverlayTextResources : ITextResources
{
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private readonly ITextResources? _fallback;

    public OverlayTextResources(ITextResources? fallback = null) => _fallback = fallback;

    public OverlayTextResources Set(string name, string text)
    {
        _overrides[name] = text;
        return this;
    }

    public string? Load(string name) => _overrides.TryGetValue(name, out var t) ? t : _fallback?.Load(name);
}
