namespace Kadro;

/// <summary>The only component of the first scene: its creation step loads the game scene.</summary>
public sealed class Preload : BaseBehaviour
{
    public const string GameSceneName = SceneNames.GamePlay;

    protected override void OnCreate() => Context.Scenes.Load(GameSceneName);
}
