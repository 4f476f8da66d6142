using System.Diagnostics;
using Kadro.Engine;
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
    private readonly DesktopDeviceServices _device;
    private readonly CloseSignal _closeSignal;
    private readonly AutoPlayer? _bot;
    private readonly WorldDrawCollector _collector = new();
    private readonly DrawList _drawList = new();
    private readonly WindowState _window = new();
    private readonly FrameStats? _stats;
    private int _stepFaults;
    private bool _screenshotFailed;

    private DesktopHost(DesktopOptions options, GameContext context, RaylibInputSource input, DesktopDeviceServices device, CloseSignal closeSignal,
        AutoPlayer? bot)
    {
        _bot = bot;
        _options = options;
        _context = context;
        _input = input;
        _device = device;
        _closeSignal = closeSignal;
        if (options.FrameStatsPath != null) _stats = new FrameStats(options.Frames ?? 36_000);
    }

    public static int Run(DesktopOptions options)
    {
        string dataDir = DataDirectory.ResolveForThisMachine(options.DataDirectory);
        var dirError = DataDirectory.Ensure(dataDir);
        if (dirError != null)
        {
            Console.Error.WriteLine(dirError);
            return 1;
        }

        // A screenshot that cannot be written is better known before the game runs.
        var shotError = options.ScreenshotPath == null ? null : Screenshot.PrepareDirectory(options.ScreenshotPath);
        if (shotError != null)
        {
            Console.Error.WriteLine(shotError);
            return 1;
        }

        using var closeSignal = new CloseSignal();
        if (!DesktopWindow.Open(options.Msaa))
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: could not open a window (is a display available?)");
            return 1;
        }

        var log = new ConsoleLogSink();
        IAudioBackend? audio = null;
        try
        {
            audio = RaylibAudioBackend.Create(log);
            using var fonts = FontSet.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"), log);
            using var textures = new TextureCache(new RaylibGlyphRasterizer(fonts), log);
            var renderer = new RaylibRenderer(textures, fonts);
            textures.Preload(GamePictures.Kinds());
            var input = new RaylibInputSource();
            // With --autoplay the bot's scripted pointer is the game's only input; the mouse is ignored.
            var scripted = options.Autoplay ? new ScriptedInputSource() : null;
            var device = new DesktopDeviceServices(dataDir, log);
            var context = KadroApp.CreateContext(new KadroAppOptions
            {
                Seed = options.Seed ?? Environment.TickCount,
                Preferences = new JsonFilePreferenceStore(dataDir, log),
                Log = log,
                Device = device,
                Input = scripted ?? (IInputSource)input,
                Audio = audio,
                DataDirectory = dataDir,
                RemoteConfigSource = options.RemoteConfig,
                ShowDebugOverlay = options.DebugOverlay,
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                // A fixed frame count is a repeatable run: worker-thread services must land at the same frame.
                InlineServices = options.Frames != null,
                SoundsInBackground = true,
            });
            var bot = scripted == null ? null : new AutoPlayer(context, scripted);
            var host = new DesktopHost(options, context, input, device, closeSignal, bot);
            host.Loop(renderer);
            return host._screenshotFailed | !host.SaveFrameStats() ? 1 : 0;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private bool CloseWanted =>
        Raylib.WindowShouldClose() || _closeSignal.Requested || _context.QuitRequested || _device.QuitRequested;

    private void Loop(RaylibRenderer renderer)
    {
        KadroApp.Start(_context);
        _window.Reset(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        int? frames = _options.Frames;
        int targetFps = 0;
        var stepper = new FixedStepper(FrameStep, maxStepsPerFrame: 5);
        int rendered = 0;
        long frameStart = Stopwatch.GetTimestamp();

        while (!CloseWanted)
        {
            TrackWindow();
            // The game asks for its frame rate through the device; --frames runs uncapped.
            if (frames == null && _device.TargetFrameRate != targetFps)
            {
                targetFps = _device.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 60);
            }

            // A minimised window is a phone app in the background: once the pause has been delivered the
            // game does not run (its clocks stand still) until the window comes back.
            if (frames == null && _context.IsPaused && Raylib.IsWindowMinimized())
            {
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
                stepper.Reset();
                frameStart = Stopwatch.GetTimestamp();
                continue;
            }

            int steps = frames != null ? 1 : stepper.Advance(Raylib.GetFrameTime());
            // Each step also gives the audio backend its update.
            for (int i = 0; i < steps; i++) SafeStep(driveBot: true);
            long updated = Stopwatch.GetTimestamp();

            rendered++;
            bool last = frames != null && rendered >= frames.Value;
            Submit(renderer, last && _options.ScreenshotPath != null);
            long submitted = Stopwatch.GetTimestamp();
            RaylibRenderer.Present();
            long presented = Stopwatch.GetTimestamp();
            _stats?.Record(frameStart, updated, submitted, presented);
            if (rendered == 1) StartWarmup();
            if (rendered == 1 && _stats != null)
            {
                _stats.MarkFirstFrame();
                _stats.WindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            frameStart = presented;
            if (last) break;
        }

        // Without --frames the last frame is whatever was on screen when closing began.
        if (frames == null && _options.ScreenshotPath != null)
        {
            Submit(renderer, capture: true);
            RaylibRenderer.Present();
        }

        Close();
    }

    private readonly CancellationTokenSource _warmupCancel = new();

    /// <summary>After the first frame: the game's code is compiled on a worker while loading (see <see cref="CodeWarmup"/>).</summary>
    private void StartWarmup() => CodeWarmup.Start(_warmupCancel.Token);

    private void Submit(RaylibRenderer renderer, bool capture)
    {
        _collector.Collect(_context, _drawList);
        _context.UI.CollectDrawables(_drawList);
        renderer.Submit(_drawList, capture ? () => SaveScreenshot(_options.ScreenshotPath!) : null);
    }

    /// <summary>Writes the frame times when asked for and prints their summary; false when the file could not be written.</summary>
    private bool SaveFrameStats()
    {
        if (_stats == null) return true;
        var error = _stats.Save(_options.FrameStatsPath!);
        if (error != null)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: the frame times could not be written to '{_options.FrameStatsPath}': {error}");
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
            Console.Error.WriteLine($"{CommandLine.ProgramName}: the screenshot could not be written to '{path}': {e.Message}");
        }
    }

    /// <summary>The one way out: the app loses focus, gets one step to react (save), and the loop ends.</summary>
    private void Close()
    {
        _warmupCancel.Cancel();
        if (_context.HasFocus) _context.QueueFocus(false);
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

    private void TrackWindow()
    {
        _input.Sample(Raylib.IsWindowFocused());
        _context.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // While the bot plays, focus and minimising belong to whoever watches the window, not to the player:
        // they must not pause or save a run that has to repeat exactly. Closing still saves (see Close).
        if (_bot != null) return;
        var change = _window.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (change.Paused.HasValue) _context.QueuePause(change.Paused.Value);
        if (change.Focused.HasValue) _context.QueueFocus(change.Focused.Value);
    }
}
