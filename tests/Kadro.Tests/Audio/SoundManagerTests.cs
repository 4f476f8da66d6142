/*
 * Pins down which clip each sound call plays, on which channel volume, and which stored switches
 * silence it. Each test builds a SoundScene, calls the manager and reads the requests that its
 * recording backend collected. Operations maps a method name to a call, and Effects lists the clip
 * and volume expected for that name, so the two tables must be kept in step. Switches are changed
 * through the manager or through PrefsUtils, and the manager must obey them at its next call.
 */
using Kadro.Engine;

namespace Kadro.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// The expected volumes are built from the game's own constants, so retuning a channel does not
    /// break the table, while moving an effect to the other channel does.
    /// </summary>
    private const float Main = GameSounds.SFX_VOLUME;
    private const float Backup = GameSounds.BACKUP_SFX_VOLUME;

    private static readonly Dictionary<string, Action<SoundManager>> Operations = new()
    {
        ["PlayClick"] = m => m.PlayClick(),
        ["PlayChooseBlock"] = m => m.PlayChooseBlock(),
        ["PlayPlacedBlock"] = m => m.PlayPlacedBlock(),
        ["PlayPlacedFailed"] = m => m.PlayPlacedFailed(),
        ["PlayBreakBlockExplosion"] = m => m.PlayBreakBlockExplosion(),
        ["PlayBreakBlockLine"] = m => m.PlayBreakBlockLine(1),
        ["PlayHighscore"] = m => m.PlayHighscore(),
        ["PlayLose"] = m => m.PlayLose(),
        ["PlaySpin"] = m => m.PlaySpin(),
        ["PlayFireWork"] = m => m.PlayFireWork(),
        ["PlayParticleCollision"] = m => m.PlayParticleCollision(),
        ["PlayTickTimer"] = m => m.PlayTickTimer(),
        ["PlayAddStar"] = m => m.PlayAddStar(2),
        ["PlayGotSpin"] = m => m.PlayGotSpin(),
        ["PlayBomb"] = m => m.PlayBomb(),
        ["PlayBoxOpening"] = m => m.PlayBoxOpening(),
        ["PlayBoosterIconFlying"] = m => m.PlayBoosterIconFlying(),
        ["PlayStartGame"] = m => m.PlayStartGame(),
        ["PlayVoiceGood"] = m => m.PlayVoiceGood(),
        ["PlayVoiceGreat"] = m => m.PlayVoiceGreat(),
        ["PlayVoicePerfect"] = m => m.PlayVoicePerfect(),
        ["PlayVoiceAmazing"] = m => m.PlayVoiceAmazing(),
    };

    /// <summary>
    /// Some effects are softened below their channel: box_opening plays at half the backup volume
    /// and start_game at 0.3 of it.
    /// </summary>
    public static TheoryData<string, string, float> Effects() => new()
    {
        { "PlayClick", "click", Main },
        { "PlayChooseBlock", "choose_block", Main },
        { "PlayPlacedBlock", "placed_block", Main },
        { "PlayPlacedFailed", "placed_failed", Main },
        { "PlayBreakBlockExplosion", "break_block_style_2", Main },
        { "PlayBreakBlockLine", "break_block_style_3_1", Main },
        { "PlayHighscore", "highscore", Main },
        { "PlayLose", "lose", Main },
        { "PlaySpin", "spin", Main },
        { "PlayFireWork", "firework", Main },
        { "PlayParticleCollision", "broken_block_collision", Backup },
        { "PlayTickTimer", "tick_timer", Backup },
        { "PlayAddStar", "add_star_2", Backup },
        { "PlayGotSpin", "got_spin", Backup },
        { "PlayBomb", "bomb", Backup },
        { "PlayBoxOpening", "box_opening", Backup * 0.5f },
        { "PlayBoosterIconFlying", "booster_icon_flying", Backup },
        { "PlayStartGame", "start_game", Backup * 0.3f },
        { "PlayVoiceGood", "good", Backup },
        { "PlayVoiceGreat", "great", Backup },
        { "PlayVoicePerfect", "perfect", Backup },
        { "PlayVoiceAmazing", "amazing", Backup },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_plays_its_clip_on_its_channel_and_nothing_with_sound_off(string operation, string clip, float volume)
    {
        var scene = new SoundScene();
        // Looked up by name, so an entry in Effects without a partner in Operations fails here
        // with a missing key.
        Operations[operation](scene.Manager);

        var request = Assert.Single(scene.Backend.Requests);
        Assert.Equal(clip, request.ClipName);
        Assert.Equal(volume, request.Volume, 4);
        // The tick has to loop until it is stopped, so it occupies a voice of its own; the other
        // effects are fired once and forgotten.
        Assert.Equal(operation == "PlayTickTimer" ? AudioRequestKind.StartVoice : AudioRequestKind.OneShot, request.Kind);

        // The tick is stopped before the list is cleared because stopping records a request too,
        // which would otherwise spoil the check for silence below.
        scene.Manager.StopTickTimer();
        scene.Backend.ClearRequests();
        scene.Manager.SwitchSound();
        Assert.False(scene.Manager.IsSoundOn());
        Operations[operation](scene.Manager);
        Assert.Empty(scene.Backend.Requests);

        // The switch is read at every call.
        scene.Manager.SwitchSound();
        Operations[operation](scene.Manager);
        // Comparing the whole list also proves that the muted call was dropped and not held back
        // until the sound returned.
        Assert.Equal(new[] { clip }, scene.Backend.PlayedClipNames);
    }

    [Fact]
    public void The_tick_loops_under_one_shots_and_StopTickTimer_silences_it_even_with_sound_off()
    {
        var scene = new SoundScene();
        var m = scene.Manager;
        m.PlayTickTimer();
        m.PlayAddStar(0);
        m.PlayVoiceGood();
        // 180 frames make three seconds, three times the length of the tick clip, so a source
        // still playing afterwards must be looping.
        for (int i = 0; i < 180; i++) scene.Context.Step(1f / 60f);
        Assert.True(m.m_BackupSFXSource!.IsPlaying);
        // The tick was requested first, so entry 0 is its voice and the later entries are the
        // one-shots.
        Assert.True(scene.Backend.Requests[0].Loop);

        // Writes the switch while the tick is running; StopTickTimer must not ask the switch
        // first, or a muted game would keep ticking.
        scene.SetSound(false);
        m.StopTickTimer();

        Assert.False(m.m_BackupSFXSource.IsPlaying);
        Assert.False(m.m_BackupSFXSource.Loop);
        Assert.Equal(0, scene.Backend.PlayingVoiceCount);
        // The last request must be the stop itself, which shows that the backend was told and not
        // only the source's flags changed.
        Assert.Equal(AudioRequestKind.StopVoice, scene.Backend.Requests[^1].Kind);
    }

    /// <summary>
    /// Indices below 0 fall to the first clip and those above 5 to the last; the extreme integers
    /// would reveal arithmetic that overflows before clamping.
    /// </summary>
    [Theory]
    [InlineData(-1, "add_star_0")]
    [InlineData(int.MinValue, "add_star_0")]
    [InlineData(5, "add_star_5")]
    [InlineData(6, "add_star_5")]
    [InlineData(int.MaxValue, "add_star_5")]
    public void PlayAddStar_clamps_the_index_to_the_clips(int index, string expected)
    {
        var scene = new SoundScene();
        scene.Manager.PlayAddStar(index);
        Assert.Equal(new[] { expected }, scene.Backend.PlayedClipNames);
    }

    /// <summary>
    /// Only style 2 looks at the combo, held to the range 0 to 5, so -4 gives clip 0 and 40 gives
    /// clip 5. Styles 1 and 0 have one clip each whatever the combo, and other values play nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "break_block_style_3_0")]
    [InlineData(2, -4, "break_block_style_3_0")]
    [InlineData(2, 1, "break_block_style_3_1")]
    [InlineData(2, 5, "break_block_style_3_5")]
    [InlineData(2, 40, "break_block_style_3_5")]
    [InlineData(1, 3, "break_block_style_2")]
    [InlineData(0, 3, "break_block_style_1")]
    [InlineData(3, 3, null)]
    [InlineData(-1, 3, null)]
    [InlineData(9, 3, null)]
    public void PlayBreakBlockLine_follows_the_break_style_and_the_combo(int style, int combo, string? expected)
    {
        var scene = new SoundScene();
        // The style reaches the manager only through the preferences; PlayBreakBlockLine takes
        // nothing but the combo.
        PrefsUtils.SetInt(PrefsKeys.PREFS_BREAK_BLOCK_STYLE, style);
        scene.Manager.PlayBreakBlockLine(combo);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, scene.Backend.PlayedClipNames);
    }

    [Fact]
    public void The_piece_sound_switches_gate_choosing_and_showing_blocks()
    {
        var scene = new SoundScene();
        var m = scene.Manager;
        m.PlayDisplayingBlock(); // off by default
        PrefsUtils.SetBool(PrefsKeys.PREFS_ENABLE_SOUND_SELECT_BLOCK, false);
        m.PlayChooseBlock();
        // One check covers both calls: showing blocks is silent by default, choosing them because
        // its switch was just turned off.
        Assert.Empty(scene.Backend.Requests);

        PrefsUtils.SetBool(PrefsKeys.PREFS_ENABLE_SOUND_SHOW_BLOCKS, true);
        m.PlayDisplayingBlock();
        var request = Assert.Single(scene.Backend.Requests);
        Assert.Equal("displaying_block", request.ClipName);
        // The showing sound is played at a tenth of the main channel's volume.
        Assert.Equal(Main * 0.1f, request.Volume, 4);
    }

    [Fact]
    public void The_music_switch_only_stores_its_value()
    {
        var scene = new SoundScene();
        var m = scene.Manager;
        Assert.True(m.IsMusicOn());
        m.SwitchMusic();
        Assert.False(m.IsMusicOn());
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, scene.Context.Preferences.GetInt(PrefsKeys.PREFS_MUSIC_SWITCH, -1));
        m.PlayBackground();
        m.PauseBackground();
        // Turning the music back on after a play and a pause call must not start the source
        // either.
        m.SwitchMusic();

        Assert.True(m.IsMusicOn());
        Assert.True(m.IsSoundOn());
        Assert.Empty(scene.Backend.Requests);
        Assert.False(m.m_BackgroundSource!.IsPlaying);
    }

    [Fact]
    public void A_manager_without_channels_or_clips_stays_silent()
    {
        var backend = new RecordingAudioBackend();
        // Builds the context by hand because SoundScene would install channels and clips, the very
        // things that have to be absent here.
        var ctx = new GameContext(new GameContextOptions { Seed = 1, Audio = backend });
        ctx.Scenes.Register("s", _ => { });
        ctx.Scenes.LoadNow("s");
        var m = ctx.Scenes.CreateObject("Bare").AddComponent<SoundManager>();

        // The sound switch is untouched and on by default, so the silence comes from the missing
        // channels and not from muting. A call that throws on an empty slot fails the test too.
        foreach (var op in Operations.Values) op(m);
        m.StopTickTimer();
        Assert.Empty(backend.Requests);
    }
}
