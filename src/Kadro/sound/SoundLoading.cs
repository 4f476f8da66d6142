namespace Kadro;

/// <summary>
/// How the host wants the clips made (set in the context's services): in the background, through the cache
/// in <paramref name="DataDirectory"/> (null: no cache), or, without this record, at once while the scene is built.
/// </summary>
public sealed record SoundLoading(bool InBackground, string? DataDirectory);
