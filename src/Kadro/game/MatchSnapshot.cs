namespace Kadro;

/// <summary>
/// The match as it stood when a placement began: the board and tray documents, the score, best
/// score and combo, and the star bar (counting stars of earlier breaks still in the air, which that
/// board no longer holds). From the release until the tray is refilled the live state is between two
/// matches the player could have had (the piece in flight is in neither the tray nor the board, the
/// score already counts it, the tray may be empty until the refill), so a save landing then writes
/// this instead: after a restart the piece is back in its slot and the score is what it was.
/// </summary>
public sealed record MatchSnapshot(string Board, string Tray, int Score, int HighScore, int Combo, int Stars)
{
    public static MatchSnapshot Take(Board board, BlockSpawner spawner, ScoreController score, BoosterController boosters) =>
        new(board.GetBoardData(), spawner.GetBlocksData(), score.currentScore, score.highScore, score.currentCombo, boosters.pStarsToSave);

    /// <summary>Writes the snapshot under the keys the live save uses. Not flushed here.</summary>
    public void Store()
    {
        PrefsUtils.SetString(PrefsKeys.PREFS_BOARD_SAVED_DATA, Board);
        PrefsUtils.SetString(PrefsKeys.PREFS_BLOCK_SAVED_DATA, Tray);
        PrefsUtils.SetInt(PrefsKeys.PREFS_LAST_SCORE, Score);
        PrefsUtils.SetInt(PrefsKeys.PREFS_HIGH_SCORE, HighScore);
        PrefsUtils.SetInt(PrefsKeys.PREFS_LAST_COMBO, Combo);
        // The stars this placement breaks are still on the board written here: they must not count yet.
        PrefsUtils.SetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, Stars);
        Logger.d(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Saved the match as it stood before the placement under way: score {Score}, high score {HighScore}"));
    }
}
