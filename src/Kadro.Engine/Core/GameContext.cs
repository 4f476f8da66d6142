namespace Kadro.Engine;

/// <summary>Everything a context is built from; tests and the desktop host fill it differently.</summary>
public sealed class GameContextOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public IPreferenceStore? Preferences { get; init; }
    public ILogSink? Log { get; init; }
    public ITextResources? Resources { get; init; }
    public IDeviceServices? Device { get; init; }
    public IInputSource? Input { get; init; }
    public IKeyboardSource? Keyboard { get; init; }
    public IAudioBackend? Audio { get; init; }
}

/// <summary>
/// Owns one running game: scenes, clocks, tasks, tweens, pool, store, random source, input,
/// audio, device and outside services. Game code that needs "global" access reaches it through
/// <see cref="Current"/>, which is set on the calling thread while the context is stepped, so
/// several contexts (parallel tests) never see each other.
///
/// Frame order of <see cref="Step"/> (fixed):
/// 1. main-thread queue; 2. input poll (pointer, then keyboard, then gamepad) and UI event dispatch; 3. focus/pause notifications;
/// 4. first-frame and frame steps; 5. tasks; 6. tweens, then the audio backend's update; 7. after-layout steps;
/// 8. end-of-frame tasks; 9. destroyed components dropped and a requested scene load applied.
/// Drawing is the host's, after the step.
/// </summary>
public sealed class GameContext
{
    [ThreadStatic] private static GameContext? s_current;

    private readonly Queue<(bool IsFocus, bool Value)> _appEvents = new();

    public GameContext(GameContextOptions? options = null)
    {
        options ??= new GameContextOptions();
        Log = options.Log ?? new MemoryLogSink();
        Clock = new Clock();
        Random = new GameRandom(options.Seed);
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Resources = options.Resources ?? new OverlayTextResources();
        Device = options.Device ?? new RecordingDeviceServices();
        MainThread = new MainThreadQueue(Log);
        Components = new ComponentRegistry();
        Scenes = new SceneManager(this);
        Tasks = new TaskRunner(this);
        Tweens = new TweenManager(this);
        Pool = new ObjectPool(this);
        Input = new InputSystem(this, options.Input ?? new ScriptedInputSource());
        Keyboard = new KeyboardSystem(options.Keyboard ?? new KeyPressQueue());
        Audio = new AudioSystem(options.Audio ?? new RecordingAudioBackend());
        Services = new ServiceRegistry();
        UI = new UISystem(this);
        Physics = new Physics2D();
        s_current = this;
    }

    /// <summary>The context being stepped on this thread (or the last one entered).</summary>
    public static GameContext Current => s_current ?? throw new InvalidOperationException("No game context is active on this thread.");

    public static bool HasCurrent => s_current != null;

    public ILogSink Log { get; }
    public Clock Clock { get; }
    public GameRandom Random { get; }
    public IPreferenceStore Preferences { get; }
    public ITextResources Resources { get; }
    public IDeviceServices Device { get; }
    public MainThreadQueue MainThread { get; }
    public ComponentRegistry Components { get; }
    public SceneManager Scenes { get; }
    public TaskRunner Tasks { get; }
    public TweenManager Tweens { get; }
    public ObjectPool Pool { get; }
    public InputSystem Input { get; }
    public KeyboardSystem Keyboard { get; }

    /// <summary>The gamepad; a host that reads one sets its source.</summary>
    public GamepadSystem Gamepad { get; } = new();
    public AudioSystem Audio { get; }
    public ServiceRegistry Services { get; }
    public UISystem UI { get; }
    public Physics2D Physics { get; }

    /// <summary>The camera drawing the world (the first one created, unless set).</summary>
    public Camera2D? MainCamera { get; set; }

    /// <summary>Screen size in pixels as the host reports it (the window's, or the harness's).</summary>
    public int ScreenWidth { get; private set; } = 720;

    public int ScreenHeight { get; private set; } = 1280;

    /// <summary>Raised after the screen size changes (window resize).</summary>
    public event Action? ScreenResized;

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    internal bool InFrame { get; private set; }

    /// <summary>Makes this the current context of the calling thread.</summary>
    public void MakeCurrent() => s_current = this;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke();
    }

    /// <summary>Queues a focus change, delivered in the next frame's notification phase.</summary>
    public void QueueFocus(bool hasFocus) => _appEvents.Enqueue((true, hasFocus));

    /// <summary>Queues a pause change, delivered in the next frame's notification phase.</summary>
    public void QueuePause(bool paused) => _appEvents.Enqueue((false, paused));

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Where the game asked the host to save a picture of the screen, until the host takes it.</summary>
    public string? PendingScreenshot { get; private set; }

    /// <summary>Asks the host to write the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => PendingScreenshot = path;

    /// <summary>The host takes the request it is about to fulfil (null when there is none).</summary>
    public string? TakeScreenshotRequest()
    {
        var path = PendingScreenshot;
        PendingScreenshot = null;
        return path;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds (see the class notes for the order).</summary>
    public void Step(float deltaSeconds)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            Clock.Advance(deltaSeconds);
            MainThread.Drain();
            Input.Poll();
            Keyboard.Poll();
            Gamepad.Poll();
            UI.DispatchInput();
            while (_appEvents.Count > 0)
            {
                var (isFocus, value) = _appEvents.Dequeue();
                if (isFocus)
                {
                    HasFocus = value;
                    Components.DispatchFocus(value);
                }
                else
                {
                    IsPaused = value;
                    Components.DispatchPause(value);
                }
            }

            Components.ApplyPending();
            Components.RunFirstFrameAndFrame();
            Tasks.StepFrame();
            Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            Audio.Update();
            Components.RunAfterLayout();
            Tasks.StepEndOfFrame();
            Components.Compact();
        }
        finally
        {
            InFrame = false;
        }

        Scenes.ApplyPending();
    }
}
