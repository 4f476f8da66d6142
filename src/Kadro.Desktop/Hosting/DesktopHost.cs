using System.Diagnostics;
using Kadro.Engine;
using Kadro.Services.CrashReport;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// The desktop program: data directory, window, backends, and the main loop that steps the game on a
/// fixed 1/60 s clock and draws it. Every way of ending (window closed, SIGTERM, Ctrl+C, the game's own
/// quit, the end of <c>--frames</c>) takes the same path: focus lost, one more step so the game can
/// save, then quit.
/// </summary>
internal sealed class DesktopHost
{
    public const float FrameStep = 1f / 60f;

    private readonly DesktopOptions _options;
    private readonly GameContext _context;
    private readonly RaylibInputSource _input;
    private readonly RaylibKeyboardSource _keyboard;
    private readonly RaylibGamepadSource _gamepad = new();
    private long _lastPadSample;
    private readonly DesktopDeviceServices _device;
    private readonly CloseSignal _closeSignal;
    private readonly AutoPlayer? _bot;

    /// <summary>The replay being watched, when one is (its keys set how fast the game steps).</summary>
    private ReplayWatch? _watch;
    private readonly WorldDrawCollector _collector = new();
    private readonly DrawList _drawList = new();
    private readonly WindowState _window = new();
    private readonly FrameStats? _stats;
    private int _stepFaults;
    private long _steps;
    private bool _screenshotFailed;

    private DesktopHost(DesktopOptions options, GameContext context, RaylibInputSource input, RaylibKeyboardSource keyboard,
        DesktopDeviceServices device, CloseSignal closeSignal, AutoPlayer? bot)
    {
        _keyboard = keyboard;
        _bot = bot;
        // The bot's run must repeat exactly: a pad is as ignored as the keyboard.
        if (bot == null) context.Gamepad.Source = _gamepad;
        _options = options;
        _context = context;
        _input = input;
        _device = device;
        _closeSignal = closeSignal;
        if (options.FrameStatsPath != null) _stats = new FrameStats(options.Frames ?? 36_000);
    }

    public static int Run(DesktopOptions options)
    {
        var places = DataDirectory.ResolvePlacesForThisMachine(options.DataDirectory);
        string dataDir = places.Data;
        var dirError = DataDirectory.Ensure(dataDir);
        if (dirError != null)
        {
            Console.Error.WriteLine(dirError);
            return 1;
        }

        using var dirLock = DataDirectoryLock.TryAcquire(dataDir, out var lockError);
        if (dirLock == null)
        {
            Console.Error.WriteLine(lockError);
            return 1;
        }

        // Every line anyone reports (engine, host, game) reaches crash.log with its time, and the console.
        // Under the lock, so two starts never move the same files.
        var placeErrors = new List<string>();
        places = DataDirectory.Settle(places, placeErrors);
        using var crash = new CrashReportService(places.State, new ConsoleLogSink());
        var log = new CrashReportLogSink(crash);
        foreach (var error in placeErrors) log.Error(error);
        Leftovers.Sweep(places.Data, log);
        if (places.Cache != places.Data) GuardedFile.SweepTemporaries(places.Cache, log);
        JitProfile.Start(places.Cache, log);
        UnhandledExceptionEventHandler unhandled = (_, e) => log.Error($"Unhandled exception: {e.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += unhandled;
        try
        {
            return Run(options, places, crash, log);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= unhandled;
        }
    }

    private static int Run(DesktopOptions options, DataDirectory.Places places, CrashReportService crash, ILogSink log)
    {
        string dataDir = places.Data;
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            log.Error(noDisplay);
            return 1;
        }

        // A screenshot that cannot be written is better known before the game runs.
        var shotError = options.ScreenshotPath == null ? null : Screenshot.PrepareDirectory(options.ScreenshotPath);
        if (shotError != null)
        {
            log.Error(shotError);
            return 1;
        }

        string? traceError = null;
        using var trace = options.InputTracePath == null ? null : InputTrace.Open(options.InputTracePath, log, out traceError);
        if (traceError != null)
        {
            log.Error(traceError!);
            return 1;
        }

        using var closeSignal = new CloseSignal(log.Error);
        // A game's first line says which build wrote what follows (after the signal handler: tests wait on the log for it).
        log.Debug($"Kadro {Program.BuildVersion} starting");
        var fontWork = FontSet.Begin(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
        // A size asked for on the command line is for looking at screens: it neither uses nor replaces the
        // place the player left the window in.
        bool rememberPlace = options.WindowSize == null;
        if (!DesktopWindow.Open(rememberPlace ? WindowPlacement.Load(places.State, log) : null, options.WindowSize, options.Msaa))
        {
            log.Error($"{CommandLine.ProgramName}: could not open a window (is a display available?)");
            return 1;
        }

        IAudioBackend? audio = null;
        HistoryDatabase? history = null;
        try
        {
            audio = RaylibAudioBackend.Create(log);
            using var fonts = FontSet.Finish(fontWork, log);
            using var textures = new TextureCache(new RaylibGlyphRasterizer(fonts), log);
            // A multisampled window's edges differ from the layer's, which is not multisampled: it is drawn whole.
            var plain = new RaylibRenderer(textures, fonts);
            using IRenderer renderer = options.Msaa || options.RedrawAll ? plain : new StillLayerRenderer(plain);
            textures.Preload(GamePictures.Kinds());
            var input = new RaylibInputSource();
            string? unhooked = input.Hook();
            if (trace != null) trace.Inner = input;
            var keyboard = new RaylibKeyboardSource();
            // With --autoplay the bot's scripted pointer is the game's only input; the mouse is ignored.
            var scripted = options.Autoplay ? new ScriptedInputSource() : null;
            var device = new DesktopDeviceServices(dataDir, log);
            var preferences = new JsonFilePreferenceStore(dataDir, log) { WritesInBackground = true };
            // Finished matches are written off the frame too; closing waits for them (the finally below). A replay
            // keeps none: it plays in a scratch directory and is watched instead of recorded.
            history = options.Replay == null ? HistoryDatabase.Open(dataDir, log) : null;
            IInputSource pointer = scripted ?? trace ?? (IInputSource)input;
            IKeyboardSource keys = scripted == null ? keyboard : new KeyPressQueue();
            var watch = options.Replay == null ? null : new ReplayWatch(options.Replay, log);
            var recorder = watch == null ? new ReplayRecorder(pointer, keys) : null;
            var context = KadroApp.CreateContext(new KadroAppOptions
            {
                Seed = options.Seed ?? Environment.TickCount,
                // Saves are written off the frame (a flush to the disk can take milliseconds); closing waits for them.
                Preferences = preferences,
                Log = log,
                CrashReport = crash,
                Device = device,
                // The bot's run must repeat exactly: the keyboard is as ignored as the mouse.
                Input = (IInputSource?)watch ?? recorder!,
                Keyboard = (IKeyboardSource?)watch ?? recorder!,
                Audio = audio,
                DataDirectory = dataDir,
                CacheDirectory = places.Cache,
                History = history,
                RemoteConfigSource = options.RemoteConfig,
                AdSettings = options.AdSettings,
                ShowDebugOverlay = options.DebugOverlay,
                OpenPopup = options.OpenPopup,
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                // A fixed frame count is a repeatable run: worker-thread services must land at the same frame.
                InlineServices = options.Frames != null || options.Replay != null,
                CloseRequested = closeSignal.Signalled,
                SoundsInBackground = true,
            });
            if (unhooked != null) context.Log.Debug($"Mouse events are sampled once per frame: {unhooked}");
            if (watch != null) watch.Context = context;
            if (recorder != null)
            {
                recorder.Start = new ReplayDocument
                {
                    Seed = context.Random.Seed,
                    ScreenWidth = context.ScreenWidth,
                    ScreenHeight = context.ScreenHeight,
                    PrefInts = new Dictionary<string, int>(preferences.IntValues),
                    PrefFloats = new Dictionary<string, float>(preferences.FloatValues),
                    PrefStrings = new Dictionary<string, string>(preferences.StringValues),
                };
                context.Services.Set(recorder);
                context.Services.Set<IReplayViewer>(new DesktopReplayViewer(log));
            }

            var bot = scripted == null ? null : new AutoPlayer(context, scripted);
            var host = new DesktopHost(options, context, input, keyboard, device, closeSignal, bot) { _watch = watch };
            host.Loop(renderer);
            return host._screenshotFailed | !host.SaveFrameStats() ? 1 : 0;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            history?.Dispose();
            if (rememberPlace) DesktopWindow.Placement.Save(places.State, log);
            Raylib.CloseWindow();
        }
    }

    private bool CloseWanted =>
        Raylib.WindowShouldClose() || _closeSignal.Requested || _context.QuitRequested || _device.QuitRequested;

    /// <summary>
    /// Longest a still screen goes without being shown again: a window the system covered and uncovered may need
    /// its pixels again, and the system does not always say so.
    /// </summary>
    private const double RefreshSeconds = 1.0;

    private void Loop(IRenderer renderer)
    {
        KadroApp.Start(_context);
        _window.Reset(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        int? frames = _options.Frames;
        var stepper = new FixedStepper(FrameStep, maxStepsPerFrame: 5);
        var pacer = new FramePacer();
        int rendered = 0;
        long lastShown = 0;
        FeedScriptedKeys(1);
        long frameStart = Stopwatch.GetTimestamp();

        while (!CloseWanted)
        {
            bool windowChanged = TrackWindow();
            // A minimised window is a phone app in the background: once the pause has been delivered the
            // game does not run (its clocks stand still) until the window comes back.
            if (frames == null && _context.IsPaused && Raylib.IsWindowMinimized())
            {
                FramePacer.Sleep(Stopwatch.Frequency / 20);
                Raylib.PollInputEvents();
                stepper.Reset();
                pacer.Restart();
                frameStart = Stopwatch.GetTimestamp();
                continue;
            }

            double elapsed = pacer.Tick();
            int steps = frames != null ? 1 : stepper.Advance(elapsed);
            if (_watch != null) steps = _watch.StepsThisFrame(steps);
            // Each step also gives the audio backend its update.
            for (int i = 0; i < steps; i++) SafeStep(driveBot: true);
            _steps += steps;
            long updated = Stopwatch.GetTimestamp();

            rendered++;
            FeedScriptedKeys(rendered + 1);
            bool last = frames != null && rendered >= frames.Value;
            // A frame that would show the pixels already on screen is neither drawn nor shown; the events are still
            // read, so the first change is drawn on the next frame.
            bool stale = (updated - lastShown) / (double)Stopwatch.Frequency >= RefreshSeconds;
            bool drawn = Submit(renderer, last && _options.ScreenshotPath != null, force: windowChanged || stale || lastShown == 0);
            long submitted = Stopwatch.GetTimestamp();
            if (drawn) RaylibRenderer.Present();
            long presented = Stopwatch.GetTimestamp();
            if (drawn) lastShown = presented;
            _stats?.Record(frameStart, updated, submitted, presented, drawn, _steps);
            if (drawn && _stats is { FirstFrame: null })
            {
                _stats.MarkFirstFrame();
                _stats.WindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }

            if (last) break;
            // The game asks for its frame rate through the device; --frames runs uncapped.
            if (frames == null)
            {
                // The present read the window's events: they are taken in before the next read clears them.
                if (drawn) SampleInput();
                pacer.WaitForNext(_device.TargetFrameRate > 0 ? _device.TargetFrameRate : 60);
            }

            // The events of the wait reach the next frame's steps, as fresh as when the present came last.
            if (frames == null || !drawn) Raylib.PollInputEvents();
            frameStart = Stopwatch.GetTimestamp();
        }

        if (_stats != null && renderer is StillLayerRenderer { KeepsLayer: true } still) _stats.FramesOverStillLayer = still.FramesOverLayer;
        // Without --frames the last frame is whatever was on screen when closing began.
        if (frames == null && _options.ScreenshotPath != null)
        {
            Submit(renderer, capture: true, force: true);
            RaylibRenderer.Present();
        }

        Close();
    }

    /// <summary>Keys from --keys go in as the window's own would, to be read by the next frame's steps.</summary>
    private void FeedScriptedKeys(int frame)
    {
        foreach (var key in _options.Keys)
        {
            if (key.Frame == frame) _keyboard.Accept(key.Key, key.Modifiers);
        }
    }

    /// <summary>Draws the frame unless it would repeat the one on screen and nothing forces it; true when drawn.</summary>
    private bool Submit(IRenderer renderer, bool capture, bool force)
    {
        _collector.Collect(_context, _drawList);
        _context.UI.CollectDrawables(_drawList);
        // The game's own screenshot (a key) goes to the path it chose; a failure there is only logged.
        var asked = _context.TakeScreenshotRequest();
        if (!capture && asked == null)
        {
            if (!force && renderer.Repeats(_drawList)) return false;
            renderer.Submit(_drawList, null);
            return true;
        }

        SubmitWithScreenshots(renderer, capture, asked);
        return true;
    }

    // Apart from Submit so that its closure is made only on a frame with a screenshot, not on every frame.
    private void SubmitWithScreenshots(IRenderer renderer, bool capture, string? asked) =>
        renderer.Submit(_drawList, () =>
        {
            if (capture) SaveScreenshot(_options.ScreenshotPath!);
            if (asked != null) SaveRequestedScreenshot(asked);
        });

    private void SaveRequestedScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Screenshot.Save(path);
            _context.Log.Debug("Screenshot saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _context.Log.Error($"The screenshot could not be written to '{path}': {e.Message}");
        }
    }

    /// <summary>Writes the frame times when asked for and prints their summary; false when the file could not be written.</summary>
    private bool SaveFrameStats()
    {
        if (_stats == null) return true;
        var error = _stats.Save(_options.FrameStatsPath!);
        if (error != null)
        {
            _context.Log.Error($"{CommandLine.ProgramName}: the frame times could not be written to '{_options.FrameStatsPath}': {error}");
            return false;
        }

        Console.Out.WriteLine(_stats.Summary());
        return true;
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            Screenshot.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Asked for and not delivered: the program says so and ends with a non-zero code.
            _screenshotFailed = true;
            _context.Log.Error($"{CommandLine.ProgramName}: the screenshot could not be written to '{path}': {e.Message}");
        }
    }

    /// <summary>The one way out: the app loses focus, gets one step to react (save), and the loop ends.</summary>
    private void Close()
    {
        _closeSignal.PickedUp();
        // Closed while unfocused, the save made when focus went is older than what was played since
        // (a placement that finished meanwhile): focus comes back for a moment so the loss saves anew.
        if (!_context.HasFocus) _context.QueueFocus(true);
        _context.QueueFocus(false);
        SafeStep(driveBot: false);
    }

    /// <summary>
    /// One game step. A fault inside it is logged and play goes on with the next frame, as a phone game's
    /// loop does: one broken component must not take the player's match (and its save on close) with it.
    /// The bot, when playing, sets its pointer for the step first; a fault of the bot counts as a fault of the step.
    /// </summary>
    private void SafeStep(bool driveBot)
    {
        try
        {
            if (driveBot) _bot?.BeforeFrame();
            _context.Step(FrameStep);
        }
        catch (Exception e)
        {
            _stepFaults++;
            _context.Log.Error(_stepFaults == 1 ? $"Frame step failed: {e}" : $"Frame step failed ({_stepFaults} so far): {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Takes in the mouse and keys of the last event poll (each poll clears raylib's record of the one before).</summary>
    private void SampleInput()
    {
        _input.Sample(Raylib.IsWindowFocused());
        _keyboard.Sample(Raylib.IsWindowFocused());
        SampleGamepad();
    }

    /// <summary>The pad, with the real time since its last sample (raylib's frame time stands still over frames not drawn).</summary>
    private void SampleGamepad()
    {
        long now = Stopwatch.GetTimestamp();
        float since = _lastPadSample == 0 ? 0f : (float)Stopwatch.GetElapsedTime(_lastPadSample, now).TotalSeconds;
        _lastPadSample = now;
        _gamepad.Sample(Raylib.IsWindowFocused(), since);
    }

    /// <summary>Follows the window's state; true when its size, focus or minimising changed, which the next frame must show.</summary>
    private bool TrackWindow()
    {
        DesktopWindow.Track();
        SampleInput();
        bool resized = Raylib.IsWindowResized();
        _context.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // While the bot plays, focus and minimising belong to whoever watches the window, not to the player:
        // they must not pause or save a run that has to repeat exactly. Closing still saves (see Close).
        if (_bot != null || _watch != null) return resized;
        var change = _window.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (change.Paused.HasValue) _context.QueuePause(change.Paused.Value);
        if (change.Focused.HasValue) _context.QueueFocus(change.Focused.Value);
        return resized || change.Paused.HasValue || change.Focused.HasValue;
    }
}
