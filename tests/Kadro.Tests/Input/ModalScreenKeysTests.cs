using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Tests.Ads;
using Kadro.Tests.Game;
using Raylib_cs;
using GamepadButton = Kadro.Engine.GamepadButton;

namespace Kadro.Tests.Input;

/// <summary>
/// The modal screens that keys once left alone (the outside services' screens, the ad popups, the
/// celebration) answer Tab, Esc and Enter like the others: each row opens one in a real game and says
/// which buttons Tab walks and what is in front after each key.
/// </summary>
public class ModalScreenKeysTests
{
    /// <param name="Tabs">The buttons Tab reaches, in order.</param>
    /// <param name="AfterEsc">What is in front after Esc ("none" for nothing).</param>
    /// <param name="AfterEnter">After Enter with no focus (the default button, if any).</param>
    /// <param name="AfterFocusedEnter">After Tab and Enter (the first button pressed).</param>
    /// <param name="GameKeysWait">Whether P, M and Ctrl+Q do nothing while it is in front (an outside service's screen).</param>
    private sealed record Case(Func<(GameHarness H, IModalScreen Screen)> Open, string[] Tabs, string AfterEsc, string AfterEnter, string AfterFocusedEnter,
        bool GameKeysWait = false);

    private static readonly Dictionary<string, Case> s_cases = new()
    {
        // No back and no default: consent is given or refused only by choosing an answer.
        ["consent form"] = new(OpenConsent, new[] { "Accept", "Decline" }, "ConsentDialog", "ConsentDialog", "none", GameKeysWait: true),
        // Back cancels (the offer it came from stays); a card is chosen only by pressing it.
        ["store dialog"] = new(OpenStore, new[] { "Buy", "Declined", "Cancel" }, "GUIRemoveAds", "StoreDialog", "none", GameKeysWait: true),
        // An interstitial closes only once its countdown is over; its close button is not reached before.
        ["interstitial counting down"] = new(() => OpenInterstitial(closable: false), new[] { "Play" }, "HouseAdScreen", "HouseAdScreen", "HouseAdScreen",
            GameKeysWait: true),
        ["interstitial that may close"] = new(() => OpenInterstitial(closable: true), new[] { "Play", "Close" }, "none", "none", "HouseAdScreen",
            GameKeysWait: true),
        // A video closes at any time (without its reward), which closes the offer it was watched from.
        ["rewarded video"] = new(OpenVideo, new[] { "Close" }, "none", "none", "none", GameKeysWait: true),
        ["booster offer"] = new(OpenBoosterOffer, new[] { "Watch", "Close" }, "none", "HouseAdScreen", "HouseAdScreen"),
        ["remove-ads offer"] = new(OpenRemoveAds, new[] { "Buy", "Later", "Wont Show" }, "none", "StoreDialog", "StoreDialog"),
        // Nothing to press on the ad break: it runs its course.
        ["ad break"] = new(OpenAdBreak, Array.Empty<string>(), "GUIAdBreakScreen", "GUIAdBreakScreen", "GUIAdBreakScreen"),
        // The celebration's continue ends it at once; back and the default press it too.
        ["high-score celebration"] = new(OpenCelebration, new[] { "Continue" }, "none", "none", "none"),
    };

    public static TheoryData<string, bool> Screens()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in s_cases.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }

    /// <summary>The keys, or a recorded gamepad doing the same: the d-pad for Tab and Shift+Tab, A for Enter, B for Esc, Start for P.</summary>
    private sealed class Presser(GameHarness h, bool pad)
    {
        private readonly WindowKeys _keys = new(h);
        private readonly RecordedPad? _pad = pad ? new RecordedPad(h) : null;

        public bool IsPad => _pad != null;

        public void Next() => Do(KeyboardKey.Tab, KeyModifiers.None, GamepadButton.DpadDown, 0f);

        public void Previous() => Do(KeyboardKey.Tab, KeyModifiers.Shift, GamepadButton.DpadUp, 0f);

        public void Enter() => Do(KeyboardKey.Enter, KeyModifiers.None, GamepadButton.A, 1.2f);

        public void Back() => Do(KeyboardKey.Escape, KeyModifiers.None, GamepadButton.B, 1.2f);

        public void Pause() => Do(KeyboardKey.P, KeyModifiers.None, GamepadButton.Start, 0f);

        public void Key(KeyboardKey key, KeyModifiers modifiers) => _keys.Press(key, modifiers, settle: 0f);

        private void Do(KeyboardKey key, KeyModifiers modifiers, GamepadButton button, float settle)
        {
            if (_pad != null) _pad.Press(button, settle);
            else _keys.Press(key, modifiers, settle);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_modal_screen_answers_Tab_Esc_and_Enter_and_the_same_on_a_gamepad(string name, bool pad)
    {
        var c = s_cases[name];

        var (h, screen) = c.Open();
        var k = new Presser(h, pad);
        var shortcuts = h.Find<KeyboardShortcuts>()!;
        Assert.Same(screen, ModalStack.Of(h.Context).Top);
        var seen = new List<string?>();
        for (int i = 0; i <= c.Tabs.Length; i++)
        {
            k.Next();
            seen.Add(shortcuts.focusedButton?.Node.Name);
        }

        // Round once and back to the first; Shift+Tab from there wraps to the last.
        Assert.Equal(c.Tabs.Append(c.Tabs.FirstOrDefault()), seen);
        k.Previous();
        Assert.Equal(c.Tabs.LastOrDefault(), shortcuts.focusedButton?.Node.Name);
        if (c.Tabs.Length > 0)
        {
            k.Next();
            k.Enter();
            Assert.Equal(c.AfterFocusedEnter, Front(h));
        }

        (h, screen) = c.Open();
        k = new Presser(h, pad);
        if (c.GameKeysWait)
        {
            // Pause, sound and quit wait behind an outside service's screen.
            k.Pause();
            if (!k.IsPad)
            {
                k.Key(KeyboardKey.M, KeyModifiers.None);
                k.Key(KeyboardKey.Q, KeyModifiers.Control);
            }

            Assert.Same(screen, ModalStack.Of(h.Context).Top);
            Assert.True(h.Find<SoundManager>()!.IsSoundOn());
            Assert.False(h.Find<GUIQuit>()!.pIsOpen);
        }

        k.Back();
        Assert.Equal(c.AfterEsc, Front(h));

        (h, _) = c.Open();
        new Presser(h, pad).Enter();
        Assert.Equal(c.AfterEnter, Front(h));
    }

    [Fact]
    public void A_popup_that_opens_under_the_quit_panel_leaves_the_keys_with_the_quit_panel()
    {
        var h = Flow.Start();
        var k = new WindowKeys(h);
        var quit = h.Find<GUIQuit>()!;
        var rating = h.Find<GUIRating>()!;
        k.Press(KeyboardKey.Q, KeyModifiers.Control);
        rating.Show(GUIRating.Type.Normal);
        h.StepSeconds(0.5f);
        Assert.Same(quit, ModalStack.Of(h.Context).Top);

        k.Press(KeyboardKey.Escape);
        Assert.False(quit.pIsOpen);
        Assert.True(rating.pIsShowing);
        k.Press(KeyboardKey.Escape);
        Assert.False(rating.pIsShowing);
        Assert.Empty(h.Device.OpenedUrls);
        Assert.Null(ModalStack.Of(h.Context).Top);
    }

    private static string Front(GameHarness h) => ModalStack.Of(h.Context).Top?.GetType().Name ?? "none";

    private static (GameHarness, IModalScreen) OpenConsent()
    {
        var h = AdGame.Create(AdGame.Quick with { Consent = new ConsentSettings { Required = true, Latency = 0 } });
        KadroApp.Start(h.Context);
        Flow.AwaitServicesCheck(h);
        var consent = h.Find<ConsentDialog>()!;
        Assert.True(h.StepUntil(() => consent.pShownForm != null, 120));
        return (h, consent);
    }

    private static (GameHarness, IModalScreen) OpenStore()
    {
        var (h, offer) = OpenRemoveAds();
        AdGame.Tap(h, ((GUIRemoveAds)offer).Node.FindDeep("Buy")!.GetComponent<UIButton>()!);
        var store = h.Find<StoreDialog>()!;
        Assert.True(h.StepUntil(() => store.pShownPurchase != null, 10));
        return (h, store);
    }

    private static (GameHarness, IModalScreen) OpenRemoveAds()
    {
        var h = AdGame.Start(AdGame.Quick);
        var offer = h.Find<GUIRemoveAds>()!;
        offer.Show();
        Assert.True(h.StepUntil(() => offer.pStatus == BasePopup.StatusEnums.Shown, 60));
        return (h, offer);
    }

    private static (GameHarness, IModalScreen) OpenInterstitial(bool closable)
    {
        var h = AdGame.Start(AdGame.Quick, beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_INTERSTITIAL_INTERVAL, 0));
        var ads = AdGame.Ads(h);
        Assert.True(h.StepUntil(ads.IsInterstitialLoaded, 60 * 10));
        ads.ShowInterstitial(InterstitialTypes.GENERAL);
        var screen = AdGame.Screen(h);
        Assert.True(h.StepUntil(() => screen.pShownAd != null, 10));
        if (closable) Assert.True(h.StepUntil(() => screen.pShownAd!.CanClose, 60 * 10));
        return (h, screen);
    }

    // Videos that outlast the test: none runs to its reward.
    private static AdSdkSettings LongVideos { get; } = AdGame.Quick.WithKind(AdKind.Rewarded, new AdKindSettings { Latency = 0.5, Duration = 60 });

    private static (GameHarness, IModalScreen) OpenBoosterOffer()
    {
        var h = AdGame.Start(LongVideos);
        var offer = h.Find<GUIRewardedVideoPopup>()!;
        Flow.Manager(h).ShowRewardedVideoPopup(BoosterType.ROTATE);
        Assert.True(h.StepUntil(() => offer.pStatus == BasePopup.StatusEnums.Shown && offer._watchVideoButton!.Interactable, 60 * 10));
        return (h, offer);
    }

    private static (GameHarness, IModalScreen) OpenVideo()
    {
        var (h, offer) = OpenBoosterOffer();
        AdGame.Tap(h, ((GUIRewardedVideoPopup)offer)._watchVideoButton!);
        var screen = AdGame.Screen(h);
        Assert.True(h.StepUntil(() => screen.pShownAd != null, 10));
        return (h, screen);
    }

    private static (GameHarness, IModalScreen) OpenAdBreak()
    {
        var h = AdGame.Start(AdGame.Quick);
        var adBreak = h.Find<GUIAdBreakScreen>()!;
        adBreak.Show();
        h.Step();
        return (h, adBreak);
    }

    private static (GameHarness, IModalScreen) OpenCelebration()
    {
        var h = Flow.Start();
        var celebration = h.Find<GUIHighscore>()!;
        celebration.Show(null);
        h.Step();
        return (h, celebration);
    }
}
