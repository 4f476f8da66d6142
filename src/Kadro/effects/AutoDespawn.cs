using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>Returns its own node to the pool a fixed time after each time it is taken from the pool.</summary>
public sealed class AutoDespawn : BaseBehaviour, IPoolable
{
    /// <summary>Seconds of scene time from being taken to going back.</summary>
    public float m_DelayTime = 4f;

    private TaskHandle? _pending;

    public void OnTakenFromPool()
    {
        // A fresh countdown per use: a wait left from an earlier use must not cut this one short.
        _pending?.Stop();
        _pending = StartTask(DespawnLater());
    }

    public void OnReturnedToPool()
    {
        _pending?.Stop();
        _pending = null;
    }

    private IEnumerator DespawnLater()
    {
        yield return Wait.Seconds(m_DelayTime);
        _pending = null;
        Context.Pool.Return(Node);
    }
}
