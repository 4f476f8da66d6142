/*
 * Drives the game from the engine's callbacks and acts as the front door through which other parts
 * reach the scene and the flows. OnCreate prepares the device and starts background tasks, and
 * OnFrame then picks work from m_State and m_TaskState. Coroutine flows are started while the task
 * is Idle and report progress through SetState and SetTaskState. Most public methods simply
 * forward to the flow object that holds the matching state. Bind must run before anything reads
 * Scene or a property built on it.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The one object that sequences the game, reached by the other parts as the scene singleton. It
/// keeps the game state machine and the game's operations, and hands each flow to the class that
/// owns its state: <see cref="StartUpFlow"/>, <see cref="PlacementTurn"/>, <see cref="LoseAndReplayFlow"/>,
/// <see cref="FocusSaver"/>, <see cref="AdBreakPacer"/>, <see cref="MatchLogger"/>,
/// <see cref="TutorialFlow"/>, <see cref="BombTurn"/> and <see cref="SpawnerDebugOverlay"/>. The scene references come as one
/// checked <see cref="GameSceneReferences"/> from the scene builder (<see cref="Bind"/>).
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>, ISpawnerHost, IScreenHost, IPlayerInputHandler, IScreenTypeHolder, IMonetizationHost
{
    /// <summary>Longest the start-up waits for remote configuration and ads.</summary>
    public const float STARTUP_WAIT_LIMIT = 8f;

    /// <summary>
    /// Null until Bind succeeds; read it through Scene, which turns a too-early use into a clear
    /// exception.
    /// </summary>
    private GameSceneReferences? _scene;
    private ScreenType m_ScreenType = ScreenType.NORMAL;
    /// <summary>
    /// Read together with m_TaskState: the state says which phase the game is in, the task state
    /// whether that phase's coroutine has already been started.
    /// </summary>
    private GameState m_State = GameState.StartUp;
    private TaskState m_TaskState = TaskState.Idle;

    private readonly StartUpFlow _startUp;
    private readonly PlacementTurn _turn;
    private readonly LoseAndReplayFlow _loseAndReplay;
    private readonly FocusSaver _focus;
    private readonly AdBreakPacer _adBreak;
    private readonly MatchLogger _match;
    private readonly TutorialFlow _tutorial;
    private readonly SpawnerDebugOverlay _debugOverlay;
    private readonly BombTurn _bomb;
    /// <summary>
    /// Keeps the exact delegate that was subscribed, so OnDestroyed can remove it; null before
    /// OnCreate and after destruction.
    /// </summary>
    private Action? _onScreenResized;
    /// <summary>
    /// Becomes true with the first layout and is not reset here; until then, window size changes
    /// are ignored.
    /// </summary>
    private bool _layoutApplied;

    /// <summary>
    /// The flows receive this object while it is still being built and before Bind, so their
    /// constructors may store the reference but must not read Scene.
    /// </summary>
    public GameManager()
    {
        _startUp = new StartUpFlow(this);
        _turn = new PlacementTurn(this);
        _loseAndReplay = new LoseAndReplayFlow(this);
        _focus = new FocusSaver(this);
        _adBreak = new AdBreakPacer(this);
        _match = new MatchLogger(this);
        _tutorial = new TutorialFlow(this);
        _debugOverlay = new SpawnerDebugOverlay(this);
        _bomb = new BombTurn(this);
    }

    /// <summary>Takes the scene's references, failing at once (while the scene is built) when one is missing.</summary>
    public void Bind(GameSceneReferences scene) => _scene = scene.Checked();

    /// <summary>
    /// The scene properties below go through here on each access and hold no copies, so all of them
    /// throw before Bind and follow whatever was bound last.
    /// </summary>
    public GameSceneReferences Scene =>
        _scene ?? throw new InvalidOperationException("The game manager was used before the scene builder bound its references");

    /// <summary>
    /// FocusSaver uses this to look for a snapshot taken before a placement, which decides whether
    /// it stores the snapshot or the live board, tray and score.
    /// </summary>
    internal PlacementTurn Turn => _turn;
    internal TutorialFlow Tutorials => _tutorial;
    internal BombTurn Bomb => _bomb;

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
    /// <summary>
    /// This label and the next are nullable, as are the entries of the array after them, so code
    /// that writes to them has to check for null.
    /// </summary>
    public TextLabel? m_SpawnedCountText => Scene.SpawnedCountText;
    public TextLabel? m_BlockFitDataText => Scene.BlockFitDataText;
    public TextLabel?[] m_GroupIdTextInBottomBlocks => Scene.GroupIdTextInBottomBlocks;

    /// <summary>
    /// From here on, several properties are second names for the scene references above; they
    /// return the same objects and add no state.
    /// </summary>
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
    public int placedBlockCount => _turn.placedBlockCount;
    /// <summary>
    /// FocusSaver does nothing unless this is Playing, so a flow that leaves Playing also stops the
    /// match from being saved on a focus loss.
    /// </summary>
    public GameState pState => m_State;
    public TaskState pTaskState => m_TaskState;
    public bool pPlacingBlock => _turn.pPlacingBlock;
    public bool pFirebaseReadyToUse => _startUp.pFirebaseReadyToUse;
    public float pCurrentMatchPlayedDuration => _match.pCurrentMatchPlayedDuration;

    public ScreenType screenType
    {
        get => m_ScreenType;
        set => m_ScreenType = value;
    }

    /// <summary>Whether a tutorial step is being played.</summary>
    public bool IsTutorialRunning => _tutorial.IsTutorialRunning;

    /// <summary>
    /// Sets both values in one call so that no caller leaves a new state paired with the previous
    /// state's task. Lose with a leftover Running, for example, would never start the lose
    /// sequence.
    /// </summary>
    internal void SetState(GameState state, TaskState taskState)
    {
        m_State = state;
        m_TaskState = taskState;
    }

    /// <summary>
    /// Changes the task alone, for a flow that begins or ends its work without leaving the current
    /// state.
    /// </summary>
    internal void SetTaskState(TaskState taskState) => m_TaskState = taskState;

    protected override void OnCreate()
    {
        _onScreenResized = OnScreenResized;
        Context.ScreenResized += _onScreenResized;
        m_State = GameState.StartUp;
        m_TaskState = TaskState.Idle;
        Context.Device.TargetFrameRate = 60;
        // Without a main camera the ratio comes from the screen size; the cast to float avoids an
        // integer division, which would give 0 on a portrait screen.
        var aspect = Context.MainCamera?.Aspect ?? (float)Context.ScreenWidth / Context.ScreenHeight;
        // The width is fixed at 720 and the height follows the ratio: a 1080 by 1920 screen has
        // ratio 0.5625 and gets 720 by 1280.
        Context.Device.SetResolution(720, (int)(720 / aspect), true);
        StartTask(_startUp.WaitToFlushAnalytics());
        StartTask(_startUp.WaitToFetchRemote());
    }

    protected override void OnFirstFrame()
    {
        // Counts this launch. IsFirstTimeOpen compares the stored count with 1, so on a new
        // install it is true only once this has raised the count from 0.
        LogEventSpecialEvents();
        // Firebase is initialized only when the Play services check passes, and the result code is
        // not needed; the Amazon set-up runs either way.
        if (IsPlayServicesAvailable(out _)) _startUp.InitFirebase();
        _startUp.InitAmazon();
    }

    /// <summary>
    /// Replaying has no case, so frames do nothing in that state and the replay flow itself must
    /// bring the game back to Playing.
    /// </summary>
    protected override void OnFrame()
    {
        switch (m_State)
        {
            case GameState.StartUp:
                // The started flow has to set the task to Running, or the next frame would start
                // another copy.
                if (m_TaskState == TaskState.Idle) StartTask(_startUp.DoStartUp());
                break;
            case GameState.Playing:
                Playing();
                _tutorial.FollowStep();
                break;
            case GameState.Lose:
                // Lose() leaves the task Idle, so the next frame arrives here and starts the
                // sequence; once the flow marks itself Running, later frames pass by.
                if (m_TaskState == TaskState.Idle) StartTask(_loseAndReplay.DoLoseGame());
                break;
        }
    }

    /// <summary>
    /// Forwarded in every state; FocusSaver does the filtering. In Playing, a regain sends dragged
    /// pieces home, while a loss stores the match and flushes it.
    /// </summary>
    protected override void OnFocusChanged(bool hasFocus) => _focus.OnFocusChanged(hasFocus);

    protected override void OnDestroyed()
    {
        // The context's event would otherwise keep this manager reachable and go on calling it
        // after destruction. The null check covers a destroy without a preceding OnCreate.
        if (_onScreenResized != null) Context.ScreenResized -= _onScreenResized;
        _onScreenResized = null;
        _turn.Release();
        _bomb.Release();
    }

    /// <summary>
    /// Only marks the loss. The lose sequence starts from the frame loop, so the caller can finish
    /// its own work first.
    /// </summary>
    public void Lose() => SetState(GameState.Lose, TaskState.Idle);
    public void Playing() => _adBreak.HandleLogicAdBreak();
    public void Replay(PreloadGameType preloadGameType) => _loseAndReplay.Replay(preloadGameType);
    public void ReplayAfterGameOver() => _loseAndReplay.ReplayAfterGameOver();
    public bool IsPlayServicesAvailable(out int resultCode) => _startUp.IsPlayServicesAvailable(out resultCode);

    // The placement turn.
    public void SelectBlock(int index, Vector3 worldPos) => _turn.SelectBlock(index, worldPos);
    public void MoveBlock(int index, Vector3 worldPos) => _turn.MoveBlock(index, worldPos);
    public void UnselectBlock(int index, Vector3 worldPos, bool hasCanceled) => _turn.UnselectBlock(index, worldPos, hasCanceled);
    public bool CheckAvailableSpaceForBlocks() => _turn.CheckAvailableSpaceForBlocks();
    public void MoveBackBlock(int index) => _turn.MoveBackBlock(index);
    /// <summary>
    /// Also called when focus returns and before the bomb takes over the tray, so no piece is left
    /// in the player's hand.
    /// </summary>
    public void MoveBackAllBlocks() => _turn.MoveBackAllBlocks();
    public void HighlightCheckingElements(GridElementTypeData typeData) => _turn.HighlightCheckingElements(typeData);
    public void UnhighlightCheckingElements() => _turn.UnhighlightCheckingElements();
    public List<GridElement> GetGridCellGotStarByBlock(Block block) => _turn.GetGridCellGotStarByBlock(block);
    public void ShakeCamera(int brokenLines) => _turn.ShakeCamera(brokenLines);
    public static (float Strength, int Vibrato) CameraShakeFor(int brokenLines) => PlacementTurn.CameraShakeFor(brokenLines);

    // The tutorial.
    public void HandleTutorial() => _tutorial.HandleTutorial();
    public bool DidShowTutorial() => TutorialFlow.DidShowTutorial();
    public void ShowTutorialAnimation(Block block) => _tutorial.ShowTutorialAnimation(block);
    public System.Drawing.RectangleF GetTutorialTargetUnitRect() => _tutorial.GetTutorialTargetUnitRect();
    public float UnitToPixel(float unit) => _tutorial.UnitToPixel(unit);

    /// <summary>Whether the piece, as it is turned now, fits the running lesson step's frame.</summary>
    public bool FitsTutorialTargets(Block block) => _tutorial.FitsTargets(block);

    /// <summary>The step being played, or none.</summary>
    public TutorialData? m_CurrentTutorialData => _tutorial.pCurrentTutorialData;

    /// <summary>Tutorial steps started.</summary>
    public int m_TutorialStep => _tutorial.pTutorialStep;

    // Match logging.
    public void LogEventSpecialEvents() => _match.LogEventSpecialEvents();
    public bool IsFirstTimeOpen() => MatchLogger.IsFirstTimeOpen();
    public void LogEventStartMatch() => _match.LogEventStartMatch();
    public void LogEventEndMatch() => _match.LogEventEndMatch();
    /// <summary>
    /// Writes the value to the preferences; FocusSaver calls PrefsUtils.Save straight afterwards to
    /// flush it with the rest of the match.
    /// </summary>
    public void SaveCurrentMatchPlayedDuration() => _match.SaveCurrentMatchPlayedDuration();
    public void LoadCurrentMatchPlayedDuration() => _match.LoadCurrentMatchPlayedDuration();
    /// <summary>
    /// A static call, so it has no access to the running total that _match holds for the current
    /// match.
    /// </summary>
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
    public void ShowLeaderboard() => m_ScreenType = ScreenType.LEADERBOARD;

    /// <summary>The store page's address: the store's prefix and this app's package identifier.</summary>
    public const string STORE_PAGE_PREFIX = "market://details?id=";

    /// <summary>
    /// Reachable only through an IScreenHost reference. The cast does not check the number, so the
    /// caller must pass a value that PreloadGameType defines.
    /// </summary>
    void IScreenHost.Replay(int preloadGameType) => Replay((PreloadGameType)preloadGameType);

    public void OpenPrivacyPolicy(string address)
    {
        // Set before the device is asked to open the address, so the screen type is POLICY whether
        // or not that succeeds; a failure is only logged.
        m_ScreenType = ScreenType.POLICY;
        if (!Context.Device.OpenUrl(address)) Logger.e("The privacy policy could not be opened: ", address);
    }

    public void OpenStorePage()
    {
        m_ScreenType = ScreenType.RATING;
        Context.Device.OpenUrl(STORE_PAGE_PREFIX + Context.Device.PackageIdentifier);
    }

    public void SetCanTouch(bool canTouch) => m_Input.m_CanTouch = canTouch;

    public void HideBanner() => AdManager.Instance.HideBanner();
    public void CleanBoard() => m_Board.ResetAllElements();

    /// <summary>
    /// Reads the booster setting on each call, treating a missing one as enabled, so a repeated
    /// call picks up a changed setting as well as a new window size.
    /// </summary>
    public void SetupLayoutForBoosterMode()
    {
        _layoutApplied = true;
        BoosterLayoutPlacement.Apply(Scene, PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_BOOSTERS, true));
    }

    // Once start-up has laid the screen out, every change of the window's size lays it out again.
    private void OnScreenResized()
    {
        // The resize handler is attached in OnCreate, possibly before Bind; without this check an
        // early resize would read Scene and throw.
        if (_layoutApplied) SetupLayoutForBoosterMode();
    }

    // The spawner's debug overlay.
    public void UpdateDebugSpawnedCountText(int spawnedCount) => _debugOverlay.UpdateDebugSpawnedCountText(spawnedCount);
    public void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle) => _debugOverlay.UpdateDebugFitBlockDataText(blockId, angle);

    public void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds) =>
        _debugOverlay.UpdateDebugGroupIdInBottomBlock(index, blockId, angle, groupIds);
}
