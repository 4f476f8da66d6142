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
    public static Task Opening(int width, int height, ILogSink log) => Task.Factory.StartNew(() =>
    {
        try
        {
            PlayOpening(width, height);
        }
        catch (Exception e)
        {
            log.Debug($"The start-up warm-up stopped: {e}");
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Makes a headless, silent game (in memory: no data directory, no files, no clips read or made), starts it and
    /// plays <see cref="OpeningFrames"/> of it, collecting its drawing: the first frame, and the loading frames that
    /// build the board and the tray (else those compile in the frame, some 15 ms).
    /// </summary>
    internal static void PlayOpening(int width, int height)
    {
        var context = KadroApp.CreateContext(new KadroAppOptions
        {
            Seed = 1,
            Preferences = new MemoryPreferenceStore(),
            Log = new MemoryLogSink(),
            Device = new RecordingDeviceServices(),
            Input = new ScriptedInputSource(),
            Keyboard = new KeyPressQueue(),
            Audio = new RecordingAudioBackend(),
            ScreenWidth = width,
            ScreenHeight = height,
            InlineServices = true,
            Silent = true,
            AdSettings = Kadro.Services.Ads.AdSdkSettings.Unfilled,
        });
        KadroApp.Start(context);
        var list = new DrawList();
        var collector = new WorldDrawCollector();
        for (int frame = 0; frame < OpeningFrames; frame++)
        {
            context.Step(DesktopHost.FrameStep);
            collector.Collect(context, list);
            context.UI.CollectDrawables(list);
        }
    }

    /// <summary>A second of game time: past the loading frames that build the board and the tray.</summary>
    public const int OpeningFrames = 60;

    /// <param name="withTutorial">
    /// Whether the player is about to get the first-start lesson: the warm-up then plays it too, so that its
    /// code is compiled before the player's first placements rather than during them.
    /// </param>
    public static Task Start(bool withTutorial, CancellationToken cancel) => Background.Run(() =>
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
}
