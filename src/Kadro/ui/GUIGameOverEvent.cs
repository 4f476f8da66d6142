using Kadro.Engine;

namespace Kadro;

/// <summary>Sits on the game-over screen's animated object; the end of its hide animation calls <see cref="OnHided"/>.</summary>
public sealed class GUIGameOverEvent : Component
{
    public GUIGameOver? m_Manager;

    public void OnHided() => m_Manager?.OnHided();
}
