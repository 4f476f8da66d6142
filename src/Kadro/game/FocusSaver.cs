namespace Kadro;

/// <summary>
/// What the game does when the app loses or regains focus while a match is played: a drag the
/// system interrupted is cancelled, and the match in progress is written and flushed on a loss.
/// A match that is starting, replaying or lost is never written back; one saved while a piece is
/// being placed is written as it stood before the placement (<see cref="MatchSnapshot"/>). The same
/// save follows every completed placement, so a kill or a crash at any moment restores the last
/// completed turn, not the match as it was at the last focus loss.
/// </summary>
public sealed class FocusSaver(GameSceneReferences scene, IGameFlowHost host, PlacementTurn turn, MatchLogger match)
{
    public void OnFocusChanged(bool hasFocus)
    {
        Logger.d("GameManager OnApplicationFocus ", hasFocus, " - Current State ", host.pState);
        if (host.pState != GameState.Playing) return;
        if (hasFocus)
        {
            turn.MoveBackAllBlocks();
            return;
        }

        SaveMatch();
    }

    /// <summary>A placement has completed and board, tray and score agree: the match is written as it now is.</summary>
    public void OnPlacementCompleted()
    {
        if (host.pState == GameState.Playing) SaveMatch();
    }

    // The write itself happens off the frame; a save asked for while one is in flight replaces the waiting one.
    private void SaveMatch()
    {
        if (turn.matchBeforePlacement is { } before)
        {
            // A placement is under way: its piece is in neither the tray nor the board yet.
            before.Store();
        }
        else
        {
            scene.Board.SaveBoardData();
            scene.Spawner.SaveBlocks();
            scene.Score.SaveData();
            // A snapshot written by an earlier save may have held the stars back; the board here has broken them.
            scene.BoosterController.SaveStars();
        }

        match.SaveCurrentMatchPlayedDuration();
        PrefsUtils.Save();
    }
}
