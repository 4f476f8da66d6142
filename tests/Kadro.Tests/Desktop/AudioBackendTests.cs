using Kadro.Desktop;
using Kadro.Engine;

namespace Kadro.Tests.Desktop;

/// <summary>The raylib backend on this machine's sound device; without one it must fall back to silence in one line.</summary>
public class AudioBackendTests
{
    private static AudioClip Tone(float seconds)
    {
        var samples = new float[(int)(44100 * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100);
        return new AudioClip("tone", samples);
    }

    [SkippableFact]
    public void Clips_play_overlap_loop_and_stop_or_the_game_plays_silently()
    {
        var log = new MemoryLogSink();
        var backend = RaylibAudioBackend.Create(log);
        try
        {
            if (backend is SilentAudioBackend)
            {
                Assert.Single(log.Lines);
                Assert.Equal(0, backend.StartVoice(Tone(0.1f), 1, loop: true));
                backend.PlayOneShot(Tone(0.1f), 1);
                Skip.If(true, "No audio device on this machine: checked the silent fallback only.");
            }

            var shortClip = Tone(0.05f);
            for (int i = 0; i < 6; i++) backend.PlayOneShot(shortClip, 0.5f);

            int music = backend.StartVoice(Tone(0.05f), 0.3f, loop: true);
            int once = backend.StartVoice(Tone(0.15f), 0.3f, loop: false);
            Assert.NotEqual(music, once);

            // The one-time clip is three loops of the music long: once it has ended, the music is past its clip's end.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                backend.Update();
                return !backend.IsVoicePlaying(once);
            }, TimeSpan.FromSeconds(10)), "a one-time voice ends with its clip");
            Assert.True(backend.IsVoicePlaying(music), "a looping voice keeps playing past its clip's end");
            backend.SetVoiceVolume(music, 0.1f);
            backend.StopVoice(music);
            Assert.False(backend.IsVoicePlaying(music));
            backend.StopVoice(music); // stopping twice or an unknown voice is ignored
            backend.StopVoice(12345);
            Assert.Empty(log.Lines);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
        }
    }
}
