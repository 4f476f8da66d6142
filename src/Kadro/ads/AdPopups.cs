/*
 * Runs three popups around ads and purchases, then builds them: a booster offered for a watched
 * video, a countdown that ends in an interstitial, and an offer to remove ads. The video and
 * purchase popups send a request to AdManager or IAPManager and act when that manager's event
 * brings the outcome; the countdown only asks and then hides. The builders fill in the pictures,
 * texts and buttons but leave m_Input and m_Host unset, so the popups test both for null.
 * InitBoosterType has to choose the booster before a video is watched, because the reward depends
 * on it. The remove-ads choices are kept in PrefsUtils, where the interstitial counter reads them
 * before making an offer.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Offers one booster for watching a rewarded video. The watch button is on only while a video is ready
/// (checked every tenth frame while the popup is fully shown). Touch on the board is off while it is up.
/// Back closes it; its default button is the watch button while that is on.
/// </summary>
public sealed class GUIRewardedVideoPopup : BasePopup
{
    /// <summary>
    /// These keys link two places: RegisterDemoStates registers an animation under each one and
    /// InitBoosterType plays it by the same key.
    /// </summary>
    public const string SPIN_STATE = "rewards_tutorial_idle";
    public const string SWITCH_STATE = "rewards_tutorial_switch";
    public const string BOMB_STATE = "rewards_tutorial_bomb";

    public StatePlayer? _animationPlayer;
    public UIText? _messageText;

    /// <summary>The offered booster's own picture, the one on its button, beside the demonstration.</summary>
    public UIImage? _boosterIcon;
    public UIButton? _watchVideoButton;
    public UIImage? _watchVideoImage;
    public PlayerInput? m_Input;
    public IMonetizationHost? m_Host;

    /// <summary>
    /// While this is UNKNOWN, a successful watch closes the popup and grants nothing, as no case in
    /// the reward switch matches.
    /// </summary>
    private BoosterType _boosterType = BoosterType.UNKNOWN;
    /// <summary>
    /// Counts layout passes while fully shown. It is kept across hiding, so the first check after
    /// reopening may come in fewer than ten passes.
    /// </summary>
    private int _checkingRewardedVideoCounter;
    /// <summary>
    /// True from a press that showed a video until its outcome arrives. It also tells OnDestroyed
    /// whether a handler is still attached.
    /// </summary>
    private bool _subscribed;

    public BoosterType pBoosterType => _boosterType;

    public override void Show()
    {
        base.Show(null);
        // Paired with OnHided, which turns touch on again; a way of closing that bypassed OnHided
        // would leave the board dead.
        if (m_Input != null) m_Input.m_CanTouch = false;
        // The repeated check waits for the Shown status and then counts passes, so the button is
        // set here to be right from the start.
        UpdateWatchButton();
    }

    public void InitBoosterType(BoosterType type)
    {
        // The type is stored before the lookup. One without an entry, such as UNKNOWN, therefore
        // replaces the old type while the previous message, icon and animation stay as they were.
        _boosterType = type;
        (string? message, string? state, Picture? icon) = type switch
        {
            BoosterType.ROTATE => ("Watch a video to get a Spin Bonus!", SPIN_STATE, BoosterArt.SpinIcon),
            BoosterType.SWITCH => ("Watch a video to get a Switch Bonus!", SWITCH_STATE, BoosterArt.SwitchIcon),
            BoosterType.BOMB => ("Watch a video to get a Bomb Bonus!", BOMB_STATE, BoosterArt.BombIcon),
            _ => ((string?)null, (string?)null, (Picture?)null),
        };
        // Message and state are set together in each arm, so this one test also guarantees that
        // the state passed to Play is not null.
        if (message == null) return;
        if (_messageText != null) _messageText.Text = message;
        if (_boosterIcon != null) _boosterIcon.Picture = icon;
        _animationPlayer?.Play(state!);
    }

    public void WatchVideo()
    {
        SoundManager.Instance.PlayClick();
        var ads = AdManager.Instance;
        // The button's look can lag a few passes behind the ad manager, so readiness is asked
        // again at the press. With no video loaded the press only requests one: the popup stays
        // open, nothing is subscribed, and the regular check enables the button later.
        if (!ads.IsRewardedVideoLoaded())
        {
            ads.RequestRewardedVideo();
            return;
        }

        ads.ShowRewardedVideo();
        // One subscription however often the button is pressed: the outcome grants once.
        if (_subscribed) return;
        _subscribed = true;
        ads.onWatchVideoReward += HandleOnWatchVideoReward;
    }

    public void HandleOnWatchVideoReward(bool succeed)
    {
        // Clearing the flag and detaching come first, so a later press can subscribe anew. The
        // popup then hides on failure as well as success, and only success goes on to the reward.
        _subscribed = false;
        if (AdManager.s_InstanceExists) AdManager.Instance.onWatchVideoReward -= HandleOnWatchVideoReward;
        Hide();
        if (!succeed || m_Host == null) return;
        // The booster is read when the outcome arrives, not when the button was pressed, so
        // calling InitBoosterType in between would change what is granted.
        switch (_boosterType)
        {
            case BoosterType.ROTATE:
                m_Host.RewardRotateByWatchingVideo();
                break;
            case BoosterType.SWITCH:
                m_Host.RewardSwitchByWatchingVideo();
                break;
            case BoosterType.BOMB:
                m_Host.RewardBombByWatchingVideo();
                break;
        }
    }

    public void Close()
    {
        SoundManager.Instance.PlayClick();
        Hide();
    }

    public override bool Back()
    {
        Close();
        return true;
    }

    public override bool DefaultAction()
    {
        // The pattern fails for a missing button as well as a disabled one; in both cases the
        // action is reported as not handled.
        if (_watchVideoButton is not { Interactable: true }) return false;
        WatchVideo();
        return true;
    }

    public override void OnHided()
    {
        base.OnHided();
        if (m_Input != null) m_Input.m_CanTouch = true;
    }

    protected override void OnAfterLayout()
    {
        if (pStatus != StatusEnums.Shown) return;
        _checkingRewardedVideoCounter++;
        // The counter is raised before the test, so passes 1 to 9 return here and the 10th resets
        // it to 0 and refreshes the button.
        if (_checkingRewardedVideoCounter <= 9) return;
        _checkingRewardedVideoCounter = 0;
        UpdateWatchButton();
    }

    private void UpdateWatchButton()
    {
        // A missing ad manager counts as not ready, which turns the button off and tints its
        // picture grey.
        bool ready = AdManager.s_InstanceExists && AdManager.Instance.IsRewardedVideoLoaded();
        if (_watchVideoButton != null) _watchVideoButton.Interactable = ready;
        if (_watchVideoImage != null) _watchVideoImage.Color = ready ? Color.White : new Color(0.55f, 0.55f, 0.6f, 1f);
    }

    protected override void OnDestroyed()
    {
        // The manager's event holds a reference to this popup. Without detaching, an outcome
        // arriving after destruction would still call into it.
        if (_subscribed && AdManager.s_InstanceExists) AdManager.Instance.onWatchVideoReward -= HandleOnWatchVideoReward;
        m_Host = null;
        m_Input = null;
    }
}

/// <summary>
/// Announces an interstitial during play with a three-second countdown, then asks for it (paced by the ad
/// manager) and hides. It has no button, and no key skips the break.
/// </summary>
public sealed class GUIAdBreakScreen : BasePopup
{
    public const float COUNTDOWN = 3f;

    public UIText? _messageText;
    private float _timeCounter;
    /// <summary>
    /// Handle of the running countdown, or null once it has run to its end.
    /// </summary>
    private TaskHandle? _countdown;

    public float pTimeCounter => _timeCounter;

    public override void Show()
    {
        base.Show(null);
        // Showing again stops a countdown still under way, so two of them cannot run side by side
        // and each ask for an interstitial.
        StopTask(_countdown);
        _countdown = StartTask(CountDown());
    }

    public void UpdateMessageText(float timeCount)
    {
        // The invariant culture keeps a decimal point in every locale. One decimal is shown, so
        // 2.52 reads 2.5 and 0.04 already reads 0.0.
        if (_messageText != null)
            _messageText.Text = string.Format(CultureInfo.InvariantCulture, "Ad will show in <color=#FBA200>{0:0.0}</color> secs", timeCount);
    }

    public override void OnShown() => pStatus = StatusEnums.Shown;

    public override void Hide() => base.Hide(null);

    private IEnumerator CountDown()
    {
        _timeCounter = COUNTDOWN;
        // Waiting a frame first means the time of the frame in which the popup was opened is not
        // taken off the three seconds.
        yield return null;
        while (true)
        {
            _timeCounter -= Time.DeltaTime;
            // Leaving before the text update keeps a negative time off the screen. With frames of
            // 0.5 seconds the text reads 2.5, 2.0, 1.5, 1.0, 0.5, and the sixth step reaches 0 and
            // ends the loop.
            if (_timeCounter <= 0) break;
            UpdateMessageText(_timeCounter);
            yield return null;
        }

        _timeCounter = 0;
        UpdateMessageText(0);
        AdManager.Instance.ShowInterstitial(InterstitialTypes.GENERAL);
        // The popup stays up another 0.2 seconds after asking, then hides whether or not an ad
        // appeared, since no outcome is looked at.
        yield return Wait.Seconds(0.2f);
        // Cleared before hiding so that the next Show does not try to stop a task that is already
        // finishing.
        _countdown = null;
        Hide();
    }
}

/// <summary>
/// Offers the purchase that removes ads, with a check box not to be offered it again. The offer is made
/// after every <see cref="OFFER_EVERY_INTERSTITIALS"/>th interstitial closed, unless the ads are gone or the
/// player ticked the box; the pause popup's button buys directly. Back is "later"; the default button buys.
/// </summary>
public sealed class GUIRemoveAds : BasePopup
{
    public const int OFFER_EVERY_INTERSTITIALS = 3;

    /// <summary>The check box by which the player asks not to be offered the purchase again (its mark).</summary>
    public UIImage? _checkMark;
    public PlayerInput? m_Input;
    public IMonetizationHost? m_Host;

    /// <summary>
    /// The tick as it stands in the open popup; it reaches the preferences only in Hide.
    /// </summary>
    private bool _checked;
    /// <summary>
    /// Covers the purchase event, while _listening covers the interstitial event. They are separate
    /// because the two subscriptions start and end at different times.
    /// </summary>
    private bool _subscribed;
    private bool _listening;
    /// <summary>
    /// Grows for the popup's whole life and is not reset by an offer.
    /// </summary>
    private int _closedInterstitials;

    /// <summary>The check box's state.</summary>
    public bool pWontShowNextTime
    {
        get => _checked;
        set
        {
            // Setting the state also shows or hides the mark, so change it through this property
            // rather than the field. Nothing is written to the preferences here.
            _checked = value;
            if (_checkMark != null) _checkMark.Enabled = value;
        }
    }

    public override void Show()
    {
        base.Show(null);
        if (m_Input != null) m_Input.m_CanTouch = false;
        pWontShowNextTime = PrefsUtils.GetBool(PrefsKeys.PREFS_WONT_SHOW_REMOVE_ADS, false);
    }

    public void ToggleWontShow() => pWontShowNextTime = !pWontShowNextTime;

    protected override void OnFirstFrame()
    {
        // Without an ad manager at this moment no interstitials are counted, and the popup opens
        // only when Show is called from elsewhere.
        if (!AdManager.s_InstanceExists) return;
        AdManager.Instance.onClosedInterstitial += OnInterstitialClosed;
        _listening = true;
    }

    private void OnInterstitialClosed()
    {
        // The increment stands first in the condition, so closes count even while the popup is up.
        // Offers fall on closes 3, 6, 9 and so on; if the popup is already showing at the 3rd, the
        // next chance is the 6th.
        if (++_closedInterstitials % OFFER_EVERY_INTERSTITIALS != 0 || pIsShowing) return;
        // Both preferences are read at each offer, so a purchase or a stored tick takes effect
        // without a restart.
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false) || PrefsUtils.GetBool(PrefsKeys.PREFS_WONT_SHOW_REMOVE_ADS, false)) return;
        Show();
    }

    public void RemindLaterPressed()
    {
        SoundManager.Instance.PlayClick();
        Hide();
    }

    public override bool Back()
    {
        RemindLaterPressed();
        return true;
    }

    public override bool DefaultAction()
    {
        Buy();
        return true;
    }

    public void Buy()
    {
        SoundManager.Instance.PlayClick();
        var iap = IAPManager.Instance;
        // Subscribing before the request means an immediate answer is caught too, and the flag
        // keeps repeated presses from attaching a second handler while one is pending.
        if (!_subscribed)
        {
            _subscribed = true;
            iap.onPurchased += HandlePurchaseRemoveAds;
        }

        iap.PurchaseRemoveAds();
    }

    public void HandlePurchaseRemoveAds(bool succeed, string productId)
    {
        _subscribed = false;
        if (IAPManager.s_InstanceExists) IAPManager.Instance.onPurchased -= HandlePurchaseRemoveAds;
        // A failed purchase takes down the waiting screen but leaves the offer open, and since the
        // handler is already detached, Buy can be pressed again.
        if (!succeed)
        {
            m_Host?.HideWaitingScreen();
            return;
        }

        // This flag is what OnInterstitialClosed reads to stop offering, so it is saved before the
        // banner and the screens are dealt with.
        PrefsUtils.SetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, true);
        PrefsUtils.Save();
        AdManager.Instance.HideBanner();
        m_Host?.HideWaitingScreen();
        Hide();
    }

    public override void Hide()
    {
        base.Hide(null);
        SoundManager.Instance.PlayClick();
        // Later, Back and a completed purchase all come through here, which makes it the one place
        // that stores the tick. Ticking and then unticking before closing writes nothing.
        if (pWontShowNextTime) PrefsUtils.SetBool(PrefsKeys.PREFS_WONT_SHOW_REMOVE_ADS, true);
    }

    public override void OnHided()
    {
        base.OnHided();
        if (m_Input != null) m_Input.m_CanTouch = true;
    }

    protected override void OnDestroyed()
    {
        if (_listening && AdManager.s_InstanceExists) AdManager.Instance.onClosedInterstitial -= OnInterstitialClosed;
        if (_subscribed && IAPManager.s_InstanceExists) IAPManager.Instance.onPurchased -= HandlePurchaseRemoveAds;
        m_Host = null;
        m_Input = null;
    }
}

/// <summary>Builds the ad popups in code, configured and hidden.</summary>
public static class AdPopupScreens
{
    public const int RewardedSortOrder = 64;
    public const int AdBreakSortOrder = 66;
    public const int RemoveAdsSortOrder = 68;

    public static GUIRewardedVideoPopup BuildRewardedVideoPopup(Node root)
    {
        var popup = UIScreens.BuildPopup<GUIRewardedVideoPopup>(root, "Rewarded Booster", RewardedSortOrder, new Vector2(620, 760), out var panel);
        var title = UIScreens.CreateRect(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(560, 70));
        UIScreens.AddText(title, "FREE BONUS", 56, Palette.Text, UIArt.TextShadow);

        var stage = UIScreens.CreateRect(panel.Node, "Demo", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(300, 300));
        UIScreens.AddImage(stage, UIArt.Inset, Color.White, UIImageType.Sliced);
        var demo = UIScreens.CreateRect(stage.Node, "Piece", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var cells = new RectNode[4];
        // Centres of a two-by-two square, 90 apart. Cells 86 wide leave a gap of 4, and the whole
        // piece spans 176 of the 200 available. The order must match the colours below, as both
        // are read by the same index.
        var offsets = new[] { new Vector2(-45, 45), new Vector2(45, 45), new Vector2(-45, -45), new Vector2(45, -45) };
        // The single yellow cell makes the turning visible; a square of four equal cells would
        // look much the same after each quarter turn.
        var colours = new[] { GridElementType.Blue, GridElementType.Blue, GridElementType.Blue, GridElementType.Yellow };
        for (int i = 0; i < 4; i++)
        {
            cells[i] = UIScreens.CreateRect(demo.Node, "Cell " + i, new Vector2(0.5f, 0.5f), offsets[i], new Vector2(86, 86));
            UIScreens.AddImage(cells[i], BlockArt.Icon(colours[i]), Color.White);
        }

        // The booster's badge over the stage's corner: the offer shows what it gives, not only a demonstration.
        var badge = UIScreens.CreateRect(stage.Node, "Booster Icon", new Vector2(1, 1), new Vector2(-6, -6), new Vector2(120, 120));
        UIScreens.AddImage(badge, PopupArt.RoundButton, Color.White);
        // The spin icon only fills the place until InitBoosterType puts in the picture of the
        // offered booster.
        popup._boosterIcon = UIScreens.AddImage(UIScreens.CreateRect(badge.Node, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84)),
            BoosterArt.SpinIcon, Color.White);
        popup._boosterIcon.PreserveAspect = true;

        var message = UIScreens.CreateRect(panel.Node, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(560, 100));
        popup._messageText = UIScreens.AddText(message, "", 34, Palette.Text);

        var watch = UIScreens.AddButton(panel.Node, "Watch", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(440, 120),
            UIArt.ButtonGreen, "WATCH VIDEO", 42);
        watch.OnClick += popup.WatchVideo;
        popup._watchVideoButton = watch;
        // This is the button's own background, so the grey tint in UpdateWatchButton dims the
        // button itself.
        popup._watchVideoImage = watch.Node.GetComponent<UIImage>();
        AddCloseButton(panel.Node, popup.Close);

        var player = popup.Node.AddComponent<StatePlayer>();
        popup._animationPlayer = player;
        RegisterDemoStates(player, demo, cells, offsets);
        return popup;
    }

    public static GUIAdBreakScreen BuildAdBreakScreen(Node root)
    {
        var popup = UIScreens.BuildPopup<GUIAdBreakScreen>(root, "Ad Break", AdBreakSortOrder, new Vector2(600, 300), out var panel);
        var title = UIScreens.CreateRect(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(540, 70));
        UIScreens.AddText(title, "AD BREAK", 52, Palette.Text, UIArt.TextShadow);
        var message = UIScreens.CreateRect(panel.Node, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(540, 80));
        popup._messageText = UIScreens.AddText(message, "", 38, Palette.Text);
        return popup;
    }

    public static GUIRemoveAds BuildRemoveAds(Node root)
    {
        var popup = UIScreens.BuildPopup<GUIRemoveAds>(root, "Remove Ads", RemoveAdsSortOrder, new Vector2(620, 700), out var panel);
        var title = UIScreens.CreateRect(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(560, 70));
        UIScreens.AddText(title, "NO MORE ADS", 56, Palette.Text, UIArt.TextShadow);
        var body = UIScreens.CreateRect(panel.Node, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(540, 160));
        UIScreens.AddText(body, "Play without breaks, banners\nor ads at start-up.\nVideos for bonuses stay.", 32, Palette.Text).LineSpacing = 1.15f;
        var buy = UIScreens.AddButton(panel.Node, "Buy", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(440, 120),
            UIArt.ButtonGreen, "REMOVE ADS  " + IAPManager.REMOVE_ADS_PRICE, 40);
        buy.OnClick += popup.Buy;
        var later = UIScreens.AddButton(panel.Node, "Later", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(360, 90),
            UIArt.ButtonGold, "LATER", 36);
        later.OnClick += popup.RemindLaterPressed;

        var box = UIScreens.CreateRect(panel.Node, "Wont Show", new Vector2(0.5f, 0), new Vector2(-190, 60), new Vector2(50, 50));
        // The picture takes raycasts because the button added to the same node needs something to
        // be hit; the label beside it has no button.
        UIScreens.AddImage(box, UIArt.Inset, Color.White, UIImageType.Sliced, raycast: true);
        box.Node.AddComponent<UIButton>().OnClick += popup.ToggleWontShow;
        var mark = UIScreens.CreateRect(box.Node, "Mark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        popup._checkMark = UIScreens.AddImage(mark, null, UIArt.Gold);
        // The mark starts off to agree with the unticked state; Show then sets it from the stored
        // choice.
        popup._checkMark.Enabled = false;
        var label = UIScreens.CreateRect(panel.Node, "Wont Show Label", new Vector2(0.5f, 0), new Vector2(40, 60), new Vector2(380, 50));
        UIScreens.AddText(label, "Don't offer this again", 28, Palette.TextDim).Alignment = TextAlignment.Left;
        return popup;
    }

    private static void AddCloseButton(Node panel, Action onClose)
    {
        var close = UIScreens.CreateRect(panel, "Close", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(76, 76));
        UIScreens.AddImage(close, UIArt.Inset, Color.White, UIImageType.Sliced, raycast: true);
        close.Node.AddComponent<UIButton>().OnClick += onClose;
        UIScreens.AddText(UIScreens.CreateStretched(close.Node, "Label"), "×", 44, Palette.Text, UIArt.TextShadow);
    }

    /// <summary>The three booster demonstrations: the piece turning, the piece swapped for squares, a blast clearing it.</summary>
    private static void RegisterDemoStates(StatePlayer player, RectNode demo, RectNode[] cells, Vector2[] offsets)
    {
        var tweens = player.Context.Tweens;
        // Returns the piece to rest: no rotation, full size, cells on their offsets. Each
        // demonstration starts with it and also hands it to Register, because one cut short could
        // leave the piece turned, shrunk or spread for the next.
        void Pose()
        {
            demo.Node.LocalRotation = 0;
            demo.Node.LocalScale = Vector3.One;
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i].AnchoredPosition = offsets[i];
                cells[i].Node.LocalScale = Vector3.One;
            }
        }

        // Two quarter turns with a pause before each: to -90 degrees between 0.4 and 0.75 seconds,
        // then to -180 between 1.15 and 1.5.
        player.Register(GUIRewardedVideoPopup.SPIN_STATE, () =>
        {
            Pose();
            return tweens.Sequence()
                .AppendInterval(0.4f)
                .Append(tweens.To(() => demo.Node.LocalRotation, r => demo.Node.LocalRotation = r, -90f, 0.35f).SetEase(Ease.OutBack))
                .AppendInterval(0.4f)
                .Append(tweens.To(() => demo.Node.LocalRotation, r => demo.Node.LocalRotation = r, -180f, 0.35f).SetEase(Ease.OutBack))
                .SetLoops(-1);
        }, Pose);

        player.Register(GUIRewardedVideoPopup.SWITCH_STATE, () =>
        {
            Pose();
            var s = tweens.Sequence().AppendInterval(0.4f);
            for (int i = 0; i < cells.Length; i++)
            {
                // The closures need their own copy of the cell. They run after the loop, when a
                // captured i would be 4 and past the end of the array.
                var cell = cells[i];
                var spread = offsets[i] * 1.35f;
                // Insert places tweens at a time counted from the sequence's start, so the four
                // cells move together; Append would move them one by one. They spread from 45 to
                // 60.75 between 0.4 and 0.7 seconds and return between 1.1 and 1.4.
                s.Insert(0.4f, tweens.To(() => cell.AnchoredPosition, p => cell.AnchoredPosition = p, spread, 0.3f).SetEase(Ease.OutBack));
                s.Insert(1.1f, tweens.To(() => cell.AnchoredPosition, p => cell.AnchoredPosition = p, offsets[i], 0.3f).SetEase(Ease.InOutQuad));
            }

            return s.AppendInterval(0.4f).SetLoops(-1);
        }, Pose);

        player.Register(GUIRewardedVideoPopup.BOMB_STATE, () =>
        {
            Pose();
            // The piece swells to 1.2 by 0.55 seconds, shrinks almost to nothing by 0.75, stays
            // gone until 1.25 and is back at full size by 1.55, where the next round can start
            // without a jump.
            var s = tweens.Sequence()
                .AppendInterval(0.3f)
                .Append(tweens.To(() => demo.Node.LocalScale, v => demo.Node.LocalScale = v, new Vector3(1.2f, 1.2f, 1), 0.25f).SetEase(Ease.OutQuad))
                .Append(tweens.To(() => demo.Node.LocalScale, v => demo.Node.LocalScale = v, new Vector3(0.01f, 0.01f, 1), 0.2f).SetEase(Ease.InBack))
                .AppendInterval(0.5f)
                .Append(tweens.To(() => demo.Node.LocalScale, v => demo.Node.LocalScale = v, Vector3.One, 0.3f).SetEase(Ease.OutBack));
            return s.SetLoops(-1);
        }, Pose);
    }
}
