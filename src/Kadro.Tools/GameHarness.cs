using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Headless host: the real game scenes with recording backends, an in-memory store, a seed and a
/// fixed 1/60 s step. Tests, benchmarks and tools drive it frame by frame and touch it at world points.
/// </summary>
public sealed class GameHarness
{
    public const float FrameStep = 1f / 60f;

    /// <param name="repeatable">
    /// The outside-service stand-ins finish inline (<see cref="KadroAppOptions.InlineServices"/>), so two
    /// harnesses with the same seed and the same inputs reach the same state at the same frame. On by
    /// default; off lets them answer from worker threads, as they do in play.
    /// </param>
    /// <param name="adSettings">
    /// How the ad networks behave; by default they answer every load with "no fill" and ask no consent
    /// (<see cref="Kadro.Services.Ads.AdSdkSettings.Unfilled"/>), so play is never covered by an ad.
    /// </param>
    public GameHarness(int seed = 1, MemoryPreferenceStore? preferences = null, ITextResources? resources = null,
        int screenWidth = 720, int screenHeight = 1280, bool start = true, bool repeatable = true,
        Kadro.Services.Ads.AdSdkSettings? adSettings = null, HistoryDatabase? history = null,
        Func<IInputSource, IKeyboardSource, (IInputSource Pointer, IKeyboardSource Keys)>? sources = null)
    {
        Preferences = preferences ?? new MemoryPreferenceStore();
        Log = new MemoryLogSink();
        Device = new RecordingDeviceServices();
        Input = new ScriptedInputSource();
        Keys = new KeyPressQueue();
        Audio = new RecordingAudioBackend();
        // What the game reads may sit in front of the scripted pointer and keys (a replay's recorder or its playback).
        var (pointer, keys) = sources?.Invoke(Input, Keys) ?? (Input, Keys);
        Context = KadroApp.CreateContext(new KadroAppOptions
        {
            Seed = seed,
            Preferences = Preferences,
            Log = Log,
            Device = Device,
            Input = pointer,
            Keyboard = keys,
            Audio = Audio,
            Resources = resources,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            InlineServices = repeatable,
            AdSettings = adSettings ?? Kadro.Services.Ads.AdSdkSettings.Unfilled,
            History = history,
        });
        if (start) KadroApp.Start(Context);
    }

    public GameContext Context { get; }
    public MemoryPreferenceStore Preferences { get; }
    public MemoryLogSink Log { get; }
    public RecordingDeviceServices Device { get; }
    public ScriptedInputSource Input { get; }

    /// <summary>The keyboard: presses queued here reach the game in the next frame.</summary>
    public KeyPressQueue Keys { get; }
    public RecordingAudioBackend Audio { get; }

    public Scene? Scene => Context.Scenes.Active;

    public T? Find<T>() where T : class => Context.Components.Find<T>(includeInactive: true);

    /// <summary>When set, the bot moves the pointer before every frame.</summary>
    public AutoPlayer? Bot { get; private set; }

    /// <summary>Lets the bot play through the real input path from now on.</summary>
    public AutoPlayer EnableBot() => Bot ??= new AutoPlayer(Context, Input);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Bot?.BeforeFrame();
            Context.Step(FrameStep);
        }
    }

    /// <summary>Steps whole frames until at least the given seconds of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }

        return condition();
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Context.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        return cam.WorldToScreen(new Vector3(world, 0));
    }

    /// <summary>Puts the finger down at a world point (takes effect in the next frame).</summary>
    public void Press(Vector2 world) => Input.Press(WorldToScreen(world));

    public void DragTo(Vector2 world) => Input.MoveTo(WorldToScreen(world));

    public void Release() => Input.Release();

    /// <summary>Press, move in small steps to the target, release, stepping frames in between.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            DragTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }

        Release();
        Step();
    }

    /// <summary>Press and release at the same point (a tap).</summary>
    public void Tap(Vector2 world)
    {
        Press(world);
        Step();
        Release();
        Step();
    }

    /// <summary>Taps at a screen point in pixels (for UI buttons).</summary>
    public void TapScreen(Vector2 screen)
    {
        Input.Press(screen);
        Step();
        Input.Release();
        Step();
    }

    /// <summary>A focus loss as the desktop reports it (window deactivated or closed).</summary>
    public void LoseFocus()
    {
        Context.QueueFocus(false);
        Step();
    }

    public void GainFocus()
    {
        Context.QueueFocus(true);
        Step();
    }
}
