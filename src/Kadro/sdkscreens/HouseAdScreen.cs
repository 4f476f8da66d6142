using System.Globalization;
using System.Numerics;
using Kadro.Engine;
using Kadro.Services.Ads;

namespace Kadro;

/// <summary>The studio's own promotions that the ad network stand-ins serve, by creative index.</summary>
internal static class HouseCreatives
{
    public static readonly (string Title, string Line, Color Back, GridElementType[] Blocks)[] All =
    {
        ("KADRO DAILY", "A fresh board every morning", Color.FromBytes(92, 44, 140),
            new[] { GridElementType.Purple, GridElementType.Pink, GridElementType.Purple, GridElementType.Pink, GridElementType.Yellow, GridElementType.Pink, GridElementType.Purple, GridElementType.Pink, GridElementType.Purple }),
        ("KADRO ZEN", "No timer. No pressure. Just blocks.", Color.FromBytes(22, 104, 112),
            new[] { GridElementType.Cyan, GridElementType.Green, GridElementType.Cyan, GridElementType.Green, GridElementType.Blue, GridElementType.Green, GridElementType.Cyan, GridElementType.Green, GridElementType.Cyan }),
        ("KADRO DUO", "Race a friend to clear the board", Color.FromBytes(150, 70, 24),
            new[] { GridElementType.Orange, GridElementType.Red, GridElementType.Orange, GridElementType.Red, GridElementType.Yellow, GridElementType.Red, GridElementType.Orange, GridElementType.Red, GridElementType.Orange }),
    };

    public static (string Title, string Line, Color Back, GridElementType[] Blocks) Get(int creative) =>
        All[((creative % All.Length) + All.Length) % All.Length];
}

/// <summary>
/// Draws what the ad networks put on screen, inside the game's window: a full-screen house ad (interstitial
/// and app-open ads count down, then offer a close button; a video shows its progress, can be closed at any
/// time and rewards only when it ran to its end) and the banner strip at the bottom. While a full-screen ad
/// is up the game stands still behind it and has lost focus, as a phone app does behind an ad's own screen.
/// Once a banner has been shown (and until the ads are removed) the camera leaves the strip free: the world
/// keeps its full height above it. A full-screen ad is a modal screen over the whole game: back (and the
/// default button) closes it once it may be closed; the focus moves over its play and close buttons.
/// </summary>
public sealed class HouseAdScreen : ModalScreen
{
    /// <summary>Over the header and the booster row, under every popup and screen: a popup is never covered by the banner.</summary>
    public const int BannerSortOrder = 40;
    public const int FullScreenSortOrder = 300;

    /// <summary>Banner strip height in layout units: a 320 x 50 banner on a 360-unit-wide phone, at 720 units.</summary>
    public const float BannerHeight = 100;

    internal UILayer? m_FullLayer;
    internal UIImage? m_Background;
    internal UIText? m_Title;
    internal UIText? m_Line;
    internal UIText? m_Network;
    internal UIImage[] m_Blocks = Array.Empty<UIImage>();
    internal UIButton? m_CloseButton;
    internal UIText? m_CloseText;
    internal UIImage? m_CloseImage;
    internal UIButton? m_Body;
    internal UIButton? m_PlayButton;
    internal Node? m_ProgressNode;
    internal UIImage? m_ProgressFill;
    internal UIText? m_ProgressText;

    internal UILayer? m_BannerLayer;
    internal UIText? m_BannerTitle;
    internal UIText? m_BannerLine;
    internal UIImage? m_BannerImage;
    internal UIImage[] m_BannerBlocks = Array.Empty<UIImage>();
    internal UIButton? m_BannerButton;

    private HouseAdStage? _stage;
    private FullScreenAd? _shown;
    private BannerAd? _banner;
    private bool _holdingGame;
    private bool _bannerShown;

    /// <summary>
    /// Whether the game wants banners now (play after the tutorial): the strip is kept free from then on,
    /// so the board does not move when the first banner arrives, perhaps under a piece being dragged.
    /// </summary>
    public Func<bool>? m_BannerWanted;
    private float _appliedOffset;

    /// <summary>The full-screen ad the game is drawing, if any.</summary>
    public FullScreenAd? pShownAd => _shown;

    /// <summary>The banner the game is drawing, if any.</summary>
    public BannerAd? pShownBanner => _banner;

    /// <summary>Screen rect of the close button while it can close the ad (the bot and tests press it).</summary>
    public Rect? CloseButtonScreenRect => _shown != null && _shown.CanClose && m_CloseButton != null ? m_CloseButton.Node.GetComponent<RectNode>()!.ScreenRect : null;

    public override int FrontOrder => FullScreenSortOrder;

    public override bool CoversGame => true;

    public override bool Back() => _shown is { CanClose: true } ad && ad.Close();

    public override bool DefaultAction() => Back();

    public override void CollectButtons(List<UIButton> buttons)
    {
        if (m_PlayButton != null) buttons.Add(m_PlayButton);
        if (m_CloseButton != null) buttons.Add(m_CloseButton);
    }

    public static HouseAdScreen Build(Node root)
    {
        var holder = root.CreateChild("House Ads");
        var screen = holder.AddComponent<HouseAdScreen>();
        BuildFullScreen(root, screen);
        BuildBanner(root, screen);
        return screen;
    }

    protected override void OnCreate() => _stage = Kadro.Services.Ads.AdServices.For(Context).Stage;

    protected override void OnFrame()
    {
        var stage = _stage!;
        var ad = stage.FullScreen;
        if (ad != _shown)
        {
            _shown = ad;
            if (ad != null) Present(ad);
            if (m_FullLayer != null) m_FullLayer.Enabled = ad != null;
            SetUp(ad != null);
        }

        HoldGame(ad != null);
        if (ad != null) Refresh(ad);

        var banner = stage.VisibleBanner;
        if (banner != _banner || (banner != null && m_BannerTitle != null && m_BannerTitle.Text != HouseCreatives.Get(banner.Creative).Title))
        {
            _banner = banner;
            if (banner != null) PresentBanner(banner);
            if (m_BannerLayer != null) m_BannerLayer.Enabled = banner != null;
        }
    }

    protected override void OnAfterLayout() => LeaveRoomForBanner();

    /// <summary>
    /// Widens the camera's view and moves it down so that the world's full height sits above the banner strip.
    /// The zoom itself belongs to the screen fitting; this only adds the strip to it.
    /// </summary>
    private void LeaveRoomForBanner()
    {
        _bannerShown |= _banner != null || (m_BannerWanted?.Invoke() ?? false);
        var camera = Context.MainCamera;
        if (camera == null || m_BannerLayer == null) return;
        bool reserve = _bannerShown && !PrefsUtils.GetBool(PrefsKeys.PREFS_DID_REMOVE_ADS, false);
        if (!reserve && _appliedOffset == 0) return;
        float baseHalf = MultipleResolutionCamera.HalfHeightFor(camera.Aspect);
        float height = Context.ScreenHeight;
        float strip = reserve ? BannerHeight * m_BannerLayer.ScaleFactor : 0;
        float half = strip > 0 && strip < height * 0.5f ? baseHalf * height / (height - strip) : baseHalf;
        camera.HalfHeight = half;
        float offset = half - baseHalf;
        if (offset == _appliedOffset) return;
        camera.Node.LocalPosition += new Vector3(0, _appliedOffset - offset, 0);
        _appliedOffset = offset;
    }

    protected override void OnDestroyed()
    {
        HoldGame(false);
        _stage = null;
        _shown = null;
        _banner = null;
    }

    /// <summary>Behind a full-screen ad the game stops (scene time) and loses focus; both come back when it closes.</summary>
    private void HoldGame(bool hold)
    {
        if (hold == _holdingGame) return;
        _holdingGame = hold;
        Context.Clock.TimeScale = hold ? 0 : 1;
        Context.QueueFocus(!hold);
    }

    private void Present(FullScreenAd ad)
    {
        var c = HouseCreatives.Get(ad.Creative);
        m_Background!.Color = c.Back;
        m_Title!.Text = c.Title;
        m_Line!.Text = c.Line;
        m_Network!.Text = "AD · served by " + ad.Network;
        for (int i = 0; i < m_Blocks.Length; i++) m_Blocks[i].Picture = BlockArt.Icon(c.Blocks[i]);
        bool video = ad.Format == FullScreenFormat.Rewarded;
        m_ProgressNode!.SetActive(video);
        m_PlayButton!.Node.SetActive(!video);
    }

    private void Refresh(FullScreenAd ad)
    {
        if (ad.Format == FullScreenFormat.Rewarded)
        {
            m_ProgressFill!.FillAmount = ad.Duration <= 0 ? 1 : (float)(ad.Elapsed / ad.Duration);
            m_ProgressText!.Text = ad.Rewarded
                ? "Reward earned! Close the video to collect it."
                : string.Format(CultureInfo.InvariantCulture, "Reward in {0} s · closing now gives no reward", (int)Math.Ceiling(ad.Remaining));
            m_CloseText!.Text = "×";
        }
        else
        {
            m_CloseText!.Text = ad.CanClose ? "×" : ((int)Math.Ceiling(ad.Remaining)).ToString(CultureInfo.InvariantCulture);
        }

        m_CloseButton!.Interactable = ad.CanClose;
        m_CloseImage!.Color = ad.CanClose ? Color.White : new Color(1, 1, 1, 0.55f);
    }

    private void PresentBanner(BannerAd banner)
    {
        var c = HouseCreatives.Get(banner.Creative);
        m_BannerImage!.Color = c.Back;
        m_BannerTitle!.Text = c.Title;
        m_BannerLine!.Text = c.Line;
        for (int i = 0; i < m_BannerBlocks.Length; i++) m_BannerBlocks[i].Picture = BlockArt.Icon(c.Blocks[i * 2]);
    }

    private void CloseAd() => _shown?.Close();

    private void ClickAd() => _shown?.Click();

    private void ClickBanner() => _banner?.Click();

    private static void BuildFullScreen(Node root, HouseAdScreen screen)
    {
        var node = UIScreens.CreateLayer(root, "House Ad", FullScreenSortOrder);
        var layer = node.GetComponent<UILayer>()!;
        screen.m_FullLayer = layer;
        var back = UIScreens.CreateStretched(node, "Background");
        screen.m_Background = UIScreens.AddImage(back, null, Color.Black, raycast: true);
        screen.m_Body = back.Node.AddComponent<UIButton>();
        screen.m_Body.OnClick += screen.ClickAd;
        var safe = UIScreens.AddSafeArea(node);

        var tag = UIScreens.CreateRect(safe, "Tag", new Vector2(0, 1), new Vector2(190, -56), new Vector2(340, 56));
        UIScreens.AddImage(tag, UIArt.Inset, Color.White, UIImageType.Sliced);
        screen.m_Network = UIScreens.AddText(tag, "AD", 26, Palette.TextDim);

        // A slow shine behind the promotion's blocks; it turns in real time, the game behind stands still.
        var rays = UIScreens.CreateRect(safe, "Rays", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(720, 720));
        UIScreens.AddImage(rays, UIArt.Rays, new Color(1, 1, 1, 0.35f));
        var spin = rays.Node.AddComponent<UISpin>();
        spin.DegreesPerSecond = -10f;
        spin.Seconds = UISpin.ShineSeconds;
        var glow = UIScreens.CreateRect(safe, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(560, 560));
        UIScreens.AddImage(glow, UIArt.Glow, new Color(1, 1, 1, 0.5f));
        var art = UIScreens.CreateRect(safe, "Art", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(330, 330));
        UIScreens.AddImage(art, UIArt.Panel, Color.White, UIImageType.Sliced);
        var blocks = new UIImage[9];
        for (int i = 0; i < 9; i++)
        {
            var cell = UIScreens.CreateRect(art.Node, "Block " + i, new Vector2(0.5f, 0.5f), new Vector2((i % 3 - 1) * 96, (1 - i / 3) * 96), new Vector2(92, 92));
            blocks[i] = UIScreens.AddImage(cell, null, Color.White);
        }

        screen.m_Blocks = blocks;
        var title = UIScreens.CreateRect(safe, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(680, 100));
        screen.m_Title = UIScreens.AddText(title, "", 78, Palette.Text, UIArt.TextShadow);
        var line = UIScreens.CreateRect(safe, "Line", new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(680, 60));
        screen.m_Line = UIScreens.AddText(line, "", 36, Palette.Text);

        screen.m_PlayButton = UIScreens.AddButton(safe, "Play", new Vector2(0.5f, 0.5f), new Vector2(0, -280), new Vector2(420, 120),
            UIArt.ButtonGreen, "PLAY NOW", 46);
        screen.m_PlayButton.OnClick += screen.ClickAd;

        var progress = UIScreens.CreateRect(safe, "Progress", new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(620, 120));
        screen.m_ProgressNode = progress.Node;
        var bar = UIScreens.CreateRect(progress.Node, "Bar", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(600, 40));
        UIScreens.AddImage(bar, UIArt.BarBack, Color.White, UIImageType.Sliced);
        var fill = UIScreens.CreateRect(bar.Node, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(584, 26));
        screen.m_ProgressFill = UIScreens.AddImage(fill, UIArt.BarFill, Color.White, UIImageType.Filled);
        var ptext = UIScreens.CreateRect(progress.Node, "Text", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(680, 50));
        screen.m_ProgressText = UIScreens.AddText(ptext, "", 28, Palette.Text, UIArt.TextShadow);

        var close = UIScreens.CreateRect(safe, "Close", new Vector2(1, 1), new Vector2(-64, -64), new Vector2(88, 88));
        screen.m_CloseImage = UIScreens.AddImage(close, UIArt.Inset, Color.White, UIImageType.Sliced, raycast: true);
        screen.m_CloseButton = close.Node.AddComponent<UIButton>();
        screen.m_CloseButton.OnClick += screen.CloseAd;
        var closeLabel = UIScreens.CreateStretched(close.Node, "Label");
        screen.m_CloseText = UIScreens.AddText(closeLabel, "×", 48, Palette.Text, UIArt.TextShadow);
        layer.Enabled = false;
    }

    private static void BuildBanner(Node root, HouseAdScreen screen)
    {
        var node = UIScreens.CreateLayer(root, "Banner", BannerSortOrder);
        var layer = node.GetComponent<UILayer>()!;
        screen.m_BannerLayer = layer;
        var safe = UIScreens.AddSafeArea(node);
        var strip = UIScreens.CreateRect(safe, "Strip", new Vector2(0.5f, 0), new Vector2(0, BannerHeight / 2), new Vector2(640, BannerHeight));
        screen.m_BannerImage = UIScreens.AddImage(strip, null, Color.Black, raycast: true);
        screen.m_BannerButton = strip.Node.AddComponent<UIButton>();
        screen.m_BannerButton.OnClick += screen.ClickBanner;
        var blocks = new UIImage[3];
        for (int i = 0; i < 3; i++)
        {
            var cell = UIScreens.CreateRect(strip.Node, "Block " + i, new Vector2(0, 0.5f), new Vector2(40 + i * 26, 0), new Vector2(40, 40));
            blocks[i] = UIScreens.AddImage(cell, null, Color.White);
        }

        screen.m_BannerBlocks = blocks;
        var title = UIScreens.CreateRect(strip.Node, "Title", new Vector2(0, 0.5f), new Vector2(340, 18), new Vector2(420, 44));
        screen.m_BannerTitle = UIScreens.AddText(title, "", 32, Palette.Text, UIArt.TextShadow);
        screen.m_BannerTitle.Alignment = TextAlignment.Left;
        var line = UIScreens.CreateRect(strip.Node, "Line", new Vector2(0, 0.5f), new Vector2(340, -22), new Vector2(420, 34));
        screen.m_BannerLine = UIScreens.AddText(line, "", 22, Palette.Text);
        screen.m_BannerLine.Alignment = TextAlignment.Left;
        var tag = UIScreens.CreateRect(strip.Node, "Tag", new Vector2(1, 1), new Vector2(-26, -16), new Vector2(44, 24));
        UIScreens.AddImage(tag, null, UIArt.Gold);
        UIScreens.AddText(tag, "AD", 18, Palette.BoardFrame);
        layer.Enabled = false;
    }
}
