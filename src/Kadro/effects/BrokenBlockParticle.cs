using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Gives the breaking particles of its node a voice: about one collision in five plays the particle
/// collision sound, so a shower of shards clicks without turning into noise.
/// </summary>
public sealed class BrokenBlockParticle : BaseBehaviour
{
    /// <summary>Share of collisions that stay silent.</summary>
    public const float SILENT_SHARE = 0.8f;

    private ParticleBurst? _particles;

    /// <summary>Replaces the sound manager's collision sound when set (tests listen here).</summary>
    public Action? CollisionSound;

    protected override void OnCreate() => Bind(Node.GetComponent<ParticleBurst>());

    /// <summary>Listens to a particle system (the one on this node unless another is given).</summary>
    public void Bind(ParticleBurst? particles)
    {
        if (_particles != null) _particles.Collided -= OnParticleCollision;
        _particles = particles;
        if (_particles != null) _particles.Collided += OnParticleCollision;
    }

    /// <summary>One particle collision: draws a number in [0, 1] and sounds when it is at least 0.8.</summary>
    public void OnParticleCollision(Vector3 point)
    {
        if (Random.Value < SILENT_SHARE) return;
        if (CollisionSound != null) CollisionSound();
        else SoundManager.Instance.PlayParticleCollision();
    }

    protected override void OnDestroyed() => Bind(null);
}
