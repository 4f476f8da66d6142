using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// Plays the game's PCM clips through raylib. Each clip becomes a 16-bit sound once; one-shots use a
/// small pool of aliases of it so the same sound can overlap itself; a voice gets an alias of its own,
/// and a looping voice is started again in <see cref="Update"/> when it runs out.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int MaxOverlaps = 4;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;

    private RaylibAudioBackend()
    {
    }

    /// <summary>
    /// Opens the audio device; without one (a server, CI) logs one line and returns a silent backend,
    /// so the game plays on without sound.
    /// </summary>
    public static IAudioBackend Create(ILogSink log)
    {
        QuietAlsa.Install();
        // raylib's own warning would be a second line for the same fact.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        log.Debug("No audio device could be opened; playing silently.");
        Console.Error.WriteLine("kadro: no audio device, playing silently");
        return new SilentAudioBackend();
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var sounds = SoundsFor(clip);
        if (sounds == null) return;
        var sound = sounds.NextFree();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public int StartVoice(AudioClip clip, float volume, bool loop)
    {
        var sounds = SoundsFor(clip);
        if (sounds == null) return 0;
        var alias = Raylib.LoadSoundAlias(sounds.Main);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        int id = _nextVoice++;
        _voices[id] = new Voice(alias, loop);
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsVoicePlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(id);
        }

        foreach (var id in _finished) StopVoice(id);
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds;
        sounds = clip.Samples.Length == 0 || clip.SampleRate <= 0 ? null : new ClipSounds(ToSound(clip));
        _clips[clip] = sounds!;
        return sounds;
    }

    private static unsafe Sound ToSound(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) StopVoice(id);
        foreach (var s in _clips.Values) s?.Dispose();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private readonly record struct Voice(Sound Sound, bool Loop);

    private sealed class ClipSounds : IDisposable
    {
        private readonly List<Sound> _aliases = new();
        private int _next;

        public ClipSounds(Sound main) => Main = main;

        public Sound Main { get; }

        /// <summary>A copy that is not playing, a new one while the pool is small, else the oldest restarted.</summary>
        public Sound NextFree()
        {
            if (!Raylib.IsSoundPlaying(Main)) return Main;
            foreach (var a in _aliases)
            {
                if (!Raylib.IsSoundPlaying(a)) return a;
            }

            if (_aliases.Count < MaxOverlaps - 1)
            {
                var alias = Raylib.LoadSoundAlias(Main);
                _aliases.Add(alias);
                return alias;
            }

            var oldest = _aliases[_next];
            _next = (_next + 1) % _aliases.Count;
            Raylib.StopSound(oldest);
            return oldest;
        }

        public void Dispose()
        {
            foreach (var a in _aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(Main);
        }
    }
}

/// <summary>The backend of a machine without sound: every request is accepted and nothing plays.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    public void PlayOneShot(AudioClip clip, float volume) { }
    public int StartVoice(AudioClip clip, float volume, bool loop) => 0;
    public void StopVoice(int voice) { }
    public void SetVoiceVolume(int voice, float volume) { }
    public bool IsVoicePlaying(int voice) => false;
    public void Update() { }
}
