using Kadro.Engine;

namespace Kadro.Tests.Screens;

/// <summary>The screens scene with the popups built as the game builds them, rewarded videos that can be shown, and the game's clips.</summary>
internal sealed class PopupScene
{
    public PopupScene(MemoryPreferenceStore? preferences = null)
    {
        Screens = new ScreensScene(preferences: preferences);
        var sound = Screens.Context.Components.Find<SoundManager>()!;
        GameSounds.Install(sound, sound.Node);
        Sound = sound;
        Popups = UIScreens.BuildPopups(Screens.Root, Screens.Host, Ads, Screens.Set.WaitingScreen);
        Screens.Step();
    }

    public ScreensScene Screens { get; }
    public SoundManager Sound { get; }
    public FakeRewardedVideos Ads { get; } = new();
    public PopupSet Popups { get; }
    public GameContext Context => Screens.Context;
    public RecordingAudioBackend Audio => Screens.Audio;
    public RecordingHost Host => Screens.Host;

    public void Step(int frames = 1) => Screens.Step(frames);

    public void StepSeconds(float seconds) => Screens.StepSeconds(seconds);

    public int Played(string clip) => Audio.CountPlayed(clip);

    /// <summary>The video's outcome arrives, as from an ad manager that had a rewarded video.</summary>
    public void ReportVideo(bool rewarded) => Ads.Report(rewarded);

    /// <summary>Taps the button named <paramref name="name"/> under the node.</summary>
    public void Tap(Node under, string name) => Screens.Tap(under.FindDeep(name)!.GetComponent<RectNode>()!);
}

/// <summary>Rewarded videos that are always ready: a request is counted, and the test says when the outcome arrives.</summary>
internal sealed class FakeRewardedVideos : IRewardedVideos
{
    public int Requests { get; private set; }

    public bool Loaded { get; set; } = true;

    public bool IsRewardedVideoLoaded() => Loaded;

    public event Action<bool>? onWatchVideoReward;

    public void ShowRewardedVideo() => Requests++;

    public int Subscribers => onWatchVideoReward?.GetInvocationList().Length ?? 0;

    public void Report(bool rewarded) => onWatchVideoReward?.Invoke(rewarded);
}
