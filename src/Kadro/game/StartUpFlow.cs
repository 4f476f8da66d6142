using System.Collections;
using System.Globalization;
using Kadro.Engine;
using Kadro.Services;
using Kadro.Services.Firebase;
using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// Start-up: the outside services' readiness and its two waits (analytics flush, remote fetch),
/// then the long sequence from the loading screen to the first frame of play: screens configured,
/// remote rules and ads awaited for at most <see cref="GameManager.STARTUP_WAIT_LIMIT"/> seconds,
/// board and tray built, the tutorial started or the interrupted match restored, and the fade in.
/// </summary>
public sealed class StartUpFlow
{
    private readonly GameManager _game;
    private bool m_FirebaseReadyToUse;

    public StartUpFlow(GameManager game) => _game = game;

    /// <summary>The services reported their dependencies available.</summary>
    public bool pFirebaseReadyToUse => m_FirebaseReadyToUse;

    private GameContext Context => _game.Context;

    public void InitFirebase()
    {
        FirebaseCore.For(Context).CheckAndFixDependencies(status =>
        {
            if (status != DependencyStatus.Available) return;
            m_FirebaseReadyToUse = true;
            AnalyticsHelper.firebaseReadyToUse = true;
        });
    }

    /// <summary>Sets up the header-bidding SDK for the mediation network's bids.</summary>
    public void InitAmazon()
    {
        var aps = Kadro.Services.Ads.AdServices.For(Context).Aps;
        aps.Initialize(Quenda.Ads.KadroAdData.ApsAppKey);
        aps.SetAdNetworkInfo(Kadro.Services.Ads.ApsAdNetwork.Max);
        aps.SetMraidPolicy(Kadro.Services.Ads.ApsMraidPolicy.Custom);
        aps.SetMraidSupportedVersions("1.0", "2.0", "3.0");
    }

    public IEnumerator WaitToFlushAnalytics()
    {
        while (!(m_FirebaseReadyToUse && Context.Clock.RealTime >= 10f)) yield return null;
        AnalyticsHelper.FirebaseLogQueuedEvents();
    }

    public IEnumerator WaitToFetchRemote()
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
            Logger.d("Is Play Service Available: " + resultCode.ToString(CultureInfo.InvariantCulture));
            return resultCode == 0;
        }
        catch (Exception ex)
        {
            Logger.d("IsPlayServiceAvailable Exception: " + ex.Message);
            return false;
        }
    }

    public IEnumerator DoStartUp()
    {
        var scene = _game.Scene;
        _game.SetTaskState(TaskState.Running);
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
        scene.Loading.UpdateProgress(100, GameManager.STARTUP_WAIT_LIMIT, null);
        var ads = AdManager.Instance;
        ads.Init();

        bool enableAOA = PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_APP_OPEN_AD, true);
        float initialStartTime = Context.Clock.Time;
        // An app-open ad is waited for only while one is being requested: a start that requests none (the
        // tutorial is not done yet) or whose request has ended unfilled does not wait out the limit for it.
        while (!((RemoteConfigure.Instance.hasFetched && ads.HasInitialized && (ads.IsAppOpenAdLoaded() || !enableAOA || !ads.pRequestingAppOpenAd))
                 || Context.Clock.Time - initialStartTime >= GameManager.STARTUP_WAIT_LIMIT))
        {
            yield return null;
        }

        yield return RemoteConfigure.Instance.FetchBlockSpawningDataYield();

        _game.SetupLayoutForBoosterMode();
        _game.Turn.BeginStartUp();

        yield return Wait.ForCallbacks(scene.Board.Configure, scene.Spawner.Configure);

        scene.BombHighlightTargetHandler.Init();
        scene.Input.Configure();
        scene.Input.m_CanTouch = false;
        _game.Turn.ResetDragEvaluation();
        scene.Score.LoadSavedData();

        scene.Tutorial.Configure();
        _game.HandleTutorial();
        if (_game.IsTutorialRunning)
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
            _game.LogEventStartMatch();
        }
        else
        {
            scene.Board.LoadBoardData();
            scene.Spawner.LoadSavedBlocks();
        }

        bool anyPieceFits = _game.CheckAvailableSpaceForBlocks();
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
        _game.LoadCurrentMatchPlayedDuration();
        _game.SetState(GameState.Playing, TaskState.Idle);
        // A restored tray that fits nowhere (saved while the last move was being judged) ends its
        // match as any other end of a match does, instead of leaving play without a move.
        if (!anyPieceFits && !_game.IsTutorialRunning) yield return _game.Turn.EndMatchWithNoMove();
    }

    /// <summary>The stored match was logged as ended and left no tray to resume: it was lost.</summary>
    private static bool LastRunEndedItsMatch() =>
        PrefsUtils.GetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false)
        && PrefsUtils.GetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, "").Length == 0;
}
