namespace Kadro;

/// <summary>
/// What the game does when the app loses or regains focus while a match is played: a drag the
/// system interrupted is cancelled, and the match in progress is written and flushed on a loss.
/// A match that is starting, replaying or lost is never written back.
/// </summary>
public sealed class FocusSaver
{
    private readonly GameManager _game;

    public FocusSaver(GameManager game) => _game = game;

    public void OnFocusChanged(bool hasFocus)
    {
        Logger.d("GameManager OnApplicationFocus ", hasFocus, " - Current State ", _game.pState);
        if (_game.pState != GameState.Playing) return;
        if (hasFocus)
        {
            _game.MoveBackAllBlocks();
            return;
        }

        var scene = _game.Scene;
        scene.Board.SaveBoardData();
        scene.Spawner.SaveBlocks();
        scene.Score.SaveData();
        _game.SaveCurrentMatchPlayedDuration();
        PrefsUtils.Save();
    }
}
