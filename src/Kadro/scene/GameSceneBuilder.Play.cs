using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class GameSceneBuilder
{
    /// <summary>Home positions of the three tray slots, in the tray group's local space.</summary>
    public static readonly Vector3[] TraySlotPositions = { new(-3.4f, 0, 0), new(0, 0, 0), new(3.4f, 0, 0) };

    /// <summary>Size of each slot's touch area: generous, so a piece is easy to pick up.</summary>
    public static readonly Vector2 TraySlotTouchSize = new(3.4f, 3.6f);

    /// <summary>
    /// Everything around the board that a match needs: the tray and its spawner, the screens, the
    /// scene singletons, touch input and the game manager with all its references.
    /// </summary>
    private static void BuildPlay(Node root, Camera2D camera, BoardCatalogues catalogues, Board board)
    {
        var context = root.Context;

        root.CreateChild("AdManager").AddComponent<AdManager>();
        var remote = root.CreateChild("RemoteConfigure").AddComponent<RemoteConfigure>();

        var scoreGroup = root.CreateChild("ScoreGroup");
        var starProgress = root.CreateChild("StarProgress");
        var chest = root.CreateChild("Chest");
        var bonusGroup = root.CreateChild("BonusGroup");
        var trayGroup = root.CreateChild("Tray");

        var spawner = trayGroup.AddComponent<BlockSpawner>();
        spawner.m_BlockContainer = trayGroup.CreateChild("Blocks");
        spawner.m_SpawningPositions = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = trayGroup.CreateChild($"Slot {i + 1}");
            slot.LocalPosition = TraySlotPositions[i];
            slot.Tag = "Selection Area " + (i + 1);
            var area = slot.AddComponent<BoxCollider2D>();
            area.Size = TraySlotTouchSize;
            spawner.m_SpawningPositions[i] = slot;
        }

        spawner.m_BlockConfigures = catalogues.blockConfigures;
        spawner.m_GridElementTypeConfigures = catalogues.gridElementTypeConfigures;
        spawner.m_Board = board;
        spawner.m_RemoteConfigure = remote;
        SpawnerTemplates.Register(context.Pool);
        spawner.m_BlockAppearingFXTemplate = SpawnerTemplates.BLOCK_APPEARING_FX;

        var screens = UIScreens.Build(root, camera);

        var systems = root.CreateChild("GameSystems");
        var input = systems.AddComponent<PlayerInput>();
        input.m_MainCamera = camera;
        input.m_TouchFxTemplate = EffectTemplates.Touch;
        var tutorial = systems.AddComponent<TutorialController>();
        var boosters = systems.AddComponent<BoosterController>();
        var bombTarget = systems.AddComponent<BombHighlightTargetHandler>();

        var popups = root.CreateChild("Popups");
        var game = root.CreateChild("GameManager").AddComponent<GameManager>();
        game.m_Board = board;
        game.m_Spawner = spawner;
        game.m_Input = input;
        game.m_Loading = screens.Loading;
        game.m_Tutorial = tutorial;
        game.m_Score = screens.Score;
        game.m_Menu = screens.Menu;
        game.m_GameOver = screens.GameOver;
        game.m_Continue = popups.CreateChild("Continue").AddComponent<GUIContinue>();
        game.m_Rating = popups.CreateChild("Rating").AddComponent<GUIRating>();
        game.m_WaitingScreen = screens.WaitingScreen;
        game.m_AdBreakScreen = popups.CreateChild("AdBreak").AddComponent<GUIAdBreakScreen>();
        game.m_PausePopup = popups.CreateChild("Pause").AddComponent<GUIPausePopup>();
        game.m_RewardedBoosterPopup = popups.CreateChild("RewardedBooster").AddComponent<GUIRewardedVideoPopup>();
        game.m_Camera = camera;
        game.m_Transition = screens.Transition;
        game.m_StarProgressNode = starProgress;
        game.m_ChestNode = chest;
        game.m_BoardNode = board.Node;
        game.m_BonusGroupNode = bonusGroup;
        game.m_BlockGroupNode = trayGroup;
        game.m_ScoreGroupNode = scoreGroup;
        game.m_MenuNode = screens.Menu.Node;
        game.m_BoosterController = boosters;
        game.m_BombHighlightTargetHandler = bombTarget;
        game.m_GridElementTypeConfigures = catalogues.gridElementTypeConfigures;
        game.m_BreakingEffectBrickStyleConfigs = EffectTemplates.CreateBrickStyleSettings();
        BuildDebugOverlay(root, game, spawner);
        input.m_GameManager = game;
        spawner.m_Host = game;
        screens.Menu.m_Host = game;
        screens.GameOver.m_Host = game;
    }

    /// <summary>
    /// The spawner's debug texts: turn and difficulty, the best-fit piece, and each slot's groups.
    /// Built always (the game manager writes them), shown only when the host asks for the overlay.
    /// </summary>
    private static void BuildDebugOverlay(Node root, GameManager game, BlockSpawner spawner)
    {
        bool show = root.Context.Services.TryGet<KadroAppOptions>(out var options) && options.ShowDebugOverlay;
        var overlay = root.CreateChild("DebugOverlay");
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

        game.m_SpawnedCountText = Label(overlay, "SpawnedCount", new Vector3(-5f, 9.3f, 0), TextAlignment.Left);
        game.m_BlockFitDataText = Label(overlay, "BlockFitData", new Vector3(5f, 9.3f, 0), TextAlignment.Right);
        for (int i = 0; i < 3; i++)
        {
            game.m_GroupIdTextInBottomBlocks[i] = Label(spawner.m_SpawningPositions[i], "Groups", new Vector3(0, -1.6f, 0), TextAlignment.Center);
        }
    }
}
