namespace Kadro;

/// <summary>The scenes of the build, in load order.</summary>
public static class SceneNames
{
    public const string Preload = "preload";
    public const string GamePlay = "GamePlay";
}
