using BenchmarkDotNet.Attributes;
using Kadro;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>
/// Headless speed of whole matches: the bot plays through the real input path (press, drag, release,
/// the replay button after a loss) with every system of the game scene running. One operation is one
/// frame, so frames per second is one second divided by the mean; the allocation column is per frame.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    public const int FramesPerInvoke = 600;

    private GameHarness _harness = null!;
    private AutoPlayer _bot = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The bot answers no rating request, and one is made after the second match: asked already, so
        // the bot goes on playing matches instead of dragging under that popup for the rest of the run.
        var preferences = new MemoryPreferenceStore();
        preferences.SetInt(PrefsKeys.PREFS_ASKED_RATING, 1);
        _harness = new GameHarness(seed: 7, preferences: preferences, repeatable: true);
        _bot = _harness.EnableBot();
        var game = _harness.Find<GameManager>()!;
        if (!_harness.StepUntil(() => game.pState == GameState.Playing)) throw new InvalidOperationException("The match never started.");
    }

    /// <summary>600 frames of bot play after start-up; the bot keeps losing and replaying, so later runs cover new matches.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public int BotPlaysFrames()
    {
        _harness.Step(FramesPerInvoke);
        return _bot.Placements;
    }
}
