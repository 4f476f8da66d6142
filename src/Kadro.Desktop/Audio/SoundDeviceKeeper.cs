using System.Diagnostics;
using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>An opened sound device. Only one is open at a time.</summary>
internal interface ISoundDevice
{
    /// <summary>Plays clips on this device, from the open until <see cref="Release"/> (main thread).</summary>
    IAudioBackend Output { get; }

    /// <summary>Frames the device has taken from the mixer since it opened; it stops growing when the device goes away.</summary>
    long FramesMixed { get; }

    /// <summary>Frees every sound <see cref="Output"/> holds (main thread, before <see cref="Close"/>).</summary>
    void Release();

    /// <summary>Closes the device. Runs on a thread of its own: it can block for good once the sound server has gone.</summary>
    void Close();

    /// <summary>Wakes a <see cref="Close"/> that is blocked on a sound server that has gone (any thread).</summary>
    void Unstick();
}

/// <summary>
/// The game's sound as the player hears it, kept whatever the sound device does: voices (with their
/// volumes and looping) live here and are replayed on whichever device is open. A device that stops
/// taking audio (its server was restarted, it was unplugged) or takes it faster than real time (a null
/// output that would spin the audio thread) is closed and tried again later, so sound comes back
/// without a restart. Closing a device never blocks the game: it runs on its own thread, is woken if
/// it hangs, and is left behind if it still does.
/// </summary>
internal sealed class SoundDeviceKeeper : IAudioBackend, IDisposable
{
    /// <summary>How the device is watched; tests shorten these.</summary>
    internal sealed record Timings
    {
        /// <summary>How often the device's progress is looked at.</summary>
        public double CheckSeconds { get; init; } = 0.25;

        /// <summary>A device that has taken nothing for this long has gone.</summary>
        public double StalledSeconds { get; init; } = 1.5;

        /// <summary>More frames per second than any real device plays: an output that does not keep time.</summary>
        public double MaxFramesPerSecond { get; init; } = 1_000_000;

        /// <summary>A close still running after this long is woken.</summary>
        public double UnstickAfterSeconds { get; init; } = 0.2;

        /// <summary>A close still running after this long is given up.</summary>
        public double GiveUpAfterSeconds { get; init; } = 1.0;

        /// <summary>First wait before trying to open a device again; it doubles up to <see cref="RetryMaxSeconds"/>.</summary>
        public double RetryFirstSeconds { get; init; } = 1.0;

        public double RetryMaxSeconds { get; init; } = 8.0;

        /// <summary>Wait after an output that does not keep time: trying it costs a moment of a busy core.</summary>
        public double UnpacedRetrySeconds { get; init; } = 30.0;
    }

    private const int StalledChecks = 3;
    private const double StartGrace = 4;

    internal enum State
    {
        Open,
        Opening,
        Closing,
        Closed,
        Stuck,
        Shut,
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required bool Loop;
        public required double StartedAt;
        public float Volume;
        public int OutputId;
    }

    private readonly Func<ISoundDevice?> _open;
    private readonly Func<double> _now;
    private readonly Timings _timings;
    private readonly Action<string> _report;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;

    private State _state;
    private ISoundDevice? _device;
    private Task<ISoundDevice?>? _opening;
    private Task? _closing;
    private double _closeStartedAt;
    private bool _unstuck;
    private double _retryAt;
    private double _retryDelay;
    private bool _silenceReported;

    private double _lastCheckAt;
    private long _lastFrames;
    private int _idleChecks;
    private bool _started;
    private double _lastProgressAt;

    /// <param name="open">Opens a device, or returns null when none can be opened; may block, so it runs on a worker thread after the first time.</param>
    /// <param name="now">Seconds of a steady clock.</param>
    /// <param name="report">Where the one line per change of device goes (standard error in the program).</param>
    internal SoundDeviceKeeper(Func<ISoundDevice?> open, Func<double>? now = null, Timings? timings = null, Action<string>? report = null)
    {
        _open = open;
        _timings = timings ?? new Timings();
        _report = report ?? Console.Error.WriteLine;
        if (now == null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed.TotalSeconds;
        }

        _now = now;
        _retryDelay = _timings.RetryFirstSeconds;
        // The first device is opened at once, so the game's first sounds are not lost.
        var device = TryOpen();
        if (device != null)
        {
            Adopt(device, _now());
        }
        else
        {
            Report($"{CommandLine.ProgramName}: no audio device, playing silently");
            Retry(_now());
        }
    }

    /// <summary>Open: a device plays. Stuck: a close hung and was left behind, so no device is opened again in this process. Shut: disposed.</summary>
    internal State DeviceState => _state;

    private IAudioBackend? Output => _state == State.Open ? _device!.Output : null;

    public void PlayOneShot(AudioClip clip, float volume) => Output?.PlayOneShot(clip, volume);

    public int StartVoice(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice { Clip = clip, Loop = loop, Volume = volume, StartedAt = _now() };
        if (Output is { } output) voice.OutputId = output.StartVoice(clip, volume, loop);
        int id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.OutputId != 0) Output?.StopVoice(v.OutputId);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.OutputId != 0) Output?.SetVoiceVolume(v.OutputId, volume);
    }

    public bool IsVoicePlaying(int voice) => _voices.TryGetValue(voice, out var v) && IsPlaying(v, _now());

    private bool IsPlaying(Voice v, double now)
    {
        if (v.Loop) return true;
        // Without a device a one-time voice still lasts as long as its clip, as if it were heard.
        if (v.OutputId != 0 && Output is { } output) return output.IsVoicePlaying(v.OutputId);
        return now - v.StartedAt < v.Clip.Length;
    }

    public void Update()
    {
        double now = _now();
        switch (_state)
        {
            case State.Open:
                _device!.Output.Update();
                Watch(now);
                break;
            case State.Opening when _opening!.IsCompleted:
                var opened = _opening.Result;
                _opening = null;
                if (opened != null) Adopt(opened, now);
                else Retry(now);
                break;
            case State.Closing:
                WatchClose(now);
                break;
            case State.Closed when now >= _retryAt:
                _state = State.Opening;
                _opening = Task.Factory.StartNew(TryOpen, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
                break;
        }

        ForgetFinishedVoices(now);
    }

    private void ForgetFinishedVoices(double now)
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (!IsPlaying(v, now)) _finished.Add(id);
        }

        foreach (var id in _finished) StopVoice(id);
    }

    /// <summary>Drops a device that has stopped taking audio or takes it far faster than it can be played.</summary>
    private void Watch(double now)
    {
        double elapsed = now - _lastCheckAt;
        if (elapsed < _timings.CheckSeconds) return;
        long frames = _device!.FramesMixed;
        long taken = frames - _lastFrames;
        _lastCheckAt = now;
        _lastFrames = frames;
        if (taken > 0)
        {
            _lastProgressAt = now;
            _started = true;
            _idleChecks = 0;
        }
        else
        {
            _idleChecks++;
        }

        if (taken / elapsed > _timings.MaxFramesPerSecond)
        {
            Drop(now, $"{CommandLine.ProgramName}: the audio device does not keep time (a null output?), playing silently", _timings.UnpacedRetrySeconds);
        }
        // A new stream can be held back for a second or more while the program starts, and a long frame
        // (loading) is one look, not a stalled second: loss takes several looks in a row that saw nothing.
        else if (_idleChecks >= StalledChecks && now - _lastProgressAt >= (_started ? 1 : StartGrace) * _timings.StalledSeconds)
        {
            Drop(now, $"{CommandLine.ProgramName}: the audio device stopped, playing silently until it is back", _timings.RetryFirstSeconds);
        }
    }

    private void Adopt(ISoundDevice device, double now)
    {
        _device = device;
        _state = State.Open;
        _lastCheckAt = now;
        _lastFrames = device.FramesMixed;
        _lastProgressAt = now;
        _idleChecks = 0;
        _started = false;
        // The looping voices (the countdown tick) go on where they were asked for; a one-time voice
        // cut off by the loss is not started again from its beginning.
        foreach (var v in _voices.Values)
        {
            v.OutputId = v.Loop ? device.Output.StartVoice(v.Clip, v.Volume, loop: true) : 0;
        }

        if (_silenceReported) Report($"{CommandLine.ProgramName}: audio device back, sound restored");
        _silenceReported = false;
    }

    private void Drop(double now, string reason, double retryAfter)
    {
        if (!_silenceReported) Report(reason);
        _silenceReported = true;
        foreach (var v in _voices.Values) v.OutputId = 0;
        var device = _device!;
        device.Release();
        BeginClose(device, now);
        _retryDelay = retryAfter;
    }

    private void BeginClose(ISoundDevice device, double now)
    {
        _state = State.Closing;
        _closeStartedAt = now;
        _unstuck = false;
        _closing = Task.Factory.StartNew(() => CloseQuietly(device), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _device = device;
    }

    private void WatchClose(double now)
    {
        if (_closing!.IsCompleted)
        {
            _closing = null;
            _device = null;
            Retry(now);
            return;
        }

        double waited = now - _closeStartedAt;
        if (!_unstuck && waited >= _timings.UnstickAfterSeconds)
        {
            _unstuck = true;
            _device!.Unstick();
        }
        else if (waited >= _timings.GiveUpAfterSeconds)
        {
            // The device's thread still holds the sound library: opening another one now could corrupt it.
            _state = State.Stuck;
            Report($"{CommandLine.ProgramName}: the audio device could not be closed, playing silently until the game is restarted");
        }
    }

    /// <summary>Waits the current delay before the next try; each try that fails waits twice as long, up to the most.</summary>
    private void Retry(double now)
    {
        _state = State.Closed;
        _retryAt = now + _retryDelay;
        _retryDelay = Math.Min(_timings.RetryMaxSeconds, Math.Max(_retryDelay, _timings.RetryFirstSeconds) * 2);
    }

    private ISoundDevice? TryOpen()
    {
        try
        {
            return _open();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static void CloseQuietly(ISoundDevice device)
    {
        try
        {
            device.Close();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Nothing is left to close.
        }
    }

    private void Report(string line) => _report(line);

    /// <summary>
    /// Closes whatever device there is within about <see cref="Timings.GiveUpAfterSeconds"/> plus the
    /// unstick wait: closing the game must end the process whatever the device does.
    /// </summary>
    public void Dispose()
    {
        var budget = TimeSpan.FromSeconds(_timings.GiveUpAfterSeconds);
        switch (_state)
        {
            case State.Open:
                _device!.Release();
                BeginClose(_device, _now());
                break;
            case State.Opening:
                if (!_opening!.Wait(budget) || _opening.Result is not { } late)
                {
                    _state = State.Shut;
                    return;
                }

                late.Release();
                BeginClose(late, _now());
                break;
            case State.Closing:
                break;
            default:
                _state = State.Shut;
                return;
        }

        _state = State.Shut;
        if (_closing!.Wait(TimeSpan.FromSeconds(_timings.UnstickAfterSeconds))) return;
        _device!.Unstick();
        _closing.Wait(budget);
    }
}
