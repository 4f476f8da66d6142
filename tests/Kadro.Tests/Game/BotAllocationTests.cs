using Kadro.Engine;

namespace Kadro.Tests.Game;

/// <summary>
/// The bot runs before every frame of an autoplay run; its looking, planning and dragging must not leave
/// garbage that the frame-time measurements of those runs would count against the game.
/// </summary>
public class BotAllocationTests
{
    private const int Frames = 600;

    [Fact]
    public void The_bots_frames_allocate_nothing_once_it_has_played_a_while()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var h = new GameHarness(seed: 3, preferences: store, repeatable: true);
        var bot = h.EnableBot();
        var game = h.Find<GameManager>()!;
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing, 60 * 30), "the match never started");
        // First pass: every phase of a move has run once (first-use caches, queues at their size).
        PlayFrames(h, bot);

        AllocationCheck.AssertNoneInSomeRun(() =>
        {
            int placed = bot.Placements;
            long allocated = PlayFrames(h, bot);
            Assert.True(bot.Placements >= placed + 5, $"the bot placed {bot.Placements - placed} pieces in {Frames} frames");
            return allocated;
        });
    }

    /// <summary>Plays frames and returns what the bot alone allocated in them; the game's steps are not counted.</summary>
    private static long PlayFrames(GameHarness h, AutoPlayer bot)
    {
        long allocated = 0;
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.BeforeFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            h.Context.Step(GameHarness.FrameStep);
        }

        return allocated;
    }
}
