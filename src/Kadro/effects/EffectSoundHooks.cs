namespace Kadro;

/// <summary>
/// The sounds the breaking effects ask for. They do nothing yet: the sound manager arrives with the
/// sound work, and then these calls forward to it.
/// </summary>
public static class EffectSoundHooks
{
    /// <summary>A breaking particle hit something (played for about one collision in five).</summary>
    public static void PlayParticleCollision() { }
}
