/*
 * Assembles the parts of a match around an already built board and returns the bound GameManager.
 * BuildPlay creates nodes and components bottom-up: services, tray and spawner, screens, score,
 * input and boosters, then the game manager, which receives its references in one Bind call. Only
 * after that are the callbacks and host fields pointing back at the game filled in, since they
 * need the finished manager. The private helpers each build one branch and either return its parts
 * or write them straight into the component that uses them. Host choices come from an optional
 * SceneOptions service, and without it the related extras stay off.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class GameSceneBuilder
{
    /// <summary>Size of each slot's touch area: generous, so a piece is easy to pick up.</summary>
    public static readonly Vector2 TraySlotTouchSize = new(3.4f, 3.6f);

    /// <summary>
    /// Everything around the board that a match needs: the tray and its spawner, the screens, the
    /// scene singletons, touch input and the game manager with all its references.
    /// </summary>
    private static GameManager BuildPlay(Node root, Camera2D camera, BoardCatalogues catalogues, Board board)
    {
        var context = root.Context;

        // The service components come first because later steps take them as arguments: Wire needs
        // the remote configuration and BuildPopups needs the ads. Their own host fields stay unset
        // until the game manager exists, near the end of the method.
        var ads = root.CreateChild("AdManager").AddComponent<AdManager>();
        var iap = root.CreateChild("IAPManager").AddComponent<IAPManager>();
        var remote = root.CreateChild("RemoteConfigure").AddComponent<RemoteConfigure>();

        // These plain nodes get no component here. They are created early so that the boosters and
        // the game manager can be handed the same instances.
        var scoreGroup = root.CreateChild("ScoreGroup");
        var starProgress = root.CreateChild("StarProgress");
        var chest = root.CreateChild("Chest");
        var bonusGroup = root.CreateChild("BonusGroup");
        var trayGroup = root.CreateChild("Tray");

        var spawner = trayGroup.AddComponent<BlockSpawner>();
        spawner.m_BlockContainer = trayGroup.CreateChild("Blocks");
        var slots = new Node[BlockSpawner.SLOT_COUNT];
        // The array index counts from 0 but names and tags count from 1: index 0 becomes "Slot 1"
        // with the tag "Selection Area 1". RowSlotPositions must hold at least SLOT_COUNT entries,
        // or the lookup throws.
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = trayGroup.CreateChild($"Slot {i + 1}");
            slot.LocalPosition = BoosterLayout.RowSlotPositions[i];
            slot.Tag = "Selection Area " + (i + 1);
            var area = slot.AddComponent<BoxCollider2D>();
            area.Size = TraySlotTouchSize;
            slots[i] = slot;
        }

        // Runs after the loop so that the spawner receives a fully filled slot array. The same
        // array later goes to BuildDebugOverlay, so label i belongs to slot i.
        spawner.Wire(board, catalogues.blockConfigures, catalogues.gridElementTypeConfigures, remote, slots);
        SpawnerTemplates.Register(context.Pool);
        spawner.m_BlockAppearingFXTemplate = SpawnerTemplates.BLOCK_APPEARING_FX;
        spawner.m_RotateIndicatorTemplate = BoosterTemplates.ROTATE_INDICATOR;
        spawner.m_BombTemplate = BoosterTemplates.BOMB;

        // Built before the score keeper, because BuildScore reads the menu, the combo effect and
        // the new-best badge from this set.
        var screens = UIScreens.Build(root);
        var score = BuildScore(root, camera, screens);
        score.m_Board = board.Node;

        var systems = root.CreateChild("GameSystems");
        var input = systems.AddComponent<PlayerInput>();
        input.m_MainCamera = camera;
        input.m_TouchFxTemplate = EffectTemplates.Touch;
        var tutorial = systems.AddComponent<TutorialController>();
        var boosters = systems.AddComponent<BoosterController>();
        var bombTarget = systems.AddComponent<BombHighlightTargetHandler>();
        BuildBoosters(root, boosters, bombTarget, starProgress, chest, bonusGroup, board);

        var popups = root.CreateChild("Popups");
        // The component has to exist before BuildPopups, which takes it as an argument, yet it can
        // only be bound afterwards, because Bind needs the popups that call returns. Between the
        // two steps it is present but has no references.
        var game = root.CreateChild("GameManager").AddComponent<GameManager>();
        var shown = UIScreens.BuildPopups(root, game, new AdManagerRewardedVideos(ads), screens.WaitingScreen);
        var adBreak = AdPopupScreens.BuildAdBreakScreen(popups);
        var rewardedBooster = AdPopupScreens.BuildRewardedVideoPopup(popups);
        var removeAds = AdPopupScreens.BuildRemoveAds(popups);
        var (spawnedCount, blockFitData, groupIds) = BuildDebugOverlay(root, slots);
        // Every local used here must be ready by now. The statistics screen and the brick styles
        // are created while this object is being filled, so they too exist before Bind is entered.
        game.Bind(new GameSceneReferences
        {
            Board = board,
            Spawner = spawner,
            Input = input,
            Loading = screens.Loading,
            Tutorial = tutorial,
            Score = score,
            Menu = screens.Menu,
            GameOver = screens.GameOver,
            Continue = shown.Continue,
            Rating = shown.Rating,
            WaitingScreen = screens.WaitingScreen,
            AdBreakScreen = adBreak,
            PausePopup = shown.Pause,
            RewardedBoosterPopup = rewardedBooster,
            Highscore = shown.Highscore,
            Statistics = StatisticsScreen.Build(root),
            Camera = camera,
            Transition = screens.Transition,
            StarProgressNode = starProgress,
            ChestNode = chest,
            BoardNode = board.Node,
            BonusGroupNode = bonusGroup,
            BlockGroupNode = trayGroup,
            ScoreGroupNode = scoreGroup,
            MenuNode = screens.Menu.Node,
            BoosterController = boosters,
            BombHighlightTargetHandler = bombTarget,
            GridElementTypeConfigures = catalogues.gridElementTypeConfigures,
            BreakingEffectBrickStyleConfigs = EffectTemplates.CreateBrickStyleSettings(),
            SpawnedCountText = spawnedCount,
            BlockFitDataText = blockFitData,
            GroupIdTextInBottomBlocks = groupIds,
        });

        BuildTutorialOverlay(tutorial, board.Node);
        tutorial.m_Shapes = catalogues.blockConfigures;
        tutorial.m_UnitToPixel = game.UnitToPixel;

        // The lower parts get what they ask of the game, not the game manager itself.
        input.m_Handler = game;
        input.m_OnCanInteractWithAds = free => ads.pCanInteractWithAds = free;
        ads.m_Host = game;
        iap.m_Host = game;
        rewardedBooster.m_Input = input;
        rewardedBooster.m_Host = game;
        removeAds.m_Input = input;
        removeAds.m_Host = game;
        // The pause popup's remove-ads button buys through the store: subscribed right before, gone in its handler.
        shown.Pause.m_PurchaseRemoveAds = onDone =>
        {
            // A named local function, so that the handler can remove itself. Unsubscribing before
            // reporting means one click yields one onDone; if the handler stayed on, the next
            // purchase would call this click's callback again.
            void Handle(bool succeed, string productId)
            {
                iap.onPurchased -= Handle;
                onDone(succeed, productId);
            }

            // Subscribed before the purchase starts, so a result raised during the call itself
            // still reaches the handler.
            iap.onPurchased += Handle;
            iap.PurchaseRemoveAds();
        };
        spawner.m_Host = game;
        screens.Menu.m_Host = game;
        screens.GameOver.m_Host = game;
        screens.GameOver.m_Quit = shown.Quit;
        // Without options or a data directory the field is left as it was, and Path.Combine is not
        // given a null.
        if (systems.Context.Services.TryGet<SceneOptions>(out var sceneOptions) && sceneOptions.DataDirectory != null)
            screens.GameOver.m_ScreenshotDirectory = Path.Combine(sceneOptions.DataDirectory, GUIGameOver.SCREENSHOT_FOLDER);
        BuildKeyboard(systems, game, input, screens.Menu, shown);
        // What the ad networks and the store put on screen, over everything else.
        HouseAdScreen.Build(root).m_BannerWanted = () => AdManager.s_InstanceExists && AdManager.Instance.pAllowingBanner;
        ConsentDialog.Build(root);
        StoreDialog.Build(root);
        return game;
    }

    /// <summary>The score keeper, feeding the header the screens built, and the floating score's pool template.</summary>
    internal static ScoreController BuildScore(Node root, Camera2D? camera, ScreenSet screens)
    {
        // Must happen before the first points are shown: PooledFloatingScore looks the template up
        // by name and, when it is missing, logs an error and shows nothing.
        FloatingScoreTemplate.Register(root.Context.Pool);
        var score = root.CreateChild("ScoreController").AddComponent<ScoreController>();
        score._camera = camera;
        score.m_Menu = screens.Menu;
        score.m_ComboFX = screens.ComboFx;
        score.m_NewBestAnimator = screens.NewBestBadge;
        return score;
    }

    /// <summary>The keyboard's actions; the screen in front comes from the modal stack.</summary>
    private static void BuildKeyboard(Node systems, GameManager game, PlayerInput input, GUIMenu menu, PopupSet popups)
    {
        var keys = systems.AddComponent<KeyboardShortcuts>();
        keys.m_Game = game;
        keys.m_Input = input;
        keys.m_Menu = menu;
        keys.m_Pause = popups.Pause;
        keys.m_Quit = popups.Quit;
        // Without options the shortcuts are still fully wired; only the screenshot folder and the
        // preview are skipped. That is why this return comes after the component has been set up.
        if (!systems.Context.Services.TryGet<SceneOptions>(out var options)) return;
        if (options.DataDirectory != null) keys.m_ScreenshotDirectory = Path.Combine(options.DataDirectory, KeyboardShortcuts.SCREENSHOT_FOLDER);
        if (options.OpenPopup != null)
        {
            // The preview component is added only on request. It waits for the Playing state
            // before it opens anything, so adding it during the build is fine. It gets the quit
            // popup separately because that is the one screen it does not open through the game or
            // the floating score.
            var preview = systems.AddComponent<PopupPreview>();
            preview.m_Popup = options.OpenPopup;
            preview.m_Game = game;
            preview.m_Quit = popups.Quit;
        }
    }

    /// <summary>
    /// The lesson's overlay, hung under the board so it moves with it: the veil's four bands, the
    /// target frame, the caption and the hand. Hidden until a step runs.
    /// </summary>
    private static void BuildTutorialOverlay(TutorialController tutorial, Node boardNode)
    {
        var layout = boardNode.CreateChild("Tutorial");
        // Switched off before the children are added, so none of the overlay is visible while it
        // is being put together.
        layout.SetActive(false);
        // The controller's own array sets the number of bands; it must already be allocated, since
        // the loop only fills its elements. Bands get picture, colour and order here, but no size
        // or position.
        for (int i = 0; i < tutorial.m_VeilBands.Length; i++)
        {
            var band = layout.CreateChild("Veil " + (i + 1)).AddComponent<SpriteRenderer>();
            band.Picture = TutorialArt.Veil;
            band.Color = TutorialArt.VeilColour;
            band.SortingOrder = TutorialController.VEIL_ORDER;
            tutorial.m_VeilBands[i] = band;
        }

        var frame = layout.CreateChild("Highlight").AddComponent<SpriteRenderer>();
        frame.Picture = TutorialArt.Frame;
        frame.DrawMode = SpriteDrawMode.Sliced;
        frame.SortingOrder = TutorialController.FRAME_ORDER;

        var captionNode = layout.CreateChild("Caption");
        var back = captionNode.CreateChild("Back").AddComponent<SpriteRenderer>();
        back.Picture = TutorialArt.CaptionBack;
        back.DrawMode = SpriteDrawMode.Sliced;
        // On a board 10 units wide, a centred strip of 8.8 leaves 0.6 free on each side.
        back.Size = new Vector2(8.8f, 0.95f);
        // Over the floating score: a combo text never hides what the lesson says.
        back.SortingOrder = FloatingScoreTemplate.CAPTION_BACK_ORDER;
        var caption = captionNode.AddComponent<TextLabel>();
        caption.FontSize = 0.5f;
        caption.Color = Color.White;
        caption.Outline = UIArt.TextShadow;
        // The text sits on the parent node and its back on a child, so the sorting order, not the
        // hierarchy, puts the text in front: the back is at 65 and the text at 66, while the
        // floating score ends at 64.
        caption.SortingOrder = FloatingScoreTemplate.CAPTION_BACK_ORDER + 1;

        var hand = layout.CreateChild("Hand");
        // Hidden on its own as well as through the layout: switching the layout on does not reveal
        // the hand, which needs its own activation.
        hand.SetActive(false);
        var handSprite = hand.AddComponent<SpriteRenderer>();
        handSprite.Picture = TutorialArt.Hand;
        handSprite.Size = new Vector2(TutorialArt.HAND_SIZE * 0.8f, TutorialArt.HAND_SIZE);
        // The pivot makes the node's position stand for that point of the picture, so moving the
        // hand node places the pivot point, not the picture's centre.
        handSprite.Pivot = TutorialArt.HandTipPivot;
        handSprite.SortingOrder = TutorialController.HAND_ORDER;

        tutorial.m_TutorialLayout = layout;
        tutorial.m_HighlightNode = frame.Node;
        tutorial.m_HandNode = hand;
        tutorial.m_Caption = caption;
    }

    /// <summary>
    /// The spawner's debug texts: turn and difficulty, the best-fit piece, and each slot's groups.
    /// Built always (the game manager writes them), shown only when the host asks for the overlay.
    /// </summary>
    private static (TextLabel SpawnedCount, TextLabel BlockFitData, TextLabel?[] GroupIds) BuildDebugOverlay(Node root, Node[] slots)
    {
        // A missing options service counts as false; the && also keeps options from being read in
        // that case.
        bool show = root.Context.Services.TryGet<SceneOptions>(out var options) && options.ShowDebugOverlay;
        var overlay = root.CreateChild("DebugOverlay");
        // Creates one label with the shared style. The node's active state is set from the
        // captured flag, so hidden labels still exist and can be written to without null checks.
        TextLabel Label(Node parent, string name, Vector3 position, TextAlignment alignment)
        {
            var node = parent.CreateChild(name);
            node.LocalPosition = position;
            node.SetActive(show);
            var label = node.AddComponent<TextLabel>();
            label.FontSize = 0.34f;
            label.Alignment = alignment;
            label.Color = Palette.Accent;
            label.Outline = Palette.BoardFrame;
            label.SortingOrder = 200;
            return label;
        }

        // The two labels start at the board's side edges, x = -5 and x = 5, and their alignments
        // make the texts grow towards each other.
        var spawnedCount = Label(overlay, "SpawnedCount", new Vector3(-5f, 9.3f, 0), TextAlignment.Left);
        var blockFitData = Label(overlay, "BlockFitData", new Vector3(5f, 9.3f, 0), TextAlignment.Right);
        var groupIds = new TextLabel?[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            // Hung under the slot so that the label follows it. The offset of 1.6 is just under
            // half the touch height of 3.6, which is 1.8.
            groupIds[i] = Label(slots[i], "Groups", new Vector3(0, -1.6f, 0), TextAlignment.Center);
        }

        return (spawnedCount, blockFitData, groupIds);
    }
}
