namespace Kadro;

/// <summary>
/// Opens one screen as soon as play has begun, so that it can be looked at under a headless display
/// (<c>--open-popup</c>). The continue offer opened this way answers nobody; "floating-score" shows the
/// floating text of a four-line break at combo 5 over the board.
/// </summary>
public sealed class PopupPreview : BaseBehaviour
{
    public static readonly string[] Names = { "pause", "continue", "rating", "quit", "highscore", "game-over", "floating-score", "statistics" };

    public string m_Popup = "pause";
    public GameManager? m_Game;
    public GUIQuit? m_Quit;
    private bool _done;

    protected override void OnFrame()
    {
        var game = m_Game;
        if (_done || game == null || game.pState != GameState.Playing) return;
        _done = true;
        switch (m_Popup)
        {
            case "pause":
                game.ShowPausePopup();
                break;
            case "continue":
                game.m_Continue.Show(game.scoreController.currentScore, _ => { });
                break;
            case "rating":
                game.ShowRating(GUIRating.Type.Normal);
                break;
            case "quit":
                m_Quit?.Show();
                break;
            case "highscore":
                // A sample record, for the look: the stored best beaten by a little.
                game.m_Highscore?.Show(Math.Max(game.scoreController.highScore, 0) + 1250, game.scoreController.highScore, null);
                break;
            case "game-over":
                game.guiGameOver.Show(game.scoreController.currentScore, game.scoreController.highScore);
                break;
            case "statistics":
                game.ShowLeaderboard();
                break;
            case "floating-score":
                // Four lines at combo 5: points, the combo word and number, and "Amazing" with its voice.
                PooledFloatingScore.Instance.Show(game.board.Node.Position, 5, 4, 2000);
                break;
            default:
                Logger.e("No screen named ", m_Popup, " to open");
                break;
        }
    }
}
