namespace Kadro.Engine;

/// <summary>What kind of request reached the headless audio backend.</summary>
public enum AudioRequestKind
{
    OneShot,
    StartVoice,
    StopVoice,
    SetVolume,
}

/// <summary>One request made of the headless audio backend, in the order it was made.</summary>
/// <param name="Kind">Which backend call it was.</param>
/// <param name="ClipName">The clip's name; null for requests about a voice that is already running.</param>
/// <param name="Volume">Volume asked for (0..1); 0 for stops.</param>
/// <param name="Loop">Whether a started voice loops.</param>
/// <param name="Voice">The voice id, 0 for one-shots.</param>
/// <param name="Frame">The backend's update count when the request was made.</param>
public readonly record struct AudioRequest(AudioRequestKind Kind, string? ClipName, float Volume, bool Loop, int Voice, long Frame);

/// <summary>
/// Headless backend: plays nothing and records every request so tests can assert which sound was
/// played. Voices run for their clip's length measured in <see cref="FrameStep"/> per update (the
/// harness steps fixed frames); looping voices run until they are stopped.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioRequest> _requests = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextVoice = 1;
    private long _frame;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required bool Loop;
        public float Volume;
        public double Remaining;
    }

    /// <summary>Seconds one <see cref="Update"/> stands for.</summary>
    public double FrameStep { get; set; } = 1.0 / 60.0;

    public IReadOnlyList<AudioRequest> Requests => _requests;

    /// <summary>Names of the clips that started sounding (one-shots and voices), in order.</summary>
    public IEnumerable<string> PlayedClipNames
    {
        get
        {
            foreach (var r in _requests)
            {
                if (r.Kind is AudioRequestKind.OneShot or AudioRequestKind.StartVoice && r.ClipName != null) yield return r.ClipName;
            }
        }
    }

    /// <summary>Voices currently sounding.</summary>
    public int PlayingVoiceCount => _voices.Count;

    /// <summary>Forgets the recorded requests (running voices keep running).</summary>
    public void ClearRequests() => _requests.Clear();

    /// <summary>How many times the clip of this name started sounding.</summary>
    public int CountPlayed(string clipName)
    {
        int n = 0;
        foreach (var name in PlayedClipNames)
        {
            if (name == clipName) n++;
        }

        return n;
    }

    /// <summary>The volume of the voice, or null when it is not sounding.</summary>
    public float? VoiceVolume(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : null;

    public void PlayOneShot(AudioClip clip, float volume) =>
        _requests.Add(new AudioRequest(AudioRequestKind.OneShot, clip.Name, volume, false, 0, _frame));

    public int StartVoice(AudioClip clip, float volume, bool loop)
    {
        int id = _nextVoice++;
        _voices[id] = new Voice { Clip = clip, Loop = loop, Volume = volume, Remaining = clip.Length };
        _requests.Add(new AudioRequest(AudioRequestKind.StartVoice, clip.Name, volume, loop, id, _frame));
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        _requests.Add(new AudioRequest(AudioRequestKind.StopVoice, v.Clip.Name, 0f, v.Loop, voice, _frame));
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        _requests.Add(new AudioRequest(AudioRequestKind.SetVolume, v.Clip.Name, volume, v.Loop, voice, _frame));
    }

    public bool IsVoicePlaying(int voice) => _voices.ContainsKey(voice);

    public void Update()
    {
        _frame++;
        List<int>? finished = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Loop) continue;
            v.Remaining -= FrameStep;
            if (v.Remaining <= 0) (finished ??= new List<int>()).Add(id);
        }

        if (finished == null) return;
        foreach (var id in finished) _voices.Remove(id);
    }
}
