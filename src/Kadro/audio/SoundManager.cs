/*
 * Turns game events into clips on two sources, with the player's switches read from PrefsUtils
 * again at each request. The one-shot methods choose a clip and pass it through Main or Backup to
 * Play, which drops the request when the source or clip is missing or sound is off. The ticking
 * timer goes round that path: it sets Clip and Loop on the backup source, so PlayTickTimer needs a
 * later StopTickTimer to end the loop.
 */
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Plays every sound effect of the game on two effect channels, under the player's sound switch.
/// The clips are assigned by the scene builder; a clip left unassigned is simply silent.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioSource? m_BackgroundSource;
    public AudioSource? m_SFXSource;
    public AudioSource? m_BackupSFXSource;

    public AudioClip? m_BackgroundClip;
    public AudioClip? m_ClickClip;
    public AudioClip? m_ChooseBlockClip;
    public AudioClip? m_DisplayingBlockClip;
    public AudioClip? m_PlacedBlockClip;
    public AudioClip? m_PlacedFailedClip;
    public AudioClip? m_BreakBlockStyle1Clip;
    public AudioClip? m_BreakBlockStyle2Clip;
    /// <summary>
    /// Indexed by the combo count in PlayBreakBlockLine, so the order of the clips matters.
    /// </summary>
    public AudioClip[] m_BreakBlockStyle3Clips = Array.Empty<AudioClip>();
    public AudioClip? m_HighscoreClip;
    public AudioClip? m_LoseClip;
    public AudioClip? m_BrokenBlockCollisionClip;
    public AudioClip? m_SpinClip;
    public AudioClip? m_FireworkClip;
    public AudioClip? m_TickTimerClip;
    public AudioClip[] m_AddStarClips = Array.Empty<AudioClip>();
    public AudioClip? m_GotSpinClip;
    public AudioClip? m_BombClip;
    public AudioClip? m_BoxOpeningClip;
    public AudioClip? m_BoosterIconFlyingClip;
    public AudioClip? m_StartGameClip;
    public AudioClip? m_GoodClip;
    public AudioClip? m_GreatClip;
    public AudioClip? m_PerfectClip;
    public AudioClip? m_AmazingClip;

    /// <summary>
    /// A preference that was never stored counts as on.
    /// </summary>
    public bool IsSoundOn() => PrefsUtils.GetBool(PrefsKeys.PREFS_SOUND_SWITCH, true);
    public bool IsMusicOn() => PrefsUtils.GetBool(PrefsKeys.PREFS_MUSIC_SWITCH, true);
    /// <summary>
    /// Flips the stored value and nothing else; a tick already looping needs StopTickTimer.
    /// </summary>
    public void SwitchSound() => PrefsUtils.SetBool(PrefsKeys.PREFS_SOUND_SWITCH, !IsSoundOn());
    public void SwitchMusic() => PrefsUtils.SetBool(PrefsKeys.PREFS_MUSIC_SWITCH, !IsMusicOn());

    /// <summary>No background music is played.</summary>
    public void PlayBackground() { }

    public void PauseBackground() { }

    public void PlayClick() => Main(m_ClickClip);

    public void PlayChooseBlock()
    {
        // This preference comes on top of the main switch, which Play still checks.
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_SOUND_SELECT_BLOCK, true)) Main(m_ChooseBlockClip);
    }

    public void PlayDisplayingBlock()
    {
        // Unlike the choose sound, this one stays silent until its preference is turned on.
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_SOUND_SHOW_BLOCKS, false)) Main(m_DisplayingBlockClip, 0.1f);
    }

    public void PlayPlacedBlock() => Main(m_PlacedBlockClip);
    public void PlayPlacedFailed() => Main(m_PlacedFailedClip);
    public void PlayBreakBlockExplosion() => Main(m_BreakBlockStyle2Clip);

    public void PlayBreakBlockLine(int currentCombo)
    {
        // The stored style is one lower than the number in the clip's field name: 0 plays Style1,
        // 1 plays Style2 and 2, the default, picks from Style3 by combo. Other values play
        // nothing.
        switch (PrefsUtils.GetInt(PrefsKeys.PREFS_BREAK_BLOCK_STYLE, 2))
        {
            case 2:
                Main(Pick(m_BreakBlockStyle3Clips, currentCombo));
                break;
            case 1:
                Main(m_BreakBlockStyle2Clip);
                break;
            case 0:
                Main(m_BreakBlockStyle1Clip);
                break;
        }
    }

    public void PlayHighscore() => Main(m_HighscoreClip);
    public void PlayLose() => Main(m_LoseClip);
    public void PlaySpin() => Main(m_SpinClip);
    public void PlayFireWork() => Main(m_FireworkClip);
    public void PlayParticleCollision() => Backup(m_BrokenBlockCollisionClip);

    public void PlayTickTimer()
    {
        // The switch is tested here because this method does not go through Play. It is read only
        // at the start, so a later switch-off leaves the loop running.
        if (!IsSoundOn() || m_BackupSFXSource == null) return;
        m_BackupSFXSource.Clip = m_TickTimerClip;
        m_BackupSFXSource.Loop = true;
        m_BackupSFXSource.Play();
    }

    /// <summary>Runs even with sound off, so a tick started before the switch went off stops.</summary>
    public void StopTickTimer()
    {
        if (m_BackupSFXSource == null) return;
        m_BackupSFXSource.Stop();
        // Undoes the flag set by PlayTickTimer, so looping does not carry over to the source's
        // next use.
        m_BackupSFXSource.Loop = false;
    }

    public void PlayAddStar(int index) => Backup(Pick(m_AddStarClips, index));
    public void PlayGotSpin() => Backup(m_GotSpinClip);
    public void PlayBomb() => Backup(m_BombClip);
    public void PlayBoxOpening() => Backup(m_BoxOpeningClip, 0.5f);
    public void PlayBoosterIconFlying() => Backup(m_BoosterIconFlyingClip);
    public void PlayStartGame() => Backup(m_StartGameClip, 0.3f);
    public void PlayVoiceGood() => Backup(m_GoodClip);
    public void PlayVoiceGreat() => Backup(m_GreatClip);
    public void PlayVoiceAmazing() => Backup(m_AmazingClip);
    public void PlayVoicePerfect() => Backup(m_PerfectClip);

    /// <summary>
    /// Clamps the index into the array: with 4 clips, index 9 gives the last one and -1 the first.
    /// An empty array gives null, which Play ignores.
    /// </summary>
    private static AudioClip? Pick(AudioClip[] clips, int index) =>
        clips.Length == 0 ? null : clips[Math.Clamp(index, 0, clips.Length - 1)];

    private void Main(AudioClip? clip, float scale = 1f) => Play(m_SFXSource, clip, scale);

    private void Backup(AudioClip? clip, float scale = 1f) => Play(m_BackupSFXSource, clip, scale);

    private void Play(AudioSource? channel, AudioClip? clip, float scale)
    {
        if (channel == null || clip == null || !IsSoundOn()) return;
        channel.PlayOneShot(clip, scale);
    }
}
