using Kadro.Desktop;
using Kadro.Engine;

namespace Kadro.Tests.Desktop;

/// <summary>The program's audio backend on this machine's real device, whatever it is (or none).</summary>
public class AudioBackendTests
{
    private static AudioClip Tone(float seconds)
    {
        var samples = new float[(int)(44100 * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100);
        return new AudioClip("tone", samples);
    }

    [Fact]
    public void Clips_play_overlap_loop_and_stop_on_this_machines_device_or_silently()
    {
        var log = new MemoryLogSink();
        using var backend = RaylibAudioBackend.Create(log);
        bool hadDevice = backend.DeviceState == SoundDeviceKeeper.State.Open;

        var shortClip = Tone(0.05f);
        for (int i = 0; i < 6; i++) backend.PlayOneShot(shortClip, 0.5f);
        int music = backend.StartVoice(Tone(0.05f), 0.3f, loop: true);
        int once = backend.StartVoice(shortClip, 0.3f, loop: false);
        Assert.NotEqual(music, once);

        // The one-time voice ends with its clip (on a device, or by its length without one).
        Assert.True(SpinWait.SpinUntil(() =>
        {
            backend.Update();
            return !backend.IsVoicePlaying(once);
        }, TimeSpan.FromSeconds(10)), "a one-time voice never ended");
        backend.Update();
        Assert.True(backend.IsVoicePlaying(music), "a looping voice keeps playing past its clip's end");
        backend.SetVoiceVolume(music, 0.1f);
        backend.StopVoice(music);
        Assert.False(backend.IsVoicePlaying(music));
        backend.StopVoice(music); // stopping twice or an unknown voice is ignored
        backend.StopVoice(12345);

        // At most one line, and only when sound is off: no device, or one that cannot be played through
        // (a null output taking audio faster than real time).
        Assert.True(log.Lines.Count <= 1, string.Join("\n", log.Lines));
        Assert.All(log.Lines, l => Assert.Contains("playing silently", l));
        if (hadDevice && log.Lines.Count == 0) return;
        Assert.NotEqual(SoundDeviceKeeper.State.Open, backend.DeviceState);
    }
}
