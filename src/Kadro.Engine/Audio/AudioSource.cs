namespace Kadro.Engine;

/// <summary>
/// A sound channel on a node: one controllable voice (<see cref="Play"/> / <see cref="Stop"/>,
/// optionally looping) plus any number of fire-and-forget one-shots that never cut each other off.
/// Effective volume is <see cref="Volume"/> (times the scale for one-shots); a muted source sends
/// no one-shots and keeps its voice silent. Destroying the source stops its voice.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private int _voice;
    private bool _hasVoice;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1; a change reaches a running voice at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Whether <see cref="Play"/> starts a looping voice.</summary>
    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the voice started by <see cref="Play"/> is still sounding (one-shots do not count).</summary>
    public bool IsPlaying => _hasVoice && Backend.IsVoicePlaying(_voice);

    private IAudioBackend Backend => Context.Audio.Backend;

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing a voice that is still running.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        StopVoice();
        if (Clip == null) return;
        _voice = Backend.StartVoice(Clip, EffectiveVolume, Loop);
        _hasVoice = true;
    }

    /// <summary>Stops the voice started by <see cref="Play"/>; one-shots play on.</summary>
    public void Stop() => StopVoice();

    /// <summary>Plays the clip once at <see cref="Volume"/> × <paramref name="volumeScale"/>, over whatever sounds.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsDestroyed || _mute) return;
        float v = Math.Clamp(_volume * volumeScale, 0f, 1f);
        Backend.PlayOneShot(clip, v);
    }

    protected internal override void OnDestroyed() => StopVoice();

    private void StopVoice()
    {
        if (!_hasVoice) return;
        _hasVoice = false;
        Backend.StopVoice(_voice);
    }

    private void ApplyVolume()
    {
        if (_hasVoice) Backend.SetVoiceVolume(_voice, EffectiveVolume);
    }
}
