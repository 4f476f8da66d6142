/*
 * Drives an AudioSource inside a real GameContext whose audio backend is a recorder, so the checks
 * read the requests the source sent instead of sound. Make builds the context, loads a scene with
 * an empty setup and attaches the source to a new object. A test then plays, mutes, stops or
 * destroys the source, steps frames where time matters, and inspects the recorder's request list,
 * voice volumes or voice count.
 */
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public class AudioTests
{
    private static (GameContext Ctx, RecordingAudioBackend Backend, AudioSource Source) Make()
    {
        var backend = new RecordingAudioBackend();
        var ctx = new GameContext(new GameContextOptions { Audio = backend });
        ctx.Scenes.Register("s", _ => { });
        ctx.Scenes.LoadNow("s");
        var source = ctx.Scenes.CreateObject("Sfx").AddComponent<AudioSource>();
        return (ctx, backend, source);
    }

    /// <summary>
    /// The sample count is seconds times 44100 cut to a whole number, so 0.1 s gives 4410 samples,
    /// all zero.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 44100)]);

    [Fact]
    public void One_shots_play_at_volume_times_scale_and_do_not_cut_the_voice()
    {
        var (_, backend, source) = Make();
        source.Volume = 0.8f;
        source.Clip = Clip("tick", 0.2f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip("box", 0.1f), 0.5f);
        // 0.8 times 4 would be 3.2, above full volume, so this shot tests the upper limit.
        source.PlayOneShot(Clip("loud", 0.1f), 4f);

        Assert.Equal(new[] { "tick", "box", "loud" }, backend.PlayedClipNames);
        Assert.Equal(new AudioRequest(AudioRequestKind.StartVoice, "tick", 0.8f, true, 1, 0), backend.Requests[0]);
        // 0.8 times 0.5, compared to five decimals because the product is a float.
        Assert.Equal(0.4f, backend.Requests[1].Volume, 5);
        Assert.Equal(1f, backend.Requests[2].Volume); // clamped
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_looping_voice_plays_until_stopped_and_a_plain_voice_ends_after_its_length()
    {
        var (ctx, backend, source) = Make();
        source.Clip = Clip("tick", 0.1f);
        source.Loop = true;
        source.Play();
        // Thirty frames are 0.5 s, five times the clip's length, so only looping can keep the
        // voice alive.
        for (int i = 0; i < 30; i++) ctx.Step(1f / 60f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioRequestKind.StopVoice, backend.Requests[^1].Kind);

        source.Loop = false;
        source.Play();
        ctx.Step(1f / 60f);
        Assert.True(source.IsPlaying);
        // With the frame already stepped this makes seven, about 0.117 s, so rounding in the
        // summed frame times cannot leave the voice just short of its end.
        for (int i = 0; i < 6; i++) ctx.Step(1f / 60f);
        Assert.False(source.IsPlaying); // 0.1 s is six frames: the backend was updated every frame
    }

    [Fact]
    public void Mute_silences_one_shots_and_the_voice_and_destroying_the_source_stops_it()
    {
        var (_, backend, source) = Make();
        source.Clip = Clip("music", 1f);
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        int voice = backend.Requests[0].Voice;

        source.Mute = true;
        source.PlayOneShot(Clip("click", 0.1f));
        // Muting sets the running voice to 0 but does not end it, which is why unmuting can bring
        // back 0.5.
        Assert.Equal(0f, backend.VoiceVolume(voice));
        Assert.Equal(0, backend.CountPlayed("click"));

        source.Mute = false;
        Assert.Equal(0.5f, backend.VoiceVolume(voice));

        source.Node.Destroy();
        // Null means the backend no longer has the voice, unlike the 0 of a muted one.
        Assert.Null(backend.VoiceVolume(voice));
        Assert.Equal(0, backend.PlayingVoiceCount);
    }

    [Fact]
    public void Play_restarts_a_running_voice_instead_of_stacking_another()
    {
        var (_, backend, source) = Make();
        source.Clip = Clip("tick", 1f);
        source.Loop = true;
        source.Play();
        source.Play();
        Assert.Equal(1, backend.PlayingVoiceCount);
        // The stop has to come before the second start; with looping clips a missed stop would
        // leave two voices running.
        Assert.Equal(new[] { AudioRequestKind.StartVoice, AudioRequestKind.StopVoice, AudioRequestKind.StartVoice },
            backend.Requests.Select(r => r.Kind));
    }
}
