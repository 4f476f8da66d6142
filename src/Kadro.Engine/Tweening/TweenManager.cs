namespace Kadro.Engine;

/// <summary>PLACEHOLDER until the tween facility lands.</summary>
public sealed class TweenManager
{
    internal TweenManager(GameContext context) { }

    internal void Update(float deltaTime, float unscaledDeltaTime) { }
}
