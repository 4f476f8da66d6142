using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// Plays a headless match with the bot on a worker thread while the loading screen is up, so that the code
/// of play (placing, the first line cleared, combos, the lost match, the replay, collecting the frame's
/// drawing) is compiled before the player gets there: otherwise each of those compiles in the frame it
/// first happens, a hitch of tens of milliseconds. The headless game has its own context, store and
/// recorded sound, a store in a scratch directory, and waits for the clips to be loaded so that it never
/// makes them itself. Before that, <see cref="Opening"/> does the same for the way to the first frame.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>
    /// Game time the warm-up plays at most: enough for placements, line clears and combos within the
    /// loading screen's time; longer would only compete with play for the processor.
    /// </summary>
    public const int MaxFrames = 60 * 60;

    /// <summary>
    /// While the window opens (the display's and the GL's own start-up, a few hundred milliseconds on the main
    /// thread): a headless game is made and played through its loading frames on a worker (see
    /// <see cref="PlayOpening"/>), so the code that making and starting the player's game needs is compiled beside
    /// the window's start-up, not after it. A failure here costs only that head start; it is logged.
    /// </summary>
    public static Running Opening(int width, int height, ILogSink log)
    {
        var cancel = new CancellationTokenSource();
        var task = Task.Factory.StartNew(() =>
        {
            try
            {
                PlayOpening(width, height, cancel.Token);
            }
            catch (Exception e)
            {
                log.Debug($"The start-up warm-up stopped: {e}");
            }
            finally
            {
                // The throwaway game's native garbage (the JIT's and the runtime's, in this thread's own heap) goes
                // back before loading reaches its peak.
                NativeHeap.Trim();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return new Running(task, cancel);
    }

    /// <summary>
    /// Makes a headless, silent game (no clips read or made) over a scratch data directory, removed afterwards,
    /// starts it and plays <see cref="OpeningFrames"/> of it with the bot, collecting its drawing: the first frame,
    /// the loading frames that build the board and the tray, the services' first reads and writes of their files,
    /// and the answer to the consent form (which starts the ad services: else a millisecond or two of compiling in
    /// the frame of the player's answer).
    /// </summary>
    /// <returns>The scratch directory it played in, removed by then.</returns>
    internal static string PlayOpening(int width, int height, CancellationToken cancel = default)
    {
        var scratch = Directory.CreateTempSubdirectory("kadro-opening-");
        try
        {
            var input = new ScriptedInputSource();
            var context = KadroApp.CreateContext(new KadroAppOptions
            {
                Seed = 1,
                DataDirectory = scratch.FullName,
                Preferences = new JsonFilePreferenceStore(scratch.FullName, new MemoryLogSink()),
                Log = new MemoryLogSink(),
                Device = new RecordingDeviceServices(),
                Input = input,
                Keyboard = new KeyPressQueue(),
                Audio = new RecordingAudioBackend(),
                ScreenWidth = width,
                ScreenHeight = height,
                InlineServices = true,
                Silent = true,
            });
            KadroApp.Start(context);
            var bot = new AutoPlayer(context, input);
            var list = new DrawList();
            var collector = new WorldDrawCollector();
            for (int frame = 0; frame < OpeningFrames && !cancel.IsCancellationRequested; frame++)
            {
                bot.BeforeFrame();
                context.Step(DesktopHost.FrameStep);
                collector.Collect(context, list);
                context.UI.CollectDrawables(list);
            }
        }
        finally
        {
            scratch.Delete(recursive: true);
        }

        return scratch.FullName;
    }

    /// <summary>A second of game time: past the loading frames that build the board and the tray, and the consent form.</summary>
    public const int OpeningFrames = 60;

    /// <param name="withTutorial">
    /// Whether the player is about to get the first-start lesson: the warm-up then plays it too, so that its
    /// code is compiled before the player's first placements rather than during them.
    /// </param>
    public static Running Start(bool withTutorial)
    {
        var cancel = new CancellationTokenSource();
        return new Running(Play(withTutorial, cancel.Token), cancel);
    }

    private static Task Play(bool withTutorial, CancellationToken cancel) => Background.Run(() =>
    {
        GameSounds.Loaded.Wait(cancel);
        // A store in a scratch directory: the game's autosave then compiles its writing too.
        var dir = Directory.CreateTempSubdirectory("kadro-warmup-");
        try
        {
            var harness = new GameHarness(seed: 1, preferences: new JsonFilePreferenceStore(dir.FullName, new MemoryLogSink()), start: false);
            if (!withTutorial) harness.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
            KadroApp.Start(harness.Context);
            var bot = harness.EnableBot();
            var collector = new WorldDrawCollector();
            var list = new DrawList();
            for (int frame = 0; frame < MaxFrames && bot.Replays < 1 && !cancel.IsCancellationRequested; frame++)
            {
                harness.Step();
                collector.Collect(harness.Context, list);
                harness.Context.UI.CollectDrawables(list);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }, cancel);

    /// <summary>
    /// A warm-up under way. Disposing stops it and waits a moment at most for it to end: the process must not
    /// exit while its scratch directory is still there.
    /// </summary>
    internal sealed class Running(Task task, CancellationTokenSource cancel) : IDisposable
    {
        public static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

        public void Dispose()
        {
            cancel.Cancel();
            try
            {
                task.Wait(StopWait);
            }
            catch (AggregateException)
            {
                // Cancelled before it began, or failed: either way it has ended.
            }

            cancel.Dispose();
        }
    }
}
