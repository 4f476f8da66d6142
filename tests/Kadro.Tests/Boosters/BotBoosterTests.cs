/*
 * Lets the bot play until it has used all three boosters, then runs a second game from the same
 * seed for the same number of frames and compares booster use, board and score.
 */
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

public class BotBoosterTests
{
    private static readonly string[] Uses = { "use_spin", "use_switch", "use_bomb" };

    /// <summary>
    /// The preferences are filled before the harness is built on them, so both runs start with the
    /// tutorial marked as shown and a stock of one for each booster.
    /// </summary>
    private static GameHarness Bot(int seed)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        foreach (var key in new[] { PrefsKeys.PREFS_ROTATE_COUNT, PrefsKeys.PREFS_SWITCH_COUNT, PrefsKeys.PREFS_BOMB_COUNT }) store.SetInt(key, 1);
        var h = new GameHarness(seed: seed, preferences: store, repeatable: true);
        h.EnableBot();
        return h;
    }

    private static int[] Spent(GameHarness h) => Uses.Select(e => Logged(h, e)).ToArray();

    [Fact]
    public void The_bot_spends_each_booster_when_a_piece_is_dead_and_a_seeded_run_repeats()
    {
        // A seed whose match gets into trouble early, so every booster is needed within a few minutes of play.
        const int seed = 5;
        var h = Bot(seed);
        int frames = 0;
        Assert.True(h.StepUntil(() =>
        {
            frames++;
            return Spent(h).All(n => n >= 1);
        }, 60 * 60 * 4), $"spent {string.Join(", ", Spent(h))} after {h.Bot!.Placements} placements");

        Assert.Empty(h.Log.Errors);
        var again = Bot(seed);
        // The condition also runs once before the first step, so success on check 101 comes after
        // 100 steps; stepping the full count would put this run a frame ahead.
        again.Step(frames - 1);
        Assert.Equal(Spent(h), Spent(again));
        Assert.Equal(Manager(h).board.GetBoardData(), Manager(again).board.GetBoardData());
        Assert.Equal(Manager(h).scoreController.currentScore, Manager(again).scoreController.currentScore);
    }
}
