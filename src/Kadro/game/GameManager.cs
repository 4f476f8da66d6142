/*
 * Runs the game as a state machine polled once a frame, in front of the flow objects that do the
 * work. The constructor makes services, ad pacing and match logging; Bind then makes the flows
 * that need the scene, and anything reached through Flows or Scene throws until it has run.
 * OnFrame starts the start-up or lose coroutine when the task state is Idle, and while playing
 * runs ad pacing and the tutorial step. Flows move the game on by writing the state and task state
 * through IGameFlowHost. Many other members only forward a call, so callers need not know which
 * flow answers it.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The one object that sequences the game, reached by the other parts as the scene singleton. It
/// keeps the game state machine and the game's operations, and hands each flow to the class that
/// owns its state: <see cref="ServicesStartUp"/>, <see cref="StartUpFlow"/>, <see cref="PlacementTurn"/>,
/// <see cref="LoseAndReplayFlow"/>, <see cref="FocusSaver"/>, <see cref="AdBreakPacer"/>, <see cref="MatchLogger"/>,
/// <see cref="TutorialFlow"/>, <see cref="BombTurn"/> and <see cref="SpawnerDebugOverlay"/>. The scene references
/// come as one checked <see cref="GameSceneReferences"/> from the scene builder (<see cref="Bind"/>); the flows
/// that work on the scene are made then, each with the references, the flows it drives and the small host
/// interface of what it asks of the game manager.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>, ISpawnerHost, IScreenHost, IPlayerInputHandler, IScreenTypeHolder,
    IMonetizationHost, IPlacementTurnHost, IStartUpHost, ILoseAndReplayHost, ITutorialFlowHost, IBombTurnHost, IAdBreakHost
{
    /// <summary>Longest the start-up waits for remote configuration and ads.</summary>
    public const float STARTUP_WAIT_LIMIT = StartUpFlow.STARTUP_WAIT_LIMIT;

    private ScreenType m_ScreenType = ScreenType.NORMAL;
    private GameState m_State = GameState.StartUp;
    /// <summary>
    /// Idle means the current state's coroutine has still to be started. OnFrame tests this on
    /// every frame of StartUp and Lose, so a started flow has to move it off Idle at once, or the
    /// next frame starts a second copy.
    /// </summary>
    private TaskState m_TaskState = TaskState.Idle;

    // Started with the component, before the scene exists.
    private readonly ServicesStartUp _services;
    private readonly AdBreakPacer _adBreak;
    private readonly MatchLogger _match;

    /// <summary>
    /// Null until Bind has finished. Read it through Flows, which throws when it is null; only
    /// OnDestroyed reads it directly, because teardown has to work without a scene.
    /// </summary>
    private SceneFlows? _flows;
    /// <summary>
    /// The delegate given to ScreenResized, kept so that OnDestroyed removes the same one. Null
    /// means nothing is subscribed.
    /// </summary>
    private Action? _onScreenResized;
    /// <summary>
    /// Becomes true on the first SetupLayoutForBoosterMode call and stays true. Until then a resize
    /// is ignored, since the layout needs bound scene references.
    /// </summary>
    private bool _layoutApplied;

    /// <summary>The flows made when the scene's references are bound.</summary>
    private sealed record SceneFlows(
        GameSceneReferences Scene,
        BombTurn Bomb,
        TutorialFlow Tutorial,
        PlacementTurn Turn,
        StartUpFlow StartUp,
        LoseAndReplayFlow LoseAndReplay,
        FocusSaver Focus,
        SpawnerDebugOverlay DebugOverlay);

    /// <summary>
    /// These three receive this object before Bind has run, so they can be handed to the flows
    /// later and OnCreate can start the service tasks without a scene.
    /// </summary>
    public GameManager()
    {
        _services = new ServicesStartUp(this);
        _adBreak = new AdBreakPacer(this);
        _match = new MatchLogger(this);
    }

    /// <summary>Takes the scene's references, failing at once (while the scene is built) when one is missing.</summary>
    public void Bind(GameSceneReferences scene)
    {
        // Checked comes first so that a missing reference throws before any callback is attached
        // or any flow is made.
        scene = scene.Checked();
        // A closure, not a copied number: the logger reads the high score as it stands when it
        // asks.
        _match.CurrentBest = () => scene.Score.highScore;
        _match.CurrentBoard = scene.Board.GetBoardData;
        // The recorder is optional. Without one registered in the context's services, the match
        // simply runs with no score source to attach.
        if (Context.Services.TryGet<ReplayRecorder>(out var recorder)) recorder.Score = () => scene.Score.currentScore;
        // These handlers are added, not replaced, so Bind is to run once for a booster controller;
        // a second run would count every spent booster twice.
        scene.BoosterController.Spent += CountBooster;
        scene.BoosterController.StarsCollected += _match.Tally.Collected;
        // Construction order follows the dependencies: the turn takes the bomb and the tutorial,
        // and the focus saver takes the turn.
        var bomb = new BombTurn(scene.Board, scene.Camera, scene.BoosterController, scene.BombHighlightTargetHandler, this);
        var tutorial = new TutorialFlow(scene, this, _match);
        var turn = new PlacementTurn(scene, this, bomb, tutorial, _match, _adBreak);
        var focus = new FocusSaver(scene, this, turn, _match);
        // The turn and the focus saver need each other. The saver gets the turn in its
        // constructor, so the way back is a callback set once both exist.
        turn.PlacementCompleted = focus.OnPlacementCompleted;
        // Assigned last, so Flows keeps throwing until the whole set is built. A flow constructor
        // must therefore not call back into members that go through Flows.
        _flows = new SceneFlows(scene, bomb, tutorial, turn,
            new StartUpFlow(scene, this, turn, tutorial, _match),
            new LoseAndReplayFlow(scene, this, turn, _match, _adBreak),
            focus,
            new SpawnerDebugOverlay(scene));
    }

    /// <summary>
    /// Runs on the controller's Spent event and adds one to the tally of the current match. A
    /// booster type other than these three is left uncounted.
    /// </summary>
    private void CountBooster(BoosterType kind)
    {
        var tally = _match.Tally;
        if (kind == BoosterType.ROTATE) tally.SpinsUsed++;
        else if (kind == BoosterType.SWITCH) tally.SwitchesUsed++;
        else if (kind == BoosterType.BOMB) tally.BombsUsed++;
    }

    /// <summary>
    /// Every scene-dependent member passes through here, so use before Bind fails with a message
    /// that names the cause instead of a bare null reference.
    /// </summary>
    private SceneFlows Flows =>
        _flows ?? throw new InvalidOperationException("The game manager was used before the scene builder bound its references");

    public GameSceneReferences Scene => Flows.Scene;

    private PlacementTurn Turn => Flows.Turn;
    private TutorialFlow Tutorial => Flows.Tutorial;

    // The scene references under their scene names.
    public Board m_Board => Scene.Board;
    public BlockSpawner m_Spawner => Scene.Spawner;
    public PlayerInput m_Input => Scene.Input;
    public GUILoading m_Loading => Scene.Loading;
    public TutorialController m_Tutorial => Scene.Tutorial;
    public ScoreController m_Score => Scene.Score;
    public GUIMenu m_Menu => Scene.Menu;
    public GUIGameOver m_GameOver => Scene.GameOver;
    public GUIContinue m_Continue => Scene.Continue;
    public GUIRating m_Rating => Scene.Rating;
    public GUIWaitingScreen m_WaitingScreen => Scene.WaitingScreen;
    public GUIAdBreakScreen m_AdBreakScreen => Scene.AdBreakScreen;
    public GUIPausePopup m_PausePopup => Scene.PausePopup;
    public GUIRewardedVideoPopup m_RewardedBoosterPopup => Scene.RewardedBoosterPopup;
    public GUIHighscore m_Highscore => Scene.Highscore;
    public Camera2D m_Camera => Scene.Camera;
    public GUITransition m_Transition => Scene.Transition;
    public Node m_StarProgressNode => Scene.StarProgressNode;
    public Node m_ChestNode => Scene.ChestNode;
    public Node m_BoardNode => Scene.BoardNode;
    public Node m_BonusGroupNode => Scene.BonusGroupNode;
    public Node m_BlockGroupNode => Scene.BlockGroupNode;
    public Node m_ScoreGroupNode => Scene.ScoreGroupNode;
    public Node m_MenuNode => Scene.MenuNode;
    public BoosterController m_BoosterController => Scene.BoosterController;
    public BombHighlightTargetHandler m_BombHighlightTargetHandler => Scene.BombHighlightTargetHandler;
    public GridElementTypeConfigures m_GridElementTypeConfigures => Scene.GridElementTypeConfigures;
    public string m_BreakingEffectTemplate => Scene.BreakingEffectTemplate;
    public GridElementBreakingFXBrickStyleSettings m_BreakingEffectBrickStyleConfigs => Scene.BreakingEffectBrickStyleConfigs;
    public TextLabel? m_SpawnedCountText => Scene.SpawnedCountText;
    public TextLabel? m_BlockFitDataText => Scene.BlockFitDataText;
    public TextLabel?[] m_GroupIdTextInBottomBlocks => Scene.GroupIdTextInBottomBlocks;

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
    public int placedBlockCount => Turn.placedBlockCount;
    /// <summary>
    /// The state, the task state and the Firebase flag can be read before Bind; the placement
    /// members beside them go through Turn and cannot.
    /// </summary>
    public GameState pState => m_State;
    public TaskState pTaskState => m_TaskState;
    public bool pPlacingBlock => Turn.pPlacingBlock;
    public bool pFirebaseReadyToUse => _services.pFirebaseReadyToUse;
    public float pCurrentMatchPlayedDuration => _match.pCurrentMatchPlayedDuration;

    public ScreenType screenType
    {
        get => m_ScreenType;
        set => m_ScreenType = value;
    }

    /// <summary>Whether a tutorial step is being played.</summary>
    public bool IsTutorialRunning => Tutorial.IsTutorialRunning;

    // The state machine is driven by the flows alone.
    void IGameFlowHost.SetState(GameState state, TaskState taskState) => SetState(state, taskState);

    /// <summary>
    /// Leaves the game state alone, so a flow can mark itself busy or finished without moving the
    /// game to another state.
    /// </summary>
    void IGameFlowHost.SetTaskState(TaskState taskState) => m_TaskState = taskState;

    /// <summary>
    /// Writes both values together because OnFrame judges them as a pair: Lose with Idle, for
    /// example, makes the next frame start the lose flow.
    /// </summary>
    private void SetState(GameState state, TaskState taskState)
    {
        m_State = state;
        m_TaskState = taskState;
    }

    /// <summary>
    /// Runs without needing the scene: it touches only the context and the services, and puts the
    /// state machine at StartUp and Idle so that the first OnFrame begins start-up.
    /// </summary>
    protected override void OnCreate()
    {
        _onScreenResized = OnScreenResized;
        Context.ScreenResized += _onScreenResized;
        m_State = GameState.StartUp;
        m_TaskState = TaskState.Idle;
        Context.Device.TargetFrameRate = 60;
        // Without a main camera the aspect is width over height. The cast to float matters, as
        // integer division would give 0 for any portrait screen.
        var aspect = Context.MainCamera?.Aspect ?? (float)Context.ScreenWidth / Context.ScreenHeight;
        // The width is fixed at 720 and the height follows from the aspect, with the fraction
        // dropped: an aspect of 0.5625 gives 1280, and 0.5 gives 1440.
        Context.Device.SetResolution(720, (int)(720 / aspect), true);
        StartTask(_services.WaitToFlushAnalytics());
        StartTask(_services.WaitToFetchRemote());
    }

    protected override void OnFirstFrame()
    {
        LogEventSpecialEvents();
        // Firebase starts only where Play services are available; the result code is not needed
        // here. The Amazon start below does not depend on that check.
        if (IsPlayServicesAvailable(out _)) _services.InitFirebase();
        _services.InitAmazon();
    }

    /// <summary>
    /// States without a case here do nothing per frame and last until a flow or a call sets another
    /// one.
    /// </summary>
    protected override void OnFrame()
    {
        switch (m_State)
        {
            case GameState.StartUp:
                // The Idle test keeps this to one coroutine per entry into the state, although the
                // case is reached on every frame.
                if (m_TaskState == TaskState.Idle) StartTask(Flows.StartUp.DoStartUp());
                break;
            case GameState.Playing:
                // Not guarded by the task state: ad pacing and the tutorial step run on every
                // frame of play, even while a flow's task is busy.
                Playing();
                Tutorial.FollowStep();
                break;
            case GameState.Lose:
                if (m_TaskState == TaskState.Idle) StartTask(Flows.LoseAndReplay.DoLoseGame());
                break;
        }
    }

    protected override void OnFocusChanged(bool hasFocus) => Flows.Focus.OnFocusChanged(hasFocus);

    /// <summary>
    /// May run when Bind never did, hence the null-conditional calls; going through Flows would
    /// throw during teardown.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_onScreenResized != null) Context.ScreenResized -= _onScreenResized;
        _onScreenResized = null;
        _flows?.Turn.Release();
        _flows?.Bomb.Release();
    }

    /// <summary>
    /// Only records the loss and returns; the lose flow starts on the next OnFrame. Because it
    /// resets the task state to Idle, calling it again while that flow runs would start the flow a
    /// second time.
    /// </summary>
    public void Lose() => SetState(GameState.Lose, TaskState.Idle);
    public void Playing() => _adBreak.HandleLogicAdBreak();
    public void Replay(PreloadGameType preloadGameType) => Flows.LoseAndReplay.Replay(preloadGameType);
    public void ReplayAfterGameOver() => Flows.LoseAndReplay.ReplayAfterGameOver();
    public bool IsPlayServicesAvailable(out int resultCode) => _services.IsPlayServicesAvailable(out resultCode);

    // The placement turn.
    public void SelectBlock(int index, Vector3 worldPos) => Turn.SelectBlock(index, worldPos);
    /// <summary>
    /// Repeated calls with an unchanged position are normal: KeyboardPlay.Frame sends the held
    /// piece's cell every frame so that the preview follows changes on the board.
    /// </summary>
    public void MoveBlock(int index, Vector3 worldPos) => Turn.MoveBlock(index, worldPos);
    public void UnselectBlock(int index, Vector3 worldPos, bool hasCanceled) => Turn.UnselectBlock(index, worldPos, hasCanceled);
    public bool CheckAvailableSpaceForBlocks() => Turn.CheckAvailableSpaceForBlocks();
    public void MoveBackBlock(int index) => Turn.MoveBackBlock(index);
    public void MoveBackAllBlocks() => Turn.MoveBackAllBlocks();
    public void HighlightCheckingElements(GridElementTypeData typeData) => Turn.HighlightCheckingElements(typeData);
    public void UnhighlightCheckingElements() => Turn.UnhighlightCheckingElements();
    public List<GridElement> GetGridCellGotStarByBlock(Block block) => Turn.GetGridCellGotStarByBlock(block);
    public void ShakeCamera(int brokenLines) => Turn.ShakeCamera(brokenLines);
    public static (float Strength, int Vibrato) CameraShakeFor(int brokenLines) => PlacementTurn.CameraShakeFor(brokenLines);

    // The tutorial.
    public void HandleTutorial() => Tutorial.HandleTutorial();
    public bool DidShowTutorial() => TutorialFlow.DidShowTutorial();
    public void ShowTutorialAnimation(Block block) => Tutorial.ShowTutorialAnimation(block);
    public System.Drawing.RectangleF GetTutorialTargetUnitRect() => Tutorial.GetTutorialTargetUnitRect();
    public float UnitToPixel(float unit) => Tutorial.UnitToPixel(unit);

    /// <summary>Whether the piece, as it is turned now, fits the running lesson step's frame.</summary>
    public bool FitsTutorialTargets(Block block) => Tutorial.FitsTargets(block);

    /// <summary>The step being played, or none.</summary>
    public TutorialData? m_CurrentTutorialData => Tutorial.pCurrentTutorialData;

    /// <summary>Tutorial steps started.</summary>
    public int m_TutorialStep => Tutorial.pTutorialStep;

    // Match logging.
    public void LogEventSpecialEvents() => _match.LogEventSpecialEvents();
    public bool IsFirstTimeOpen() => MatchLogger.IsFirstTimeOpen();
    public void LogEventStartMatch() => _match.LogEventStartMatch();
    public void LogEventEndMatch() => _match.LogEventEndMatch();
    public void SaveCurrentMatchPlayedDuration() => _match.SaveCurrentMatchPlayedDuration();
    public void LoadCurrentMatchPlayedDuration() => _match.LoadCurrentMatchPlayedDuration();
    public void ResetCurrentMatchPlayedDuration() => MatchLogger.ResetCurrentMatchPlayedDuration();

    // Ad-break pacing.
    public bool CheckIfAnyPopupDisplaying() => _adBreak.CheckIfAnyPopupDisplaying();
    public void ResetAdBreakProperties() => _adBreak.ResetAdBreakProperties();

    // Screens the menus open through the game manager.
    public void OnPressedPauseButton() => m_Menu.PressedPause();
    public void ShowPausePopup() => m_PausePopup.Show();
    public void ShowRating(GUIRating.Type type) => m_Rating.Show(type);
    public void ShowWaitingScreen() => m_WaitingScreen.Show();
    public void HideWaitingScreen() => m_WaitingScreen.Hide();
    public void ShowLeaderboard()
    {
        // Set even when the scene has no statistics screen, in which case nothing opens.
        m_ScreenType = ScreenType.LEADERBOARD;
        Scene.Statistics?.Show();
    }

    public bool CanWatchLastMatch => _match.CanWatchLast;
    public bool WatchLastMatch() => _match.WatchLast();

    /// <summary>
    /// The cast is unchecked: a number with no matching PreloadGameType reaches the replay flow as
    /// it is.
    /// </summary>
    void IScreenHost.Replay(int preloadGameType) => Replay((PreloadGameType)preloadGameType);

    /// <summary>
    /// The screen type changes before the link is opened and stays changed if opening fails. A
    /// failure is only logged, so the caller gets no sign of it.
    /// </summary>
    public void OpenPrivacyPolicy(string address)
    {
        m_ScreenType = ScreenType.POLICY;
        if (!Context.Device.OpenUrl(address)) Logger.e("The privacy policy could not be opened: ", address);
    }

    public void OpenStorePage(string address)
    {
        m_ScreenType = ScreenType.RATING;
        if (!Context.Device.OpenUrl(address)) Logger.e("The review page could not be opened: ", address);
    }

    public void SetCanTouch(bool canTouch) => m_Input.m_CanTouch = canTouch;

    public void HideBanner() => AdManager.Instance.HideBanner();
    public void CleanBoard() => m_Board.ResetAllElements();

    /// <summary>
    /// Called through IStartUpHost and again on later resizes, so it has to be repeatable. It reads
    /// the booster preference on each call, taking boosters as enabled when nothing is stored; a
    /// changed preference therefore shows at the next call.
    /// </summary>
    public void SetupLayoutForBoosterMode()
    {
        _layoutApplied = true;
        var scene = Scene;
        var groups = new BoosterLayoutGroups(scene.ScoreGroupNode, scene.BoardNode, scene.BonusGroupNode, scene.BlockGroupNode,
            scene.StarProgressNode, scene.ChestNode, scene.MenuNode)
        {
            TraySlots = scene.Spawner.m_SpawningPositions,
            BoosterButtons = BoosterButtonNodes(scene.BoosterController),
        };
        BoosterLayoutPlacement.Apply(groups, scene.Camera, PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_BOOSTERS, true));
        // The tray moved: pieces resting in it moved along, and any piece flying back goes to the new slot.
        scene.Spawner.RefreshSlotPositions();
    }

    /// <summary>
    /// Buttons missing from the controller are dropped, so the array holds zero to three nodes in
    /// the order rotate, switch, bomb. With one missing the later ones move up, so an index does
    /// not identify a booster.
    /// </summary>
    private static Node[] BoosterButtonNodes(BoosterController boosters) =>
        new[] { boosters._boosterRotateButton, boosters._boosterSwitchButton, boosters._boosterBombButton }
            .Where(b => b != null).Select(b => b!.Node).ToArray();

    // Once start-up has laid the screen out, every change of the window's size lays it out again.
    private void OnScreenResized()
    {
        if (_layoutApplied) SetupLayoutForBoosterMode();
    }

    // The spawner's debug overlay.
    public void UpdateDebugSpawnedCountText(int spawnedCount) => Flows.DebugOverlay.UpdateDebugSpawnedCountText(spawnedCount);
    public void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle) => Flows.DebugOverlay.UpdateDebugFitBlockDataText(blockId, angle);

    public void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds) =>
        Flows.DebugOverlay.UpdateDebugGroupIdInBottomBlock(index, blockId, angle, groupIds);

    // What the tutorial and the bomb ask of the placement turn and the tray, through the game.
    void ITutorialFlowHost.ClearDragEvaluation() => Turn.ClearDragEvaluation();

    /// <summary>
    /// The bomb piece belongs to the spawner's tray; BombTurn reaches it through this host and so
    /// needs no reference to the spawner.
    /// </summary>
    BlockBomb? IBombTurnHost.GetBlockBomb() => m_Spawner.GetBlockBomb();

    void IBombTurnHost.CancelBoosterBomb() => m_Spawner.CancelBoosterBomb();
}
