using Kadro.Engine;

namespace Kadro;

/// <summary>A booster's icon flying from the chest to its button, trailing a fading tail.</summary>
public sealed class FlyingBoosterIcon : BaseBehaviour, IPoolable
{
    public SpriteTrail? _trail;

    public void EnableTrail(bool enable)
    {
        if (_trail == null) return;
        _trail.Node.SetActive(enable);
        if (enable) _trail.Restart();
    }

    public void OnTakenFromPool() => EnableTrail(false);

    public void OnReturnedToPool()
    {
        Node.KillTweens();
        EnableTrail(false);
    }
}
