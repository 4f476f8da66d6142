/*
 * Runs the long flows of a match as coroutines: start-up, the lose sequence and the two ways into
 * a new match. Each flow moves m_State and m_TaskState, which the frame loop reads to decide what
 * to start, so a flow must claim them early and release them last. Animations and screens report
 * back through callbacks that flip a local flag, and the coroutine yields frame by frame until the
 * flag changes. Both replays reset the tray and score themselves, then meet in BeginNextMatch.
 */
using System.Collections;
using Kadro.Engine;
using Quenda.Analytics;

namespace Kadro;

public sealed partial class GameManager
{
    private IEnumerator DoStartUp()
    {
        // OnFrame starts start-up work only while the task is Idle, so Running must be set before
        // the first yield or a later frame would start a second run.
        m_TaskState = TaskState.Running;
        if (IsFirstTimeOpen()) AnalyticsHelper.LogEvent("first_start_loading");

        m_Menu.Configure();
        m_Transition.Configure();
        m_PausePopup.Configure();
        m_GameOver.Configure();
        m_Continue.Configure();
        m_Rating.Configure();
        m_WaitingScreen.Configure();
        m_AdBreakScreen.Configure();
        m_RewardedBoosterPopup.Configure();
        m_BoosterController.Init();

        m_Loading.Show();
        m_Loading.UpdateProgress(100, STARTUP_WAIT_LIMIT, null);
        AdManager.Instance.Init();

        bool enableAOA = PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_APP_OPEN_AD, true);
        float initialStartTime = Context.Clock.Time;
        // Waits until remote configuration has been fetched and ads are initialized, plus a loaded
        // app-open ad when that ad is enabled. The time limit ends the wait regardless: begun at
        // clock time 2, it gives up at 10.
        while (!((RemoteConfigure.Instance.hasFetched && AdManager.Instance.HasInitialized
                     && (AdManager.Instance.IsAppOpenAdLoaded() || !enableAOA))
                 || Context.Clock.Time - initialStartTime >= STARTUP_WAIT_LIMIT))
        {
            yield return null;
        }

        yield return RemoteConfigure.Instance.FetchBlockSpawningDataYield();

        SetupLayoutForBoosterMode();
        m_PlacedBlockCount = 0;

        // The two Configure calls may finish in either order, or at once; the loop below needs
        // both flags before anything touches the board or tray.
        bool boardConfigured = false, spawnerConfigured = false;
        m_Board.Configure(() => boardConfigured = true);
        m_Spawner.Configure(() => spawnerConfigured = true);
        while (!(boardConfigured && spawnerConfigured)) yield return null;

        m_BombHighlightTargetHandler.Init();
        m_Input.Configure();
        m_Input.m_CanTouch = false;
        m_BrokenLines = 0;
        m_Score.LoadSavedData();

        m_Tutorial.Configure();
        HandleTutorial();
        // A tutorial step takes precedence over the saved match: neither the stored board nor the
        // stored tray is loaded here.
        if (m_CurrentTutorialData != null)
        {
            m_BoosterController.DisableAllRotate();
        }
        else if (LastRunEndedItsMatch())
        {
            // The last run was closed after its match was lost, before a replay. The board still stored
            // may be that lost board (the lose animation clears it only at its end) and the stored combo
            // is the lost match's: this run plays the next match instead, counted as such.
            PrefsUtils.SetString(PrefsKeys.PREFS_BOARD_SAVED_DATA, "");
            // Runs after LoadSavedData above, so it replaces the lost match's loaded values.
            // LogEventStartMatch then clears the ended flag that selected this branch, so the next
            // launch does not take it again.
            m_Score.Reset(false);
            m_Spawner.LoadSavedBlocks();
            LogEventStartMatch();
        }
        else
        {
            m_Board.LoadBoardData();
            m_Spawner.LoadSavedBlocks();
        }

        CheckAvailableSpaceForBlocks();
        yield return null;

        bool loading = true;
        m_Loading.UpdateProgress(100, 1, () => loading = false);
        while (loading) yield return null;

        // The launch count is 1 on the very first run, which skips the ad unless the first-open
        // flag is set; from 2 on the ad is requested.
        if (PrefsUtils.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0) > 1
            || PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_APP_OPEN_AD_FIRST_OPEN, false))
        {
            AdManager.Instance.ShowAppOpenAd();
        }

        yield return Wait.Seconds(0.5f);
        AdManager.Instance.RequestBanner(0);

        bool showing = true;
        // The loading screen is swapped for the game only after the transition reports that it is
        // shown, so the swap happens behind it.
        m_Transition.Show(() => showing = false);
        while (showing) yield return null;

        m_Loading.Hide();
        m_Spawner.ShowBlocks();
        SoundManager.Instance.PlayStartGame();
        m_Transition.Hide(null);
        m_Input.m_CanTouch = true;
        if (IsFirstTimeOpen()) AnalyticsHelper.LogEvent("first_loading_complete");
        LoadCurrentMatchPlayedDuration();
        // Playing comes last because FocusSaver writes the match in that state; entering it before
        // the played duration is loaded could store a wrong total.
        m_State = GameState.Playing;
        m_TaskState = TaskState.Idle;
    }

    /// <summary>The stored match was logged as ended and left no tray to resume: it was lost.</summary>
    private static bool LastRunEndedItsMatch() =>
        PrefsUtils.GetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false)
        && PrefsUtils.GetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "").Length == 0;

    private IEnumerator DoLoseGame()
    {
        m_TaskState = TaskState.Running;
        SoundManager.Instance.PlayLose();
        // Both scores are read before HandleLose, so the game-over screen gets them as they stood
        // at the loss.
        int losingScore = m_Score.currentScore;
        int highscore = m_Score.highScore;
        MoveBackAllBlocks();
        m_Score.HandleLose();
        m_Spawner.HandleLose();

        bool loseAnimating = true;
        m_Board.HandleLose(() => loseAnimating = false);
        while (loseAnimating) yield return null;

        float startShowingTime = Context.Clock.RealTime;
        // With no interstitial loaded this is false and the wait below is skipped. Otherwise it
        // lasts until the ad closes or one second of real time has passed, whichever is first.
        bool showingInterstitial = AdManager.Instance.IsInterstitialLoaded();
        void OnClosed()
        {
            showingInterstitial = false;
            AdManager.Instance.onClosedInterstitial -= OnClosed;
        }

        // Subscribes before showing, so a close reported during the call is not missed. The
        // removal after the wait covers the timeout, and does nothing if OnClosed has already
        // removed itself.
        AdManager.Instance.onClosedInterstitial += OnClosed;
        AdManager.Instance.ShowInterstitial(InterstitialTypes.GENERAL);
        while (showingInterstitial && Context.Clock.RealTime - startShowingTime < 1f) yield return null;
        AdManager.Instance.onClosedInterstitial -= OnClosed;

        // The task stays Running here, which keeps the frame loop from starting the lose sequence
        // again while the screen is open.
        m_GameOver.Show(losingScore, highscore);
    }

    /// <summary>Starts a new match from the pause popup or a demonstration board; ignored while one is starting.</summary>
    public void Replay(PreloadGameType preloadGameType)
    {
        if (m_State == GameState.Replaying) return;
        m_State = GameState.Replaying;
        StartTask(DoReplay(preloadGameType));
    }

    private IEnumerator DoReplay(PreloadGameType preloadGameType)
    {
        m_Spawner.Reset(preloadGameType);
        m_Score.Reset(false);
        // The end must be logged before BeginNextMatch raises the match count: with a count of 4,
        // this logs the end of 4 and the start is then logged as 5.
        LogEventEndMatch();
        AdManager.Instance.ShowInterstitial(InterstitialTypes.GENERAL);

        bool animatingReplay = true;
        m_Board.Replay((int)preloadGameType, () => animatingReplay = false);
        while (animatingReplay) yield return null;

        SoundManager.Instance.PlayStartGame();
        BeginNextMatch();
        m_State = GameState.Playing;
        m_TaskState = TaskState.Idle;
    }

    /// <summary>Both replays end here: touch back on, a fresh tray shown and the new match counted.</summary>
    private void BeginNextMatch()
    {
        m_Input.m_CanTouch = true;
        m_CanPlaceBlock = true;
        m_PlacingBlock = false;
        m_PlacedBlockCount = 0;
        m_Spawner.LoadSavedBlocks();
        m_Spawner.ShowBlocks();
        LogEventStartMatch();
        m_LastTimeShowAdBreak = Context.Clock.TimePrecise;
    }

    /// <summary>
    /// Needed beside the state check because m_State remains Lose until the coroutine finishes, a
    /// frame or more after the tap.
    /// </summary>
    private bool _replayingAfterGameOver;

    /// <summary>
    /// The game-over screen's replay button. The screen stays tappable while it hides, so only the
    /// first tap of a lost match starts the next one; a second would count and reset a second match.
    /// </summary>
    public void ReplayAfterGameOver()
    {
        if (m_State != GameState.Lose || _replayingAfterGameOver) return;
        _replayingAfterGameOver = true;
        StartTask(DoReplayAfterGameOver());
    }

    private IEnumerator DoReplayAfterGameOver()
    {
        m_Board.ResetAllElements();
        m_Spawner.Reset(PreloadGameType.CLASSIC);
        m_Score.Reset(false);
        yield return null;

        BeginNextMatch();

        // BeginNextMatch has already counted the new match, so "played > 2" first holds when the
        // third match starts. The asked flag is stored as soon as the popup is shown, whatever the
        // player answers.
        int played = PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0);
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_RATING_POPUP, true) && played > 2
            && !PrefsUtils.GetBool(PrefsKeys.PREFS_ASKED_RATING, false))
        {
            m_Rating.Show(GUIRating.Normal);
            PrefsUtils.SetBool(PrefsKeys.PREFS_ASKED_RATING, true);
        }

        m_State = GameState.Playing;
        m_TaskState = TaskState.Idle;
        _replayingAfterGameOver = false;
    }
}
