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
        for (long frames = 0; ; frames++)
        {
            // A game that stopped reading its input would never reach the end: a hang is no answer either.
            if (frames > replay.Steps + 600)
                return new ReplayOutcome(false, input.Step, Score(h), Board(h), $"the game stopped reading input at step {input.Step}");
            h.Step();
            int score = Score(h);
            if (input.Judge(input.Step, score, () => Board(h)) is { } verdict)
                return new ReplayOutcome(verdict.Matched, verdict.Step, score, Board(h), verdict.Message);
        }
    }

    public static int Score(GameHarness h) => h.Find<ScoreController>()?.currentScore ?? 0;

    public static string Board(GameHarness h) => h.Find<Board>()?.GetBoardData() ?? "";
}
