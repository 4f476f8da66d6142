using System.Collections;
using System.Numerics;
using Kadro.Engine;
using Kadro.Services;
using Kadro.Services.Firebase;
using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// The one object that sequences the game: start-up, the state machine, losing, replaying,
/// focus handling, the booster layout and the ad-break pacing. The placement turn, the match
/// timer and the tutorial hooks live in the other parts of this class.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>, ISpawnerHost, IScreenHost
{
    /// <summary>Longest the start-up waits for remote configuration and ads.</summary>
    public const float STARTUP_WAIT_LIMIT = 8f;

    // Scene references, assigned by the scene builder and never replaced.
    public Board m_Board = null!;
    public BlockSpawner m_Spawner = null!;
    public PlayerInput m_Input = null!;
    public GUILoading m_Loading = null!;
    public TutorialController m_Tutorial = null!;
    public ScoreController m_Score = null!;
    public GUIMenu m_Menu = null!;
    public GUIGameOver m_GameOver = null!;
    public GUIContinue m_Continue = null!;
    public GUIRating m_Rating = null!;
    public GUIWaitingScreen m_WaitingScreen = null!;
    public GUIAdBreakScreen m_AdBreakScreen = null!;
    public GUIPausePopup m_PausePopup = null!;
    public GUIRewardedVideoPopup m_RewardedBoosterPopup = null!;
    public Camera2D m_Camera = null!;
    public GUITransition m_Transition = null!;
    public Node m_StarProgressNode = null!;
    public Node m_ChestNode = null!;
    public Node m_BoardNode = null!;
    public Node m_BonusGroupNode = null!;
    public Node m_BlockGroupNode = null!;
    public Node m_ScoreGroupNode = null!;
    public BoosterController m_BoosterController = null!;
    public BombHighlightTargetHandler m_BombHighlightTargetHandler = null!;
    public GridElementTypeConfigures m_GridElementTypeConfigures = null!;
    public string m_BreakingEffectTemplate = EffectTemplates.BreakBlock;
    public GridElementBreakingFXBrickStyleSettings m_BreakingEffectBrickStyleConfigs = null!;

    /// <summary>The header node moved by the booster layout (the menu's own node when not set).</summary>
    public Node? m_MenuNode;

    // Run-time state.
    private ScreenType m_ScreenType = ScreenType.NORMAL;
    private readonly List<GridElement> m_CheckingElements = new();
    private readonly HashSet<GridCoordinate> m_WillBreakElementCoordinates = new();
    private readonly List<Vector2> m_WillBreakElementInBlockPositions = new();
    private int m_BrokenLines;
    private bool m_CanPlaceBlock;
    private bool m_PlacingBlock;
    private int m_PlacedBlockCount;
    /// <summary>The tutorial step being played (none while no step runs).</summary>
    private object? m_CurrentTutorialData;
    private GameState m_State = GameState.StartUp;
    private TaskState m_TaskState = TaskState.Idle;
    private bool m_FirebaseReadyToUse;
    private readonly List<GridElement> m_AffectedElementsByBomb = new(25);
    private int m_TutorialStep;
    private double m_LastCheckingLogicAdBreak;
    private double m_LastTimeShowAdBreak;
    private float m_CurrentMatchPlayedDuration;
    private float m_StartCurrentMatchTime;

    // Debug overlay (shown only when the scene gives it labels).
    public TextLabel? m_SpawnedCountText;
    public TextLabel? m_BlockFitDataText;
    public TextLabel?[] m_GroupIdTextInBottomBlocks = new TextLabel?[3];

    public BoosterController pBoosterController => m_BoosterController;
    public string breakingEffectTemplate => m_BreakingEffectTemplate;
    public Board board => m_Board;
    public BlockSpawner spawner => m_Spawner;
    public PlayerInput input => m_Input;
    public GUIGameOver guiGameOver => m_GameOver;
    public GUIMenu header => m_Menu;
    public GridElementTypeConfigures gridElementTypeConfigures => m_GridElementTypeConfigures;
    public ScoreController scoreController => m_Score;
    public int blockTypeCount => m_GridElementTypeConfigures.GetBlockTypeCount();
    public int placedBlockCount => m_PlacedBlockCount;
    public GameState pState => m_State;
    public TaskState pTaskState => m_TaskState;
    public bool pPlacingBlock => m_PlacingBlock;
    public bool pFirebaseReadyToUse => m_FirebaseReadyToUse;

    public ScreenType screenType
    {
        get => m_ScreenType;
        set => m_ScreenType = value;
    }

    /// <summary>Whether a tutorial step is being played.</summary>
    public bool IsTutorialRunning => m_CurrentTutorialData != null;

    protected override void OnCreate()
    {
        m_State = GameState.StartUp;
        m_TaskState = TaskState.Idle;
        Context.Device.TargetFrameRate = 60;
        var aspect = Context.MainCamera?.Aspect ?? (float)Context.ScreenWidth / Context.ScreenHeight;
        Context.Device.SetResolution(720, (int)(720 / aspect), true);
        StartTask(WaitToFlushAnalytics());
        StartTask(WaitToFetchRemote());
    }

    protected override void OnFirstFrame()
    {
        LogEventSpecialEvents();
        if (IsPlayServicesAvailable(out _)) InitFirebase();
        InitAmazon();
    }

    protected override void OnFrame()
    {
        switch (m_State)
        {
            case GameState.StartUp:
                if (m_TaskState == TaskState.Idle) StartTask(DoStartUp());
                break;
            case GameState.Playing:
                Playing();
                break;
            case GameState.Lose:
                if (m_TaskState == TaskState.Idle) StartTask(DoLoseGame());
                break;
        }
    }

    public void Lose()
    {
        m_State = GameState.Lose;
        m_TaskState = TaskState.Idle;
    }

    public void Playing() => HandleLogicAdBreak();

    private void InitFirebase()
    {
        FirebaseCore.For(Context).CheckAndFixDependencies(status =>
        {
            if (status != DependencyStatus.Available) return;
            m_FirebaseReadyToUse = true;
            AnalyticsHelper.firebaseReadyToUse = true;
        });
    }

    /// <summary>The bidding SDK needs nothing on a desktop; kept as the start-up step it is on a phone.</summary>
    private void InitAmazon() { }

    private IEnumerator WaitToFlushAnalytics()
    {
        while (!(m_FirebaseReadyToUse && Context.Clock.RealTime >= 10f)) yield return null;
        AnalyticsHelper.FirebaseLogQueuedEvents();
    }

    private IEnumerator WaitToFetchRemote()
    {
        Logger.d("Start waiting Firebase for fetching remote!");
        while (!m_FirebaseReadyToUse) yield return null;
        Logger.d("Firebase ready to use");
        RemoteConfigure.Instance.FetchData();
    }

    /// <summary>The Android availability check through the platform bridge; true when it answers 0.</summary>
    public bool IsPlayServicesAvailable(out int resultCode)
    {
        resultCode = 0;
        try
        {
            resultCode = PlayServicesBridge.For(Context).IsGooglePlayServicesAvailable();
            Logger.d("Is Play Service Available: " + resultCode);
            return resultCode == 0;
        }
        catch (Exception ex)
        {
            Logger.d("IsPlayServiceAvailable Exception: " + ex.Message);
            return false;
        }
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        Logger.d("GameManager OnApplicationFocus ", hasFocus, " - Current State ", m_State);
        if (m_State != GameState.Playing) return;
        if (hasFocus)
        {
            MoveBackAllBlocks();
            return;
        }

        m_Board.SaveBoardData();
        m_Spawner.SaveBlocks();
        m_Score.SaveData();
        SaveCurrentMatchPlayedDuration();
        PrefsUtils.Save();
    }

    public void OnPressedPauseButton() => m_Menu.PressedPause();
    public void ShowPausePopup() => m_PausePopup.Show();
    public void ShowRating(int type) => m_Rating.Show(type);
    public void ShowWaitingScreen() => m_WaitingScreen.Show();
    public void HideWaitingScreen() => m_WaitingScreen.Hide();
    public void ShowLeaderboard() => m_ScreenType = ScreenType.LEADERBOARD;
    public void CleanBoard() => m_Board.ResetAllElements();
    public void ResetAdBreakProperties() => m_LastTimeShowAdBreak = Context.Clock.TimePrecise;

    public bool CheckIfAnyPopupDisplaying() =>
        m_PausePopup.pIsShowing || m_RewardedBoosterPopup.pIsShowing || m_Rating.pIsShowing
        || m_AdBreakScreen.pIsShowing || m_Continue.pIsShowing;

    private void HandleLogicAdBreak()
    {
        double real = Context.Clock.RealTimePrecise;
        if (real - m_LastCheckingLogicAdBreak < 1.0) return;
        m_LastCheckingLogicAdBreak = real;
        if (!AdManager.Instance.pCanInteractWithAds || !PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_AD_BREAK, false)) return;
        int interval = PrefsUtils.GetInt(PrefsKeys.PREFS_AD_BREAK_INTERVAL, 180);
        double now = Context.Clock.TimePrecise;
        if (now - m_LastTimeShowAdBreak < interval || m_CurrentTutorialData != null || CheckIfAnyPopupDisplaying()
            || !AdManager.Instance.IsInterstitialLoaded()) return;
        if (m_AdBreakScreen.pStatus == BasePopup.StatusEnums.Hided)
        {
            m_AdBreakScreen.Show();
            m_LastTimeShowAdBreak = now;
        }
    }

    /// <summary>Places the groups for the booster layout and the screen's shape.</summary>
    public void SetupLayoutForBoosterMode()
    {
        bool b = PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_BOOSTERS, true);
        float aspect = m_Camera.Aspect;
        bool tall = aspect < 0.5625f;
        m_ChestNode.SetActive(b);
        m_StarProgressNode.SetActive(b);
        m_BonusGroupNode.SetActive(b);
        var layout = BoosterLayout.For(tall, b);
        m_ScoreGroupNode.LocalPosition = layout.ScoreGroup;
        m_BoardNode.LocalPosition = layout.Board;
        m_BonusGroupNode.LocalPosition = layout.BonusGroup;
        m_BlockGroupNode.LocalPosition = layout.TrayGroup;
        m_StarProgressNode.LocalPosition = layout.StarProgress;
        m_ChestNode.LocalPosition = layout.Chest;
        (m_MenuNode ?? m_Menu.Node).LocalPosition = layout.Menu;
    }

    public void UpdateDebugSpawnedCountText(int spawnedCount)
    {
        if (m_SpawnedCountText == null) return;
        var rule = RemoteConfigure.s_InstanceExists ? RemoteConfigure.Instance.currentRule : null;
        m_SpawnedCountText.Text = string.Format("Spawned: {0}\nDifficulty: {1}", spawnedCount, rule == null ? "" : rule.difficulty.ToString());
    }

    public void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle)
    {
        if (m_BlockFitDataText == null) return;
        m_BlockFitDataText.Text = blockId < 0 ? "" : string.Format("Fit Block Id: {0} | Angle: {1}", blockId, (int)angle);
    }

    public void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds)
    {
        if (index < 0 || index >= m_GroupIdTextInBottomBlocks.Length || m_GroupIdTextInBottomBlocks[index] == null) return;
        m_GroupIdTextInBottomBlocks[index]!.Text = string.Format("Block {0} angle {1} \nIn Group {2}", blockId, (int)angle, groupIds);
    }
}
