using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The end of a match and the start of the next: the lose task (gray board, an interstitial
/// offered, the game-over screen), the replay from the pause popup or a demonstration board, and
/// the replay from the game-over screen with its one-time rating offer.
/// </summary>
public sealed class LoseAndReplayFlow
{
    /// <summary>Longest the game-over screen waits for an interstitial to close, in real seconds.</summary>
    public const float INTERSTITIAL_WAIT = 1f;

    private readonly GameManager _game;
    private bool _replayingAfterGameOver;

    public LoseAndReplayFlow(GameManager game) => _game = game;

    private GameContext Context => _game.Context;

    public IEnumerator DoLoseGame()
    {
        var scene = _game.Scene;
        _game.SetTaskState(TaskState.Running);
        SoundManager.Instance.PlayLose();
        int losingScore = scene.Score.currentScore;
        int highscore = scene.Score.highScore;
        // A new best is one that beat an earlier record during this match (the score keeper celebrated it).
        bool newBest = losingScore > 0 && losingScore >= highscore && scene.Score.hasShownNewBestScore;
        _game.MoveBackAllBlocks();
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
            yield return Wait.ForCallback(scene.Highscore.Show);
        }

        scene.GameOver.Show(losingScore, highscore);
    }

    /// <summary>Starts a new match from the pause popup or a demonstration board; ignored while one is starting.</summary>
    public void Replay(PreloadGameType preloadGameType)
    {
        if (_game.pState == GameState.Replaying) return;
        _game.SetState(GameState.Replaying, _game.pTaskState);
        _game.StartTask(DoReplay(preloadGameType));
    }

    private IEnumerator DoReplay(PreloadGameType preloadGameType)
    {
        var scene = _game.Scene;
        _game.ResetBoosterModes();
        scene.Spawner.Reset(preloadGameType);
        scene.Score.Reset(false);
        _game.LogEventEndMatch();
        AdManager.Instance.ShowInterstitial(InterstitialTypes.GENERAL);

        yield return Wait.ForCallback(done => scene.Board.Replay((int)preloadGameType, done));

        SoundManager.Instance.PlayStartGame();
        BeginNextMatch();
        _game.SetState(GameState.Playing, TaskState.Idle);
    }

    /// <summary>Both replays end here: touch back on, a fresh tray shown and the new match counted.</summary>
    private void BeginNextMatch()
    {
        var scene = _game.Scene;
        scene.Input.m_CanTouch = true;
        _game.Turn.BeginNextMatch();
        scene.Spawner.LoadSavedBlocks();
        scene.Spawner.ShowBlocks();
        _game.LogEventStartMatch();
        _game.ResetAdBreakProperties();
    }

    /// <summary>
    /// The game-over screen's replay button. The screen stays tappable while it hides, so only the
    /// first tap of a lost match starts the next one; a second would count and reset a second match.
    /// </summary>
    public void ReplayAfterGameOver()
    {
        if (_game.pState != GameState.Lose || _replayingAfterGameOver) return;
        _replayingAfterGameOver = true;
        _game.StartTask(DoReplayAfterGameOver());
    }

    private IEnumerator DoReplayAfterGameOver()
    {
        var scene = _game.Scene;
        scene.Board.ResetAllElements();
        _game.ResetBoosterModes();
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

        _game.SetState(GameState.Playing, TaskState.Idle);
        _replayingAfterGameOver = false;
    }
}
