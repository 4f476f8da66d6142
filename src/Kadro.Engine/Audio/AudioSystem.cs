namespace Kadro.Engine;

/// <summary>
/// What a platform must do to make sound. Voices are numbered by the backend; an id of a
/// finished or unknown voice is ignored.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Fire-and-forget playback at the given volume (0..1).</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts a controllable voice; returns its id.</summary>
    int StartVoice(AudioClip clip, float volume, bool loop);

    void StopVoice(int voice);
    void SetVoiceVolume(int voice, float volume);
    bool IsVoicePlaying(int voice);

    /// <summary>Called once per frame on the main thread (streaming backends refill here).</summary>
    void Update();
}

/// <summary>
/// The context's sound facility: owns the platform backend and gives it its once-per-frame update
/// (called by <see cref="GameContext.Step"/> right after the tweens).
/// </summary>
public sealed class AudioSystem
{
    internal AudioSystem(IAudioBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IAudioBackend Backend { get; }

    /// <summary>Fire-and-forget playback outside any source (volume clamped to 0..1).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Backend.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
    }

    internal void Update() => Backend.Update();
}
