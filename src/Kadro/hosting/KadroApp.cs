using Kadro.Engine;
using Kadro.Services.Ads;
using Kadro.Services.Analytics;
using Kadro.Services.CrashReport;
using Kadro.Services.Firebase;
using Kadro.Services.RemoteConfig;

namespace Kadro;

/// <summary>Everything a host chooses when it starts the game.</summary>
public sealed class KadroAppOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public IPreferenceStore? Preferences { get; init; }
    public ILogSink? Log { get; init; }

    /// <summary>
    /// The crash report the host already writes to (so its own lines and the engine's reach the same
    /// <c>crash.log</c>); null: one is made for <see cref="DataDirectory"/>, forwarding to <see cref="Log"/>.
    /// </summary>
    public CrashReportService? CrashReport { get; init; }
    public IDeviceServices? Device { get; init; }
    public IInputSource? Input { get; init; }
    public IKeyboardSource? Keyboard { get; init; }
    public IAudioBackend? Audio { get; init; }

    /// <summary>Overrides of text resources (tests); the embedded resources are the fallback.</summary>
    public ITextResources? Resources { get; init; }

    /// <summary>Where the outside-service stand-ins keep their files; null keeps them in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where files that can be made again go (the sound cache); null: the data directory.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Where the remote-configuration stand-in reads its values; null: remote_config.json in the data directory, if any.</summary>
    public RemoteConfigSource? RemoteConfigSource { get; init; }

    /// <summary>
    /// The outside-service stand-ins that finish on worker threads (the services' dependency check, the
    /// remote fetch) finish inline instead, so their results reach the game at the same frame in every
    /// run: with a seed and a fixed step, a run repeats exactly. The remote fetch then holds up its
    /// frame until the source has been read.
    /// </summary>
    public bool InlineServices { get; init; }

    /// <summary>Signalled when the host is asked to close: a frame waiting on an inline service stops waiting.</summary>
    public CancellationToken CloseRequested { get; init; }

    /// <summary>
    /// How the ad networks, the consent service and the store behave; null: the data directory's
    /// ad_networks.json when there is one, else the play defaults.
    /// </summary>
    public AdSdkSettings? AdSettings { get; init; }

    /// <summary>Shows the spawner's debug overlay (turn count, difficulty, best-fit piece, slot groups).</summary>
    public bool ShowDebugOverlay { get; init; }

    /// <summary>A screen to open once play has begun (one of <see cref="PopupPreview.Names"/>), for looking at it.</summary>
    public string? OpenPopup { get; init; }

    /// <summary>
    /// The sound clips are read from the data directory's cache (or made) on a worker thread after the first
    /// frame, instead of while the scene is built; the game is silent until they arrive. Off by default, so
    /// headless runs hear every sound from the first frame.
    /// </summary>
    public bool SoundsInBackground { get; init; }

    /// <summary>Where finished matches are kept; null: nowhere (a throwaway or headless game).</summary>
    public HistoryDatabase? History { get; init; }

    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
}

/// <summary>Creates a game context with the game's scenes registered, the same way for every host.</summary>
public static class KadroApp
{
    /// <summary>The game's embedded text resources.</summary>
    public static ITextResources EmbeddedResources { get; } =
        new EmbeddedTextResources(typeof(KadroApp).Assembly, "Kadro.resources.");

    public static GameContext CreateContext(KadroAppOptions options)
    {
        var context = new GameContext(new GameContextOptions
        {
            Seed = options.Seed,
            Preferences = options.Preferences,
            Log = options.Log,
            Device = options.Device,
            Input = options.Input,
            Keyboard = options.Keyboard,
            Audio = options.Audio,
            Resources = options.Resources ?? EmbeddedResources,
        });
        context.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        // The scene builder reads the host's choices for the scene from here.
        context.Services.Set(new SceneOptions(options.ShowDebugOverlay, options.DataDirectory, options.OpenPopup));

        if (options.History != null) context.Services.Set(options.History);
        context.Services.Set(new SoundLoading(options.SoundsInBackground, options.CacheDirectory ?? options.DataDirectory));
        ReportingServices.Register(context, options.DataDirectory);
        PlatformServices.Install(context, options.DataDirectory, options.CrashReport);
        FirebaseCore.For(context).CompleteInline = options.InlineServices;
        RemoteConfigService.Register(context, new RemoteConfigSettings
        {
            Source = options.RemoteConfigSource ?? Kadro.Services.RemoteConfig.RemoteConfigSource.ForDataDirectory(options.DataDirectory),
            CompleteInline = options.InlineServices,
            StopInlineWait = options.CloseRequested,
        });
        // Repeatable runs count the networks' delays on the game's clock and answer between frames.
        AdServices.Register(context, options.AdSettings ?? AdSdkSettings.ForDataDirectory(options.DataDirectory, context.Log),
            options.DataDirectory, inline: options.InlineServices, seed: options.Seed);
        context.Scenes.Register(SceneNames.Preload, BuildPreload);
        context.Scenes.Register(SceneNames.GamePlay, GameSceneBuilder.Build);
        return context;
    }

    /// <summary>Loads the first scene; the game scene follows at the end of the first frame.</summary>
    public static void Start(GameContext context)
    {
        context.MakeCurrent();
        context.Scenes.LoadNow(SceneNames.Preload);
    }

    private static void BuildPreload(Scene scene) => scene.Root.CreateChild("Preload").AddComponent<Preload>();
}
