using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>The program's sound: raylib's audio device, watched and reopened by a <see cref="SoundDeviceKeeper"/>.</summary>
internal static class RaylibAudioBackend
{
    /// <summary>
    /// Opens the audio device; without one (a server, CI) logs one line and plays silently, trying
    /// again now and then, so the game plays on and sound comes back when a device does.
    /// </summary>
    public static SoundDeviceKeeper Create(ILogSink log) => new(RaylibSoundDevice.Open, report: line =>
    {
        log.Debug(line);
        Console.Error.WriteLine(line);
    });
}

/// <summary>
/// raylib's one audio device. Its frames are counted by a processor on the mixed output, which runs
/// on the device's own thread; a close that hangs on that thread is woken by <see cref="SoundThreadWake"/>.
/// </summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    private static long s_framesMixed;

    private readonly SoundThreadWake _wake;
    private readonly RaylibSoundOutput _output = new();

    private RaylibSoundDevice(SoundThreadWake wake) => _wake = wake;

    public IAudioBackend Output => _output;

    public long FramesMixed => Interlocked.Read(ref s_framesMixed);

    /// <summary>Opens the device, or returns null when there is none (the library reports nothing itself).</summary>
    public static ISoundDevice? Open()
    {
        QuietAlsa.Install();
        var wake = SoundThreadWake.BeforeOpening();
        // raylib's own warning would be a second line for the same fact, and a retry would repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady()) return null;
        wake.Opened();
        Raylib.AttachAudioMixedProcessor(&CountFrames);
        return new RaylibSoundDevice(wake);
    }

    public void Release() => _output.Release();

    public void Close()
    {
        Raylib.DetachAudioMixedProcessor(&CountFrames);
        Raylib.CloseAudioDevice();
    }

    public void Unstick() => _wake.Wake();

    // Runs on the audio thread for every block the device takes.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CountFrames(void* buffer, uint frames) => Interlocked.Add(ref s_framesMixed, frames);
}

/// <summary>
/// Plays the game's PCM clips through raylib while its device is open. Each clip becomes a 16-bit sound
/// once; one-shots use a small pool of aliases of it so the same sound can overlap itself; a voice gets
/// an alias of its own, and a looping voice is started again in <see cref="Update"/> when it runs out.
/// </summary>
internal sealed class RaylibSoundOutput : IAudioBackend
{
    private const int MaxOverlaps = 4;

    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;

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
        _clips[clip] = sounds;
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

    /// <summary>Frees every sound (the device stays open).</summary>
    public void Release()
    {
        foreach (var id in _voices.Keys.ToArray()) StopVoice(id);
        foreach (var s in _clips.Values) s?.Dispose();
        _clips.Clear();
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
