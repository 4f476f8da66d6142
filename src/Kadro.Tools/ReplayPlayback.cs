using Kadro.Engine;

namespace Kadro;

/// <summary>How a playback ended.</summary>
/// <param name="Matched">The replay reached its recorded end with the recorded board and score.</param>
/// <param name="Message">What happened, in a sentence: where it went another way, or why it was not played.</param>
public sealed record ReplayOutcome(bool Matched, long Steps, int Score, string Board, string Message);

/// <summary>
/// Plays a replay back headless, in a throwaway game: its own preferences (copied from the replay), no history,
/// no data directory. Nothing of the player's is read or changed. Stops at the first step whose score differs
/// from the recording, or at the recorded end, where the board and score must be the recorded ones.
/// </summary>
public static class ReplayPlayback
{
    public static ReplayOutcome Play(ReplayDocument replay)
    {
        if (replay.RefusalFor(KadroInfo.Build) is { } refusal) return new ReplayOutcome(false, 0, 0, "", refusal);
        var input = new ReplayInput(replay);
        var h = new GameHarness(replay.Seed, replay.StartingPreferences(), screenWidth: replay.ScreenWidth, screenHeight: replay.ScreenHeight,
            sources: (_, _) => (input, input));
        var checkpoints = replay.Checkpoints;
        int next = 0;
        while (!input.Finished)
        {
            h.Step();
            int score = Score(h);
            while (next < checkpoints.Count && checkpoints[next].Step < input.Step) next++;
            if (next < checkpoints.Count && checkpoints[next].Step == input.Step && checkpoints[next].Score != score)
            {
                return new ReplayOutcome(false, input.Step, score, Board(h),
                    $"the replay went another way at step {input.Step}: the recorded score was {checkpoints[next].Score}, this build's is {score}");
            }
        }

        int final = Score(h);
        string board = Board(h);
        if (final != replay.FinalScore || board != replay.FinalBoard)
        {
            return new ReplayOutcome(false, input.Step, final, board,
                $"the replay ended differently at step {input.Step}: recorded score {replay.FinalScore}, this build's {final}" +
                (board == replay.FinalBoard ? "" : "; the boards differ"));
        }

        return new ReplayOutcome(true, input.Step, final, board, $"the replay ended as recorded: score {final} at step {input.Step}");
    }

    public static int Score(GameHarness h) => h.Find<ScoreController>()?.currentScore ?? 0;

    public static string Board(GameHarness h) => h.Find<Board>()?.GetBoardData() ?? "";
}
