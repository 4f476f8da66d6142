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

        string? traceError = null;
        using var trace = options.InputTracePath == null ? null : InputTrace.Open(options.InputTracePath, out traceError);
        if (options.InputTracePath != null && trace == null)
        {
            Console.Error.WriteLine(traceError);
            return 1;
        }

        using var closeSignal = new CloseSignal();
        var log = new ConsoleLogSink();
        if (!DesktopWindow.Open(WindowPlacement.Load(dataDir, log)))
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: could not open a window (is a display available?)");
            return 1;
        }

        IAudioBackend? audio = null;
        try
        {
            audio = RaylibAudioBackend.Create(log);
            using var fonts = FontSet.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"), log);
            using var textures = new TextureCache(new RaylibGlyphRasterizer(fonts), log);
            var renderer = new RaylibRenderer(textures, fonts);
            var input = new RaylibInputSource();
            string? unhooked = input.Hook();
            if (trace != null) trace.Inner = input;
            // With --autoplay the bot's scripted pointer is the game's only input; the mouse is ignored.
            var scripted = options.Autoplay ? new ScriptedInputSource() : null;
            var device = new DesktopDeviceServices(dataDir, log);
            var context = KadroApp.CreateContext(new KadroAppOptions
            {
                Seed = options.Seed ?? Environment.TickCount,
                Preferences = new JsonFilePreferenceStore(dataDir, log),
                Log = log,
                Device = device,
                Input = scripted ?? trace ?? (IInputSource)input,
                Audio = audio,
                DataDirectory = dataDir,
                RemoteConfigSource = options.RemoteConfig,
                ShowDebugOverlay = options.DebugOverlay,
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                // A fixed frame count is a repeatable run: worker-thread services must land at the same frame.
                InlineServices = options.Frames != null,
            });
            if (unhooked != null) context.Log.Debug($"Mouse events are sampled once per frame: {unhooked}");
            var bot = scripted == null ? null : new AutoPlayer(context, scripted);
            var host = new DesktopHost(options, context, input, device, closeSignal, bot);
            host.Loop(renderer);
            return host._screenshotFailed ? 1 : 0;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            DesktopWindow.Placement.Save(dataDir, log);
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
                continue;
            }

            int steps = frames != null ? 1 : stepper.Advance(Raylib.GetFrameTime());
            // Each step also gives the audio backend its update.
            for (int i = 0; i < steps; i++) SafeStep(driveBot: true);

            rendered++;
            bool last = frames != null && rendered >= frames.Value;
            Render(renderer, last && _options.ScreenshotPath != null);
            if (last) break;
        }

        // Without --frames the last frame is whatever was on screen when closing began.
        if (frames == null && _options.ScreenshotPath != null) Render(renderer, capture: true);
        Close();
    }

    private void Render(RaylibRenderer renderer, bool capture)
    {
        _collector.Collect(_context, _drawList);
        _context.UI.CollectDrawables(_drawList);
        renderer.Draw(_drawList, capture ? () => SaveScreenshot(_options.ScreenshotPath!) : null);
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
        DesktopWindow.Track();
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
