/*
 * Checks the synthesised sound clips as data: their wiring into the sound manager, their levels
 * and ends, the ticking loop, the rising pitch series and the determinism of the build. ClipNames
 * feeds the names in GameSounds.Clips to the per-clip theory, while the wiring tests take a fresh
 * SoundScene, which runs GameSounds.Install. Loudness and pitch are measured with ClipMeasures.
 */
using Kadro.Engine;

namespace Kadro.Tests.Audio;

public class GameSoundsTests
{
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var clip in GameSounds.Clips.All()) data.Add(clip.Name);
        return data;
    }

    [Fact]
    public void Install_adds_three_channels_and_fills_every_clip_of_the_manager()
    {
        var scene = new SoundScene();
        var m = scene.Manager;
        var sources = scene.Node.Components.OfType<AudioSource>().ToList();

        Assert.Equal(3, sources.Count);
        Assert.Equal(new AudioSource?[] { m.m_BackgroundSource, m.m_SFXSource, m.m_BackupSFXSource }, sources);
        Assert.Equal(GameSounds.SFX_VOLUME, m.m_SFXSource!.Volume);
        Assert.Equal(GameSounds.BACKUP_SFX_VOLUME, m.m_BackupSFXSource!.Volume);
        Assert.Same(m.m_BackgroundClip, m.m_BackgroundSource!.Clip);
        Assert.False(m.m_BackgroundSource.IsPlaying); // the game plays no music

        // ClipFields reports an empty array as one entry with a null clip, so an unfilled array
        // fails below instead of passing unnoticed.
        var fields = SoundScene.ClipFields(m).ToList();
        Assert.True(fields.Count >= 30, $"only {fields.Count} clip slots found");
        Assert.All(fields, f => Assert.True(f.Clip is { Samples.Length: > 0 }, $"{f.Field} is not assigned"));
        Assert.Equal(fields.Count, fields.Select(f => f.Clip!.Name).Distinct().Count());
        Assert.Equal(GameSounds.BLAST_CLIP_COUNT, m.m_BreakBlockStyle3Clips.Length);
        Assert.Equal(GameSounds.STAR_CLIP_COUNT, m.m_AddStarClips.Length);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_in_range_loud_enough_unclipped_and_silent_at_both_ends(string name)
    {
        // Single also throws if two clips share a name, so names must stay unique.
        var clip = GameSounds.Clips.All().Single(c => c.Name == name);

        Assert.Equal(SoundSynth.DefaultSampleRate, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && s is >= -1f and <= 1f));
        Assert.InRange(ClipMeasures.Peak(clip), 0.3f, 0.9f);
        // A clip that begins or ends away from zero jumps against silence, which is heard as a
        // click.
        Assert.InRange(Math.Abs(clip.Samples[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(clip.Samples[^1]), 0f, 0.01f);
        Assert.InRange(clip.Length, 0.03f, 8.5f);
    }

    [Fact]
    public void The_countdown_tick_is_one_second_that_loops_without_a_seam()
    {
        var tick = GameSounds.Clips.TickTimer;
        var s = tick.Samples;

        // As many samples as the rate is exactly one second. The fixed indices below fit 44100 per
        // second: 22050 is the half second, 441 is 10 ms.
        Assert.Equal(SoundSynth.DefaultSampleRate, s.Length);
        Assert.Equal(0f, s[0]);
        // Silent tail: the jump from the last sample back to the first is nothing.
        Assert.All(s[^441..], v => Assert.InRange(Math.Abs(v), 0f, 1e-4f));
        // Two strokes, on the second and on the half second.
        Assert.True(s[..2205].Max(MathF.Abs) > 0.5f);
        Assert.True(s[22050..24255].Max(MathF.Abs) > 0.2f);
        Assert.True(s[8820..22050].Max(MathF.Abs) < 0.01f);
    }

    [Fact]
    public void Combo_and_star_clips_rise_in_pitch_step_by_step()
    {
        foreach (var clips in new[] { GameSounds.Clips.BreakBlockStyle3, GameSounds.Clips.AddStar })
        {
            var rates = clips.Select(ClipMeasures.CrossingRate).ToArray();
            for (int i = 1; i < rates.Length; i++)
            {
                // Each clip must cross zero over 3% more often than the one before: after 500/s,
                // the next needs more than 515/s.
                Assert.True(rates[i] > rates[i - 1] * 1.03f, $"{clips[i].Name}: {rates[i]:F0}/s is not above {clips[i - 1].Name}: {rates[i - 1]:F0}/s");
            }
        }
    }

    [Fact]
    public void Clips_are_built_once_the_same_every_time_and_installed_arrays_are_copies()
    {
        Assert.Same(GameSounds.Clips, GameSounds.Clips);
        var fresh = GameSounds.Build();
        Assert.Equal(GameSounds.Clips.All().Select(c => c.Name), fresh.All().Select(c => c.Name));
        // Samples are compared exactly, so any unseeded randomness in the synthesis fails here.
        // Zip stops at the shorter list, but the name check above has already shown equal lengths.
        foreach (var (a, b) in GameSounds.Clips.All().Zip(fresh.All())) Assert.Equal(a.Samples, b.Samples);

        var scene = new SoundScene();
        // Overwriting the manager's slot would also change the catalogue if Install handed over
        // its own array.
        scene.Manager.m_AddStarClips[0] = GameSounds.Clips.Bomb;
        Assert.Equal("add_star_0", GameSounds.Clips.AddStar[0].Name);
    }
}
