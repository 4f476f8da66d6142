/*
 * Builds the node trees of the continue, pause, rating, quit and high-score popups in code and
 * connects their buttons to the popup components' methods. BuildPopups runs one private builder
 * per popup under the same root, then hands over the outside services. Continue, pause and rating
 * start from the BuildPopup frame, fill its panel, store the parts in the component's fields and
 * finish with Configure. Quit and high score assemble their own layer and switch it off by hand.
 * Label, SwitchRow and RoundIconButton are the shared pieces, and positions are offsets from an
 * anchor, with y growing upwards.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>The popups <see cref="UIScreens.BuildPopups"/> made, configured and hidden.</summary>
public sealed record PopupSet(GUIContinue Continue, GUIPausePopup Pause, GUIRating Rating, GUIQuit Quit, GUIHighscore Highscore);

public static partial class UIScreens
{
    /// <summary>
    /// Below the game-over screen at 50, so that screen covers the celebration if both are showing.
    /// </summary>
    public const int HighscoreSortOrder = 45;
    /// <summary>
    /// Over the game-over screen at 50 but under the loading screen at 90 and the fade at 100, as
    /// are the two popups that follow.
    /// </summary>
    public const int ContinueSortOrder = 60;
    public const int PauseSortOrder = 62;
    /// <summary>
    /// Higher than the pause popup because its Rate button calls OpenRating: a rating popup shown
    /// while pause is still up has to land in front of it.
    /// </summary>
    public const int RatingSortOrder = 64;
    // Above the loading screen and the fade: quitting can be asked for at any time.
    public const int QuitSortOrder = 105;

    /// <summary>The keys, as the pause popup lists them.</summary>
    public static readonly string[] KeyList =
    {
        "1 2 3 / Tab  pick    arrows  move    Enter  place",
        "Esc  back    S W B  boosters    R  turn    P  pause",
        "Tab  next button    M  sound    F11  full screen",
        "Ctrl+Q  quit    F12  screenshot",
    };

    /// <summary>
    /// The continue offer, the pause popup, the rating popup, the quit panel and the high-score
    /// celebration, each on its own screen layer and wired to the host and the rewarded videos.
    /// </summary>
    public static PopupSet BuildPopups(Node root, IScreenHost? host, IRewardedVideos? ads, GUIWaitingScreen? waiting)
    {
        var cont = BuildContinue(root);
        // The services are set after the builder has returned, so Configure has already run
        // without them. Code in Configure cannot rely on m_Ads, m_Host or m_WaitingScreen, and the
        // nullable arguments mean they may stay null afterwards.
        cont.m_Ads = ads;
        var pause = BuildPause(root);
        pause.m_Host = host;
        pause.m_WaitingScreen = waiting;
        var rating = BuildRating(root);
        rating.m_Host = host;
        // Quit and high score are given neither the host nor the videos.
        var quit = BuildQuit(root);
        var highscore = BuildHighscore(root);
        return new PopupSet(cont, pause, rating, quit, highscore);
    }

    /// <summary>
    /// Gives the text a child node of its own, so it can be placed, scaled or switched apart from
    /// the parent's image. The text is no press target here; presses are taken by images added with
    /// raycast on.
    /// </summary>
    private static UIText Label(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        Color? outline = null)
        => AddText(CreateRect(parent, name, anchor, position, size), text, fontSize, color, outline);

    private static GUIContinue BuildContinue(Node root)
    {
        // BuildPopup has already called Configure once by the time it returns, while the m_ fields
        // are still unset. Configure therefore runs twice on this popup and has to cope both with
        // missing parts and with being repeated.
        var popup = BuildPopup<GUIContinue>(root, "Continue", ContinueSortOrder, new Vector2(600, 820), out var panel);
        var top = new Vector2(0.5f, 1f);
        Label(panel.Node, "Title", top, new Vector2(0, -80), new Vector2(560, 80), "CONTINUE?", 60, Palette.Text, UIArt.TextShadow);
        popup.m_ScoreText = Label(panel.Node, "Score", top, new Vector2(0, -160), new Vector2(560, 60), "", 40, Palette.TextDim, UIArt.TextShadow);

        // The rays turn behind the count; the count itself stays upright, so it is not their child.
        var rays = CreateRect(panel.Node, "Timer Rays", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(250, 250));
        AddImage(rays, UIArt.Rays, Color.White.WithAlpha(0.35f));
        rays.Node.AddComponent<UISpin>().DegreesPerSecond = 20f;
        var disc = CreateRect(panel.Node, "Timer", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(170, 170));
        AddImage(disc, PopupArt.RoundButton, Color.White);
        // A child of the disc, so moving or scaling the disc carries the digits along. The rays
        // are a sibling added before it, which puts them underneath.
        popup.m_TimeCountText = Label(disc.Node, "Count", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(160, 150), "8", 120, UIArt.Gold);

        Label(panel.Node, "Offer", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(540, 50), "Watch a video for three single squares", 28,
            Palette.TextDim);
        var watch = AddButton(panel.Node, "Watch", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(460, 124), UIArt.ButtonGreen, "CONTINUE", 46,
            PopupArt.Video);
        // WatchVideo is bound before BuildPopups sets m_Ads. That works because the handler runs
        // on a click, by which time the field has been assigned.
        watch.OnClick += popup.WatchVideo;
        var no = AddButton(panel.Node, "No Thanks", new Vector2(0.5f, 0f), new Vector2(0, 78), new Vector2(300, 84), PopupArt.ButtonGray, "NO, THANKS", 32);
        no.OnClick += popup.NoThanks;
        // Second Configure call, now that the score and count texts are in place. Assign new parts
        // above this line if Configure is to see them.
        popup.Configure();
        return popup;
    }

    private static GUIPausePopup BuildPause(Node root)
    {
        var popup = BuildPopup<GUIPausePopup>(root, "Pause", PauseSortOrder, new Vector2(640, 1180), out var panel);
        var top = new Vector2(0.5f, 1f);
        var p = panel.Node;
        Label(p, "Title", top, new Vector2(0, -72), new Vector2(560, 80), "PAUSED", 60, Palette.Text, UIArt.TextShadow);

        // Both pictures of each pair go to the popup because the switch rows are built with an
        // empty icon; the popup has to choose the one that matches the setting.
        popup.m_SoundOnSprite = PopupArt.SoundOn;
        popup.m_SoundOffSprite = PopupArt.SoundOff;
        popup.m_VibrationOnSprite = PopupArt.VibrationOn;
        popup.m_VibrationOffSprite = PopupArt.VibrationOff;
        (popup.m_SoundRow, popup.m_SoundImage, popup.m_SoundToggle) = SwitchRow(p, "Sound", new Vector2(0, -170), popup.SwitchSound);
        (popup.m_VibrationRow, popup.m_VibrationImage, popup.m_VibrationToggle) = SwitchRow(p, "Vibration", new Vector2(0, -272), popup.SwitchVibration);

        AddButton(p, "Resume", top, new Vector2(0, -400), new Vector2(460, 116), UIArt.ButtonGreen, "RESUME", 46, PopupArt.PlayIcon).OnClick += popup.Resume;
        AddButton(p, "Replay", top, new Vector2(0, -522), new Vector2(460, 104), PopupArt.ButtonBlue, "REPLAY", 42, UIArt.ReplayIcon).OnClick += popup.Replay;

        Label(p, "Demo Label", top, new Vector2(0, -606), new Vector2(560, 40), "DEMO GAMES", 26, Palette.TextDim);
        // Order matters: the index picks both the caption and the handler, so the button labelled
        // 1 calls ReplayVideo1. A demo added here gets its button from the loop, but the x formula
        // centres exactly three.
        Action[] demos = { popup.ReplayVideo1, popup.ReplayVideo2, popup.ReplayVideo3 };
        for (int i = 0; i < demos.Length; i++)
        {
            // The middle button sits at x 0: i = 0, 1, 2 give -150, 0 and 150. With a width of 130
            // that leaves gaps of 20.
            AddButton(p, "Demo " + (i + 1), top, new Vector2((i - 1) * 150, -668), new Vector2(130, 80), PopupArt.ButtonGray, (i + 1).ToString(), 34,
                PopupArt.PlayIcon).OnClick += demos[i];
        }

        // Round icon buttons with their captions: leaderboard, rating, remove ads.
        var leaderboard = RoundIconButton(p, "Leaderboard", new Vector2(-170, -790), UIArt.Trophy, "Scores");
        leaderboard.OnClick += popup.OpenLeaderboard;
        RoundIconButton(p, "Rate", new Vector2(0, -790), PopupArt.StarLit, "Rate us").OnClick += popup.OpenRating;
        var removeAds = RoundIconButton(p, "Remove Ads", new Vector2(170, -790), PopupArt.NoAds, "No ads");
        removeAds.OnClick += popup.BuyRemoveAds;
        // The button's whole node is stored, so deactivating it takes the round picture, the icon
        // and the caption away together.
        popup.m_RemoveAdsButtonObject = removeAds.Node;

        var policy = CreateRect(p, "Privacy", top, new Vector2(0, -904), new Vector2(320, 50));
        // A fully transparent image with no picture, there to give the link a press area of 320 by
        // 50. Without a raycast image on the node the button would have nothing to be hit on.
        AddImage(policy, null, new Color(0, 0, 0, 0), raycast: true);
        policy.Node.AddComponent<UIButton>().OnClick += popup.OpenPolicy;
        AddText(policy, "<color=#9FC4FF>Privacy policy</color>", 28, Palette.Text);

        // The box height is fixed while the text comes from KeyList. Taking the spacing as a
        // multiple of the font size, four lines need 4 x 22 x 1.25 = 110 of the 120 units, so a
        // fifth line calls for a taller box.
        var keys = CreateRect(p, "Keys", top, new Vector2(0, -1010), new Vector2(580, 120));
        AddImage(keys, UIArt.Inset, Color.White.WithAlpha(0.7f), UIImageType.Sliced);
        var keyText = AddText(CreateStretched(keys.Node, "Text"), string.Join("\n", KeyList), 22, Palette.TextDim);
        keyText.LineSpacing = 1.25f;

        // Set before the final Configure, together with the version label, which starts empty and
        // shows nothing until it is given text.
        popup.m_BuildSettings = QuendaBuildSettings.FromAssembly();
        popup.m_BuildVersionText = Label(p, "Version", new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(560, 34), "", 20, Palette.TextDim);
        popup.Configure();
        return popup;
    }

    /// <summary>
    /// The row's background is the press target and carries the button, so a tap on the icon,
    /// caption or switch counts as well: those parts are added without raycast. The tuple's order
    /// must match the fields the caller unpacks it into.
    /// </summary>
    private static (RectNode Row, UIImage Icon, GUIToggle Toggle) SwitchRow(Node parent, string caption, Vector2 position, Action onClick)
    {
        var row = CreateRect(parent, caption, new Vector2(0.5f, 1f), position, new Vector2(520, 88));
        AddImage(row, UIArt.Inset, Color.White, UIImageType.Sliced, raycast: true);
        row.Node.AddComponent<UIButton>().OnClick += onClick;
        // Has no picture yet; the on and off sprites are held by the popup, which receives this
        // image through the returned tuple.
        var icon = AddImage(CreateRect(row.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(62, 62)), null, Color.White);
        icon.PreserveAspect = true;
        var label = Label(row.Node, "Caption", new Vector2(0f, 0.5f), new Vector2(210, 0), new Vector2(200, 50), caption, 34, Palette.Text);
        label.Alignment = TextAlignment.Left;

        var track = CreateRect(row.Node, "Switch", new Vector2(1f, 0.5f), new Vector2(-84, 0), new Vector2(116, 56));
        AddImage(track, PopupArt.SwitchTrack, Color.White, UIImageType.Sliced);
        var toggle = track.Node.AddComponent<GUIToggle>();
        toggle.m_SwitchNode = track;
        var knob = CreateRect(track.Node, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        toggle.m_KnotNode = knob;
        // The lit and unlit knobs fill the same rect, one over the other, and both are enabled
        // here. The toggle holds both references so that it can show the one for its state; moving
        // the knob node moves both.
        toggle.m_OnKnotImage = AddImage(CreateStretched(knob.Node, "On"), PopupArt.KnobOn, Color.White);
        toggle.m_OffKnotImage = AddImage(CreateStretched(knob.Node, "Off"), PopupArt.KnobOff, Color.White);
        var info = Label(row.Node, "State", new Vector2(1f, 0.5f), new Vector2(-190, 0), new Vector2(90, 44), "ON", 26, Palette.Text);
        info.Alignment = TextAlignment.Right;
        toggle.m_InfoText = info;
        toggle.m_OnColor = Color.FromBytes(150, 240, 140);
        toggle.m_OffColor = Palette.TextDim;
        return (row, icon, toggle);
    }

    /// <summary>
    /// The bottom flag picks the panel edge that position is measured from, so y should be negative
    /// from the top edge and positive from the bottom one.
    /// </summary>
    private static UIButton RoundIconButton(Node parent, string name, Vector2 position, Picture icon, string caption, bool bottom = false)
    {
        var rect = CreateRect(parent, name, new Vector2(0.5f, bottom ? 0f : 1f), position, new Vector2(112, 112));
        AddImage(rect, PopupArt.RoundButton, Color.White, raycast: true);
        var button = rect.Node.AddComponent<UIButton>();
        AddImage(CreateRect(rect.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(58, 58)), icon, Color.White).PreserveAspect = true;
        // Anchored to the button's lower edge with a negative offset, so the caption hangs under
        // the circle. It is 160 wide and the pause popup spaces these buttons 170 apart, which
        // keeps neighbouring captions from touching; a longer word needs wider spacing.
        Label(rect.Node, "Caption", new Vector2(0.5f, 0f), new Vector2(0, -22), new Vector2(160, 34), caption, 24, Palette.TextDim);
        return button;
    }

    private static GUIRating BuildRating(Node root)
    {
        var popup = BuildPopup<GUIRating>(root, "Rating", RatingSortOrder, new Vector2(620, 640), out var panel);
        var p = panel.Node;
        var top = new Vector2(0.5f, 1f);
        Label(p, "Title", top, new Vector2(0, -80), new Vector2(580, 80), "ENJOYING KADRO?", 50, Palette.Text, UIArt.TextShadow);
        popup.m_AskText = Label(p, "Ask", top, new Vector2(0, -150), new Vector2(560, 44), "Tap a star to rate the game", 28, Palette.TextDim);
        // Read from the assembly's build settings, the same source as the pause popup's version
        // data, and set before the final Configure.
        popup.m_ReviewUrl = QuendaBuildSettings.FromAssembly().reviewUrl;
        var stars = new GUIRatingStarButton[5];
        for (int i = 0; i < stars.Length; i++)
        {
            // Five stars centred on the panel: i = 0 gives x -208, i = 2 gives 0 and i = 4 gives
            // 208. A step of 104 with a width of 96 leaves gaps of 8. The -2 has to change if the
            // number of stars does.
            var rect = CreateRect(p, "Star " + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 104, 40), new Vector2(96, 96));
            // The dark star stays visible as the unlit state and takes the press; the lit picture
            // is laid over it without raycast.
            AddImage(rect, PopupArt.Star, Color.FromBytes(18, 24, 58), raycast: true);
            var star = rect.Node.AddComponent<GUIRatingStarButton>();
            star._highlightStarImage = AddImage(CreateStretched(rect.Node, "Lit"), PopupArt.StarLit, Color.White);
            rect.Node.AddComponent<UIButton>().OnClick += star.OnPressed;
            stars[i] = star;
        }

        // Stored left to right, so index 0 is the star named "Star 1". Assigned before Configure
        // so that the popup has the full row when it is set up.
        popup._starButtons = stars;
        AddButton(p, "Rate", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(420, 116), UIArt.ButtonGreen, "RATE", 46).OnClick += popup.Rate;
        AddButton(p, "Later", new Vector2(0.5f, 0f), new Vector2(0, 82), new Vector2(280, 80), PopupArt.ButtonGray, "LATER", 32).OnClick += popup.RemindLaterPressed;
        popup.Configure();
        return popup;
    }

    private static GUIQuit BuildQuit(Node root)
    {
        // Built without BuildPopup, so there is no "Contents" child, no opacity group and no
        // Configure call; the resting state is set by the lines at the end of this method.
        var node = CreateLayer(root, "Quit", QuitSortOrder);
        node.AddComponent<RectNode>().Stretch();
        var quit = node.AddComponent<GUIQuit>();
        // Full-screen and transparent at first. With raycast on it would catch presses meant for
        // the screens below, so it is disabled until the panel is shown.
        quit.m_ShadowImage = AddImage(node.GetComponent<RectNode>()!, null, new Color(0, 0, 0, 0), raycast: true);
        quit.m_ShadowImage.Enabled = false;
        // Starts at the off-screen x, so the panel can slide in from there once it is activated.
        var panel = CreateRect(node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(GUIQuit.OFF_SCREEN_X, 0), new Vector2(600, 480));
        AddImage(panel, UIArt.Panel, Color.White, UIImageType.Sliced, raycast: true);
        AddImage(CreateRect(panel.Node, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(96, 96)), PopupArt.QuitIcon, Palette.TextDim)
            .PreserveAspect = true;
        Label(panel.Node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(560, 70), "QUIT KADRO?", 52, Palette.Text, UIArt.TextShadow);
        Label(panel.Node, "Note", new Vector2(0.5f, 1f), new Vector2(0, -238), new Vector2(560, 40), "Your game is saved.", 28, Palette.TextDim);
        var resume = AddButton(panel.Node, "Resume", new Vector2(0.5f, 0f), new Vector2(-140, 100), new Vector2(290, 140), UIArt.ButtonGreen, "PLAY", 56);
        resume.OnClick += quit.Resume;
        var leave = AddButton(panel.Node, "Quit", new Vector2(0.5f, 0f), new Vector2(140, 100), new Vector2(290, 140), PopupArt.ButtonRed, "QUIT", 56);
        leave.OnClick += quit.Quit;
        quit.m_ContainerNode = panel;
        quit.m_ButtonNodeArray = new[] { resume.Node, leave.Node };
        quit.m_Layer = node.GetComponent<UILayer>();
        quit.m_InputReceiver = node.GetComponent<InputReceiver>();
        // The closed state has four parts: shadow, layer and input receiver disabled, and the
        // panel node inactive. Code that opens the panel has to undo all four. The two components
        // exist because CreateLayer added them.
        quit.m_Layer!.Enabled = false;
        quit.m_InputReceiver!.Enabled = false;
        panel.Node.SetActive(false);
        return quit;
    }

    private static GUIHighscore BuildHighscore(Node root)
    {
        var node = CreateLayer(root, "Highscore", HighscoreSortOrder);
        node.AddComponent<RectNode>().Stretch();
        var hs = node.AddComponent<GUIHighscore>();
        hs.m_ShadowImage = AddImage(node.GetComponent<RectNode>()!, null, Color.FromBytes(10, 12, 36, 0), raycast: true);
        hs.m_ShadowImage.Enabled = false;
        var centre = new Vector2(0.5f, 0.5f);

        // Child order sets the drawing order: the fireworks come first and burst behind the panel,
        // while the confetti is created last and falls in front of it.
        var fireworks = CreateStretched(node, "Fireworks");
        hs.m_FireworkObject = fireworks.Node;
        var fw = fireworks.Node.AddComponent<CelebrationPieces>();
        fw.m_Kind = CelebrationPieces.Kind.Fireworks;
        Color[] sparkColours = { Color.FromBytes(255, 230, 120), Color.FromBytes(255, 140, 220), Color.FromBytes(140, 230, 255) };
        for (int i = 0; i < 36; i++)
        {
            var spark = CreateRect(fireworks.Node, "Spark", centre, Vector2.Zero, new Vector2(46, 46));
            // Twelve sparks in a row share a colour: 0 to 11 take the first, 12 to 23 the second
            // and 24 to 35 the third. Raising the count above 36 would index past the array unless
            // a colour is added.
            AddImage(spark, ScoreFeedbackArt.Sparkle, sparkColours[i / 12]);
            fw.m_Pieces.Add(spark);
        }

        // The styled scene: a panel like the other screens' with the cup, the title, the scores and continue.
        var panel = CreateRect(node, "Panel", centre, new Vector2(0, 20), new Vector2(620, 960));
        AddImage(panel, UIArt.Panel, Color.White, UIImageType.Sliced, raycast: true);
        hs.m_PanelNode = panel;
        var p = panel.Node;

        var cup = CreateRect(p, "Cup", centre, new Vector2(0, 170), new Vector2(340, 340));
        hs.m_CupContainerNode = cup.Node;
        // Added before the trophy so that it lies behind it, and kept as a separate node so the
        // highlight can turn without turning the cup.
        var rays = CreateRect(cup.Node, "Rays", centre, Vector2.Zero, new Vector2(460, 460));
        AddImage(rays, UIArt.Rays, Color.White);
        hs.m_HighlightNode = rays.Node;
        AddImage(CreateRect(cup.Node, "Trophy", centre, new Vector2(0, 10), new Vector2(210, 210)), UIArt.Trophy, Color.White).PreserveAspect = true;

        const string title = "NEW HIGH SCORE!";
        var letters = new List<Node>();
        // Centres the line on the panel. The title has 15 characters, so start is -(14 x 36) / 2 =
        // -252 and the last character lands at 252. Every character gets the same advance,
        // whatever its shape.
        float advance = 36f, start = -(title.Length - 1) * advance / 2f;
        for (int i = 0; i < title.Length; i++)
        {
            // A space gets no node but still uses up its index, which keeps the gap between words.
            // The array therefore holds 13 letters for 15 characters.
            if (title[i] == ' ') continue;
            var letter = Label(p, "Letter " + i, new Vector2(0.5f, 1f), new Vector2(start + i * advance, -84), new Vector2(50, 76), title[i].ToString(), 58,
                UIArt.Gold, Color.FromBytes(90, 40, 0, 240));
            // Scaled to nothing so each letter stays invisible until it is scaled up through
            // m_TitleArrayNodes.
            letter.Node.LocalScale = Vector3.Zero;
            letters.Add(letter.Node);
        }

        hs.m_TitleArrayNodes = letters.ToArray();

        Label(p, "Best Label", centre, new Vector2(0, -30), new Vector2(400, 44), "NEW BEST", 32, Palette.TextDim);
        hs.m_NewBestText = Label(p, "New Best", centre, new Vector2(0, -118), new Vector2(560, 130), "0", 118, Palette.Text, UIArt.TextShadow);

        var old = CreateRect(p, "Old Best", centre, new Vector2(0, -238), new Vector2(420, 80));
        AddImage(old, UIArt.Inset, Color.White, UIImageType.Sliced);
        var oldLabel = Label(old.Node, "Label", new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(220, 40), "PREVIOUS BEST", 26, Palette.TextDim);
        oldLabel.Alignment = TextAlignment.Left;
        hs.m_OldBestText = Label(old.Node, "Value", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(160, 56), "0", 40, UIArt.Gold, UIArt.TextShadow);
        hs.m_OldBestText.Alignment = TextAlignment.Right;

        AddButton(p, "Continue", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(420, 120), UIArt.ButtonGreen, "CONTINUE", 44, PopupArt.PlayIcon)
            .OnClick += hs.Continue;

        var paper = CreateStretched(node, "Confetti");
        hs.m_PaperObject = paper.Node;
        var cf = paper.Node.AddComponent<CelebrationPieces>();
        cf.m_Kind = CelebrationPieces.Kind.Confetti;
        Color[] paperColours = { Color.FromBytes(255, 96, 96), Color.FromBytes(96, 200, 255), Color.FromBytes(255, 220, 80), Color.FromBytes(140, 240, 140), Color.FromBytes(220, 130, 255) };
        for (int i = 0; i < 40; i++)
        {
            // Parked 2000 units above the centre, far past the 640 that half of a 1280-unit layout
            // covers, so no paper shows in mid-screen before it is moved.
            var bit = CreateRect(paper.Node, "Paper", centre, new Vector2(0, 2000), new Vector2(16, 26));
            // Colours repeat every five pieces, eight of each. The modulo lets the count change
            // freely, unlike the sparks' division.
            AddImage(bit, null, paperColours[i % paperColours.Length]);
            cf.m_Pieces.Add(bit);
        }

        // Both effects are switched off only after their pieces are in the lists, and are turned
        // on through m_FireworkObject and m_PaperObject.
        fireworks.Node.SetActive(false);
        paper.Node.SetActive(false);
        hs.m_Layer = node.GetComponent<UILayer>();
        hs.m_LayerScaler = node.GetComponent<LayoutScaler>();
        hs.m_Layer!.Enabled = false;
        hs.m_LayerScaler!.Enabled = false;
        // The receiver is disabled but not stored in a field here, unlike the layer and scaler, so
        // code that shows the screen has to fetch it from the node to accept input. The panel node
        // itself stays active.
        node.GetComponent<InputReceiver>()!.Enabled = false;
        return hs;
    }
}
