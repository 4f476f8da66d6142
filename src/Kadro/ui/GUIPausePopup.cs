using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The pause popup: the sound and vibration switches, resume, replay and the three demonstration
/// replays, the leaderboard, rating, the privacy page, the remove-ads purchase, the build version and
/// the keys. While it is up the touch input is off. Its back and its default both resume.
/// </summary>
public sealed class GUIPausePopup : BasePopup
{
    public const string REMOVE_ADS_PRODUCT_ID = "com.kadro.remove.ads";

    public UIImage? m_SoundImage;
    public UIImage? m_VibrationImage;
    public Picture? m_SoundOnSprite;
    public Picture? m_SoundOffSprite;
    public Picture? m_VibrationOnSprite;
    public Picture? m_VibrationOffSprite;
    public Node? m_RemoveAdsButtonObject;
    public QuendaBuildSettings? m_BuildSettings;
    public UIText? m_BuildVersionText;

    /// <summary>The two switches beside the icons (optional): they slide when the setting changes.</summary>
    public GUIToggle? m_SoundToggle;
    public GUIToggle? m_VibrationToggle;

    /// <summary>The switch rows: the vibration row shows only where the device can vibrate, the sound row then takes the middle of both.</summary>
    public RectNode? m_SoundRow;
    public RectNode? m_VibrationRow;
    private float? _soundRowY, _vibrationRowY;

    public IScreenHost? m_Host;
    public GUIWaitingScreen? m_WaitingScreen;

    /// <summary>Where the privacy policy is read; a fixed address of the game's, never built from outside input.</summary>
    public string m_PrivacyPolicyUrl = KadroInfo.PrivacyPolicyUrl;

    /// <summary>
    /// Starts the store's remove-ads purchase and reports (succeeded, product id) when it ends. Unset while
    /// the game has no store: the purchase then fails at once, as a store that cannot be reached would.
    /// </summary>
    public Action<Action<bool, string>>? m_PurchaseRemoveAds;

    public override void Show()
    {
        Show(null);
        m_Host?.SetCanTouch(false);
        bool sound = !SoundManager.s_InstanceExists || SoundManager.Instance.IsSoundOn();
        bool vibration = PrefsUtils.GetBool(PrefsKeys.PREFS_VIBRATION_SWITCH, true);
        ShowSound(sound);
        ShowVibration(vibration);
        m_SoundToggle?.Configure(sound);
        m_VibrationToggle?.Configure(vibration);
        PlaceSwitchRows(Context.Device.CanVibrate);
        if (m_BuildVersionText != null && m_BuildSettings != null) m_BuildVersionText.Text = m_BuildSettings.buildVersion;
        ShowRemoveAdsOffer();
    }

    // Ads bought away in any session are never offered for sale again.
    private void ShowRemoveAdsOffer() =>
        m_RemoveAdsButtonObject?.SetActive(!PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false));

    public override void OnHided()
    {
        base.OnHided();
        m_Host?.SetCanTouch(true);
    }

    /// <summary>On a desktop the back (Esc) closes the menu and returns to play; Ctrl+Q is the way to the quit panel.</summary>
    public override bool Back()
    {
        Resume();
        return true;
    }

    public override bool DefaultAction()
    {
        Resume();
        return true;
    }

    public void SwitchSound()
    {
        Click();
        if (!SoundManager.s_InstanceExists) return;
        SoundManager.Instance.SwitchSound();
        bool on = SoundManager.Instance.IsSoundOn();
        ShowSound(on);
        Slide(m_SoundToggle, on);
    }

    public void SwitchVibration()
    {
        Click();
        bool on = !PrefsUtils.GetBool(PrefsKeys.PREFS_VIBRATION_SWITCH, true);
        PrefsUtils.SetBool(PrefsKeys.PREFS_VIBRATION_SWITCH, on);
        ShowVibration(on);
        Slide(m_VibrationToggle, on);
    }

    // The match kinds a replay starts: 0 classic, then the three demonstration boards.
    public void Replay() => ReplayWith(0);
    public void ReplayVideo1() => ReplayWith(1);
    public void ReplayVideo2() => ReplayWith(2);
    public void ReplayVideo3() => ReplayWith(3);

    public void Resume()
    {
        Click();
        Hide();
    }

    public void OpenLeaderboard()
    {
        Click();
        m_Host?.ShowLeaderboard();
    }

    public void OpenRating()
    {
        Click();
        m_Host?.ShowRating(GUIRating.Type.FromPause);
    }

    public void OpenPolicy()
    {
        Click();
        m_Host?.OpenPrivacyPolicy(m_PrivacyPolicyUrl);
    }

    public void BuyRemoveAds()
    {
        Click();
        if (m_PurchaseRemoveAds == null)
        {
            Logger.d("The store is not available in this build; the remove-ads purchase fails");
            HandlePurchaseRemoveAds(false, REMOVE_ADS_PRODUCT_ID);
            return;
        }

        m_PurchaseRemoveAds(HandlePurchaseRemoveAds);
    }

    public void HandlePurchaseRemoveAds(bool succeed, string productId)
    {
        _ = productId;
        if (succeed)
        {
            PrefsUtils.SetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, true);
            m_Host?.HideBanner();
        }

        ShowRemoveAdsOffer();
        m_WaitingScreen?.Hide();
    }

    private void ReplayWith(int type)
    {
        Click();
        Hide();
        m_Host?.Replay(type);
    }

    private void PlaceSwitchRows(bool canVibrate)
    {
        if (m_SoundRow == null || m_VibrationRow == null) return;
        _soundRowY ??= m_SoundRow.AnchoredPosition.Y;
        _vibrationRowY ??= m_VibrationRow.AnchoredPosition.Y;
        m_VibrationRow.Node.SetActive(canVibrate);
        float y = canVibrate ? _soundRowY.Value : 0.5f * (_soundRowY.Value + _vibrationRowY.Value);
        m_SoundRow.AnchoredPosition = m_SoundRow.AnchoredPosition with { Y = y };
    }

    private void ShowSound(bool on)
    {
        if (m_SoundImage != null) m_SoundImage.Picture = on ? m_SoundOnSprite : m_SoundOffSprite;
    }

    private void ShowVibration(bool on)
    {
        if (m_VibrationImage != null) m_VibrationImage.Picture = on ? m_VibrationOnSprite : m_VibrationOffSprite;
    }

    private static void Slide(GUIToggle? toggle, bool on)
    {
        if (toggle == null) return;
        if (on) toggle.AnimateOn();
        else toggle.AnimateOff();
    }

    private static void Click()
    {
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
    }
}
