using System.Collections;
using Kadro.Engine;
using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// Start-up, from the loading screen to the first frame of play: screens configured, remote rules and
/// ads awaited for at most <see cref="STARTUP_WAIT_LIMIT"/> seconds, board and tray built, the tutorial
/// started or the interrupted match restored, and the fade in. The outside services' own readiness is
/// <see cref="ServicesStartUp"/>'s.
/// </summary>
public sealed class StartUpFlow(GameSceneReferences scene, IStartUpHost host, PlacementTurn turn, TutorialFlow tutorial, MatchLogger match)
{
    /// <summary>Longest the start-up waits for remote configuration and ads.</summary>
    public const float STARTUP_WAIT_LIMIT = 8f;

    private GameContext Context => host.Context;

    public IEnumerator DoStartUp()
    {
        host.SetTaskState(TaskState.Running);
        if (MatchLogger.IsFirstTimeOpen()) AnalyticsHelper.LogEvent(AnalyticsEvents.FIRST_START_LOADING);

        scene.Menu.Configure();
        scene.Transition.Configure();
        scene.PausePopup.Configure();
        scene.GameOver.Configure();
        scene.Continue.Configure();
        scene.Rating.Configure();
        scene.WaitingScreen.Configure();
        scene.AdBreakScreen.Configure();
        scene.RewardedBoosterPopup.Configure();
        scene.BoosterController.Init();

        scene.Loading.Show();
        scene.Loading.UpdateProgress(100, STARTUP_WAIT_LIMIT, null);
        var ads = AdManager.Instance;
        ads.Init();

        bool enableAOA = PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_APP_OPEN_AD, true);
        float initialStartTime = Context.Clock.Time;
        // An app-open ad is waited for only while one is being requested: a start that requests none (the
        // tutorial is not done yet) or whose request has ended unfilled does not wait out the limit for it.
        while (!((RemoteConfigure.Instance.hasFetched && ads.HasInitialized && (ads.IsAppOpenAdLoaded() || !enableAOA || !ads.pRequestingAppOpenAd))
                 || Context.Clock.Time - initialStartTime >= STARTUP_WAIT_LIMIT))
        {
            yield return null;
        }

        yield return RemoteConfigure.Instance.FetchBlockSpawningDataYield();

        host.SetupLayoutForBoosterMode();
        turn.BeginStartUp();

        yield return Wait.ForCallbacks(scene.Board.Configure, scene.Spawner.Configure);

        scene.BombHighlightTargetHandler.Init();
        scene.Input.Configure();
        scene.Input.m_CanTouch = false;
        turn.ResetDragEvaluation();
        scene.Score.LoadSavedData();

        scene.Tutorial.Configure();
        tutorial.HandleTutorial();
        if (tutorial.IsTutorialRunning)
        {
            scene.BoosterController.DisableAllRotate();
        }
        else if (LastRunEndedItsMatch())
        {
            // The last run was closed after its match was lost, before a replay. The board still stored
            // may be that lost board (the lose animation clears it only at its end) and the stored combo
            // is the lost match's: this run plays the next match instead, counted as such.
            PrefsUtils.SetString(PrefsKeys.PREFS_BOARD_SAVED_DATA, "");
            scene.Score.Reset(false);
            scene.Spawner.LoadSavedBlocks();
            match.LogEventStartMatch();
        }
        else
        {
            scene.Board.LoadBoardData();
            scene.Spawner.LoadSavedBlocks();
        }

        bool anyPieceFits = turn.CheckAvailableSpaceForBlocks();
        yield return null;

        yield return Wait.ForCallback(done => scene.Loading.UpdateProgress(100, 1, done));

        if (PrefsUtils.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0) > 1
            || PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_APP_OPEN_AD_FIRST_OPEN, false))
        {
            ads.ShowAppOpenAd();
        }

        yield return Wait.Seconds(0.5f);
        ads.RequestBanner(0);

        yield return Wait.ForCallback(scene.Transition.Show);

        scene.Loading.Hide();
        scene.Spawner.ShowBlocks();
        SoundManager.Instance.PlayStartGame();
        scene.Transition.Hide(null);
        scene.Input.m_CanTouch = true;
        if (MatchLogger.IsFirstTimeOpen()) AnalyticsHelper.LogEvent(AnalyticsEvents.FIRST_LOADING_COMPLETE);
        match.LoadCurrentMatchPlayedDuration();
        host.SetState(GameState.Playing, TaskState.Idle);
        // A restored tray that fits nowhere (saved while the last move was being judged) ends its
        // match as any other end of a match does, instead of leaving play without a move.
        if (!anyPieceFits && !tutorial.IsTutorialRunning) yield return turn.EndMatchWithNoMove();
    }

    /// <summary>The stored match was logged as ended and left no tray to resume: it was lost.</summary>
    private static bool LastRunEndedItsMatch() =>
        PrefsUtils.GetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false)
        && PrefsUtils.GetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "").Length == 0;
}
