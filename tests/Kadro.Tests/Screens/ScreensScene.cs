/*
 * Builds a game context with recording devices, scripted input and the UI screens, for tests to
 * drive without a window. The constructor does the whole assembly; after it a test calls a screen,
 * taps an element and steps. Step, StepSeconds and StepUntil all advance the context by the same
 * fixed frame, so results do not depend on the speed of the machine. RecordingHost takes the place
 * of the game behind the screens, writing requests as text into Calls and keeping the touch flag
 * apart from them.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Screens;

/// <summary>A bare scene with a camera and the screens built by <see cref="UIScreens"/>, stepped at 1/60 s.</summary>
internal sealed class ScreensScene
{
    public const float Frame = 1f / 60f;

    public ScreensScene(int screenWidth = 720, int screenHeight = 1280, MemoryPreferenceStore? preferences = null)
    {
        // Has to come before the context is created, which takes this store. The log, device,
        // input and audio have initialisers, which run before the constructor's body.
        Preferences = preferences ?? new MemoryPreferenceStore();
        Context = new GameContext(new GameContextOptions { Log = Log, Device = Device, Input = Input, Preferences = Preferences, Audio = Audio });
        Context.SetScreenSize(screenWidth, screenHeight);
        // The scene's own builder does nothing; loading it only provides an active root, on which
        // the lines below place their nodes.
        Context.Scenes.Register("Screens", _ => { });
        Context.Scenes.LoadNow("Screens");
        Root = Context.Scenes.Active!.Root;
        var cameraNode = Root.CreateChild("Camera");
        Camera = cameraNode.AddComponent<Camera2D>();
        Context.MainCamera = Camera;
        // Not handed on by reference: PopupScene finds this manager by its type through the
        // context's components.
        var sound = Root.CreateChild("Sound").AddComponent<SoundManager>();
        sound.m_SFXSource = sound.Node.AddComponent<AudioSource>();
        sound.m_ClickClip = Clip("click");
        sound.m_SpinClip = Clip("spin");
        sound.m_HighscoreClip = Clip("highscore");
        Set = UIScreens.Build(Root);
        Score = GameSceneBuilder.BuildScore(Root, Camera, Set);
        // The screens exist only after Build, so the host is attached here, before a test can
        // press anything.
        Set.Menu.m_Host = Host;
        Set.GameOver.m_Host = Host;
    }

    public GameContext Context { get; }
    public Node Root { get; }
    public Camera2D Camera { get; }
    public ScreenSet Set { get; }

    /// <summary>The score keeper the scene builder puts over these screens.</summary>
    public ScoreController Score { get; }
    public MemoryPreferenceStore Preferences { get; }
    public MemoryLogSink Log { get; } = new();
    public RecordingDeviceServices Device { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public RecordingHost Host { get; } = new();
    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>
    /// The 64 samples are all zero. Tests count plays by the clip's name, so the content does not
    /// matter.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[64]);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Step(Frame);
    }

    /// <summary>Steps until at least the given real seconds have passed since now.</summary>
    public void StepSeconds(float seconds)
    {
        // The microsecond of slack keeps rounding from adding a frame: 0.25 seconds are 15 frames,
        // and a sum of 0.24999999 would otherwise cost a sixteenth. Real time is used so that the
        // loop also ends when game time is stopped.
        double until = Context.Clock.RealTimePrecise + seconds - 1e-6;
        while (Context.Clock.RealTimePrecise < until) Context.Step(Frame);
    }

    /// <summary>Steps until the condition holds, at most the given frames; false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        // The condition is tested before each frame and once more after the last, so one that
        // already holds costs no frame and one met on the final frame still counts.
        for (int i = 0; i < maxFrames && !condition(); i++) Context.Step(Frame);
        return condition();
    }

    /// <summary>Taps the middle of a UI element.</summary>
    public void Tap(RectNode rect)
    {
        // Read at the moment of the tap, so an element that is still sliding should be given time
        // to settle first.
        var r = rect.ScreenRect;
        Input.Press(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // Press and release each get a frame of their own so that the screens see both. A tap
        // therefore also moves time on by two frames.
        Step();
        Input.Release();
        Step();
    }
}

internal sealed class RecordingHost : IScreenHost
{
    public List<string> Calls { get; } = new();
    public void ShowPausePopup() => Calls.Add("pause");
    public void ReplayAfterGameOver() => Calls.Add("replay");
    public void ShowLeaderboard() => Calls.Add("leaderboard");
    /// <summary>
    /// The cast makes the record show the member's name, as in "replay CLASSIC"; a number without a
    /// member would appear as digits.
    /// </summary>
    public void Replay(int preloadGameType) => Calls.Add("replay " + (PreloadGameType)preloadGameType);
    public void ShowRating(GUIRating.Type type) => Calls.Add("rating " + type);
    public void OpenPrivacyPolicy(string address) => Calls.Add("policy " + address);
    public void OpenStorePage(string address) => Calls.Add("store " + address);
    public void HideBanner() => Calls.Add("hide banner");
    public bool CanWatchLastMatch => false;

    public bool WatchLastMatch()
    {
        // Recorded before refusing, so a test can tell a refused request from one that was never
        // made.
        Calls.Add("watch");
        return false;
    }

    /// <summary>The touch input's flag as the popups last set it.</summary>
    public bool CanTouch { get; private set; } = true;

    /// <summary>
    /// Left out of Calls, so tests can compare that list exactly without counting touch changes.
    /// </summary>
    public void SetCanTouch(bool canTouch) => CanTouch = canTouch;
}
