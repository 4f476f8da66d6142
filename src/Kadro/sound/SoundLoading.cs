namespace Kadro;

/// <summary>
/// How the host wants the clips made (set in the context's services): in the background, through the cache
/// in <paramref name="DataDirectory"/> (null: no cache), or, without this record, at once while the scene is built.
/// <paramref name="Silent"/>: never, the game has no clips (a throwaway game that only warms code up).
/// </summary>
public sealed record SoundLoading(bool InBackground, string? DataDirectory, bool Silent = false);
