/*
 * Opens the pause popup, taps its buttons and checks what reaches the rest of the game: stored
 * switches, the sound manager, the host's recorded calls and the popup's own images. Most tests
 * begin with Open, which builds a PopupScene, shows the popup and steps past its opening
 * animation. Taps take effect at once on preferences and icons, while status and touch follow only
 * when an animation ends, so the tests step about 0.3 seconds before checking those.
 */
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class PausePopupTests
{
    /// <summary>
    /// Preferences a test wants the popup to start from must be in the store before this call. The
    /// 0.3 seconds are enough for the status to reach Shown.
    /// </summary>
    private static (PopupScene Scene, GUIPausePopup Pause) Open(MemoryPreferenceStore? prefs = null)
    {
        var scene = new PopupScene(prefs);
        var pause = scene.Popups.Pause;
        pause.Show();
        scene.StepSeconds(0.3f);
        return (scene, pause);
    }

    [Fact]
    public void Showing_turns_touch_off_and_shows_the_stored_switches_and_the_version_hiding_turns_touch_on()
    {
        var prefs = new MemoryPreferenceStore();
        // Only the sound switch is stored. The vibration switch has no value here and is expected
        // to show as on.
        prefs.SetInt(PrefsKeys.PREFS_SOUND_SWITCH, 0);
        var (scene, pause) = Open(prefs);
        Assert.Equal(BasePopup.StatusEnums.Shown, pause.pStatus);
        Assert.False(scene.Host.CanTouch);
        Assert.Same(PopupArt.SoundOff, pause.m_SoundImage!.Picture);
        Assert.Same(PopupArt.VibrationOn, pause.m_VibrationImage!.Picture);
        Assert.Equal("OFF", pause.m_SoundToggle!.m_InfoText!.Text);
        Assert.Equal("ON", pause.m_VibrationToggle!.m_InfoText!.Text);
        Assert.Equal(QuendaBuildSettings.FromAssembly().buildVersion, pause.m_BuildVersionText!.Text);
        // The equality above would also hold if both sides were empty; this pattern demands at
        // least three dotted numbers, such as 1.2.3.
        Assert.Matches(@"^\d+\.\d+\.\d+", pause.m_BuildVersionText.Text);

        scene.Tap(pause.Node, "Resume");
        // Touch stays off while the popup is still closing and returns only once it is hidden, so
        // a press cannot reach the board during the animation.
        Assert.False(scene.Host.CanTouch);
        scene.StepSeconds(0.3f);
        Assert.Equal(BasePopup.StatusEnums.Hided, pause.pStatus);
        Assert.True(scene.Host.CanTouch);
    }

    [Fact]
    public void The_sound_switch_changes_what_the_sound_manager_plays_from_the_next_request_on()
    {
        var (scene, pause) = Open();
        scene.Tap(pause.Node, "Sound");
        Assert.False(scene.Sound.IsSoundOn());
        Assert.Same(PopupArt.SoundOff, pause.m_SoundImage!.Picture);
        // Counted after the tap that turned sound off, so whatever that tap played is already in
        // the baseline.
        int clicks = scene.Played("click");
        scene.Sound.PlayPlacedBlock();
        scene.Sound.PlayVoiceGood();
        // This tap is a third request beside the block and the voice: its click has to stay silent
        // as well.
        scene.Tap(pause.Node, "Vibration");
        Assert.Equal(clicks, scene.Played("click"));
        Assert.Equal(0, scene.Played("placed_block") + scene.Played("good"));

        scene.Tap(pause.Node, "Sound");
        Assert.True(scene.Sound.IsSoundOn());
        Assert.Same(PopupArt.SoundOn, pause.m_SoundImage.Picture);
        // That press clicked while sound was still off; the next request plays.
        Assert.Equal(clicks, scene.Played("click"));
        scene.Sound.PlayPlacedBlock();
        Assert.Equal(1, scene.Played("placed_block"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_vibration_switch_shows_only_where_the_device_can_vibrate(bool canVibrate)
    {
        var scene = new PopupScene();
        ((RecordingDeviceServices)scene.Context.Device).CanVibrate = canVibrate;
        var pause = scene.Popups.Pause;
        // Both heights are read before Show, because showing without vibration moves the sound row
        // halfway between the two. With rows at 40 and -40, for example, it would end at 0.
        float soundY = pause.m_SoundRow!.AnchoredPosition.Y, vibrationY = pause.m_VibrationRow!.AnchoredPosition.Y;
        pause.Show();
        scene.StepSeconds(0.5f);
        Assert.Equal(canVibrate, pause.m_VibrationRow.Node.ActiveInHierarchy);
        Assert.Equal(canVibrate ? soundY : 0.5f * (soundY + vibrationY), pause.m_SoundRow.AnchoredPosition.Y);
    }

    [Fact]
    public void Toggling_vibration_twice_restores_the_value_and_the_icon()
    {
        var (scene, pause) = Open();
        scene.Tap(pause.Node, "Vibration");
        // The fallback is the opposite of the expected value, here and after the second tap, so a
        // key that was never written fails the test.
        Assert.False(PrefsUtils.GetBool(PrefsKeys.PREFS_VIBRATION_SWITCH, true));
        Assert.Same(PopupArt.VibrationOff, pause.m_VibrationImage!.Picture);
        // The icon changes with the tap itself; the wait lets the toggle's slide end before the
        // next press.
        scene.StepSeconds(0.3f);
        Assert.Equal("OFF", pause.m_VibrationToggle!.m_InfoText!.Text);
        scene.Tap(pause.Node, "Vibration");
        Assert.True(PrefsUtils.GetBool(PrefsKeys.PREFS_VIBRATION_SWITCH, false));
        Assert.Same(PopupArt.VibrationOn, pause.m_VibrationImage.Picture);
        scene.StepSeconds(0.3f);
        Assert.Equal("ON", pause.m_VibrationToggle.m_InfoText.Text);
    }

    /// <summary>
    /// The call texts come from RecordingHost, which turns the replay number back into a
    /// PreloadGameType name. "replay VIDEO_1" therefore proves that Demo 1 passes the number of
    /// that member.
    /// </summary>
    [Theory]
    [InlineData("Replay", "replay CLASSIC", true)]
    [InlineData("Demo 1", "replay VIDEO_1", true)]
    [InlineData("Demo 2", "replay VIDEO_2", true)]
    [InlineData("Demo 3", "replay VIDEO_3", true)]
    [InlineData("Leaderboard", "leaderboard", false)]
    [InlineData("Rate", "rating FromPause", false)]
    public void Buttons_reach_the_game_and_replays_close_the_popup(string button, string call, bool closes)
    {
        var (scene, pause) = Open();
        int clicks = scene.Played("click");
        scene.Tap(pause.Node, button);
        // Comparing the whole list also proves that the button made a single call on the host.
        Assert.Equal(new[] { call }, scene.Host.Calls);
        Assert.Equal(clicks + 1, scene.Played("click"));
        Assert.Equal(!closes, pause.pIsShowing);
    }

    [Fact]
    public void The_privacy_page_opens_at_its_fixed_address_and_notes_the_player_left()
    {
        var (scene, pause) = Open();
        scene.Tap(pause.Node, "Privacy");
        Assert.Equal(new[] { "policy " + KadroInfo.PrivacyPolicyUrl }, scene.Host.Calls);
        // The check above compares the call with the same constant, so it cannot notice a bad
        // constant; this one at least requires a secure scheme.
        Assert.StartsWith("https://", KadroInfo.PrivacyPolicyUrl);
        Assert.True(pause.pIsShowing);
    }

    [Fact]
    public void Remove_ads_without_a_store_fails_and_a_successful_purchase_hides_the_button()
    {
        var (scene, pause) = Open();
        var waiting = scene.Screens.Set.WaitingScreen;
        waiting.Show();
        // With no purchase delegate assigned, buying ends as a failure: the button stays and
        // nothing is stored. The waiting screen shown beforehand must still be taken down, or it
        // would keep covering the popup.
        pause.BuyRemoveAds();
        Assert.True(pause.m_RemoveAdsButtonObject!.ActiveSelf);
        Assert.False(PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false));
        Assert.False(waiting._layer!.Enabled);
        Assert.True(pause.pIsShowing);

        // The delegate receives the callback that ends the purchase. It raises the waiting screen
        // first and then reports success with the product id, so the later check shows that a
        // finished purchase hides that screen.
        pause.m_PurchaseRemoveAds = done =>
        {
            waiting.Show();
            done(true, GUIPausePopup.REMOVE_ADS_PRODUCT_ID);
        };
        scene.Tap(pause.Node, "Remove Ads");
        Assert.True(PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false));
        Assert.Equal(new[] { "hide banner" }, scene.Host.Calls);
        Assert.False(pause.m_RemoveAdsButtonObject.ActiveSelf);
        Assert.False(waiting._layer.Enabled);
        Assert.True(pause.pIsShowing);
    }
}
