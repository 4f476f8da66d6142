using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The end of a match and the start of the next: the lose task (gray board, an interstitial
/// offered, the game-over screen), the replay from the pause popup or a demonstration board, and
/// the replay from the game-over screen with its one-time rating offer.
/// </summary>
public sealed class LoseAndReplayFlow(GameSceneReferences scene, ILoseAndReplayHost host, PlacementTurn turn, MatchLogger match, AdBreakPacer adBreak)
{
    /// <summary>Longest the game-over screen waits for an interstitial to close, in real seconds.</summary>
    public const float INTERSTITIAL_WAIT = 1f;

    private bool _replayingAfterGameOver;

    private GameContext Context => host.Context;

    public IEnumerator DoLoseGame()
    {
        host.SetTaskState(TaskState.Running);
        SoundManager.Instance.PlayLose();
        int losingScore = scene.Score.currentScore;
        int highscore = scene.Score.highScore;
        int bestBefore = scene.Score.bestBeforeMatch;
        // Only a match that beat a record standing before it began is celebrated, and only where the
        // remote configuration leaves the celebration on.
        bool newBest = scene.Score.beatOlderRecord && PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_HIGHSCORE_SCREEN, true);
        match.RecordEnd(MatchEnding.Lost, losingScore);
        turn.MoveBackAllBlocks();
        scene.Score.HandleLose();
        scene.Spawner.HandleLose();

        yield return Wait.ForCallback(scene.Board.HandleLose);

        var ads = AdManager.Instance;
        float startShowingTime = Context.Clock.RealTime;
        bool showingInterstitial = ads.IsInterstitialLoaded();
        void OnClosed()
        {
            showingInterstitial = false;
            ads.onClosedInterstitial -= OnClosed;
        }

        ads.onClosedInterstitial += OnClosed;
        ads.ShowInterstitial(InterstitialTypes.GENERAL);
        while (showingInterstitial && Context.Clock.RealTime - startShowingTime < INTERSTITIAL_WAIT) yield return null;
        ads.onClosedInterstitial -= OnClosed;

        if (newBest)
        {
            yield return Wait.ForCallback(done => scene.Highscore.Show(losingScore, bestBefore, done));
        }

        scene.GameOver.Show(losingScore, highscore);
    }

    /// <summary>Starts a new match from the pause popup or a demonstration board; ignored while one is starting.</summary>
    public void Replay(PreloadGameType preloadGameType)
    {
        if (host.pState == GameState.Replaying) return;
        host.SetState(GameState.Replaying, host.pTaskState);
        host.StartTask(DoReplay(preloadGameType));
    }

    private IEnumerator DoReplay(PreloadGameType preloadGameType)
    {
        host.ResetBoosterModes();
        match.RecordEnd(MatchEnding.Replayed, scene.Score.currentScore);
        scene.Spawner.Reset(preloadGameType);
        scene.Score.Reset(false);
        match.LogEventEndMatch();
        AdManager.Instance.ShowInterstitial(InterstitialTypes.GENERAL);

        yield return Wait.ForCallback(done => scene.Board.Replay((int)preloadGameType, done));

        SoundManager.Instance.PlayStartGame();
        BeginNextMatch();
        host.SetState(GameState.Playing, TaskState.Idle);
    }

    /// <summary>Both replays end here: touch back on, a fresh tray shown and the new match counted.</summary>
    private void BeginNextMatch()
    {
        scene.Input.m_CanTouch = true;
        turn.BeginNextMatch();
        scene.Spawner.LoadSavedBlocks();
        scene.Spawner.ShowBlocks();
        match.LogEventStartMatch();
        adBreak.ResetAdBreakProperties();
    }

    /// <summary>
    /// The game-over screen's replay button. The screen stays tappable while it hides, so only the
    /// first tap of a lost match starts the next one; a second would count and reset a second match.
    /// </summary>
    public void ReplayAfterGameOver()
    {
        if (host.pState != GameState.Lose || _replayingAfterGameOver) return;
        _replayingAfterGameOver = true;
        host.StartTask(DoReplayAfterGameOver());
    }

    private IEnumerator DoReplayAfterGameOver()
    {
        scene.Board.ResetAllElements();
        host.ResetBoosterModes();
        scene.Spawner.Reset(PreloadGameType.CLASSIC);
        scene.Score.Reset(false);
        yield return null;

        BeginNextMatch();

        int played = PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0);
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_RATING_POPUP, true) && played > 2
            && !PrefsUtils.GetBool(PrefsKeys.PREFS_ASKED_RATING, false))
        {
            scene.Rating.Show(GUIRating.Type.Normal);
            PrefsUtils.SetBool(PrefsKeys.PREFS_ASKED_RATING, true);
        }

        host.SetState(GameState.Playing, TaskState.Idle);
        _replayingAfterGameOver = false;
    }
}
