using Kadro.Engine;
using Kadro.Services.Firebase;
using Kadro.Services.RemoteConfig;

namespace Kadro.Tests.Spawning;

/// <summary>A context with one empty scene and the game's resources, current on the calling thread.</summary>
internal sealed class SpawningContext
{
    public SpawningContext(int seed = 1, ITextResources? resources = null, MemoryPreferenceStore? prefs = null)
    {
        Resources = resources ?? new OverlayTextResources(KadroApp.EmbeddedResources);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Context = new GameContext(new GameContextOptions { Seed = seed, Log = Log, Resources = Resources, Preferences = Prefs });
        Context.Scenes.Register("s", _ => { });
        Context.Scenes.LoadNow("s");
    }

    public MemoryLogSink Log { get; } = new();
    public ITextResources Resources { get; }
    public MemoryPreferenceStore Prefs { get; }
    public GameContext Context { get; }

    public IEnumerable<string> Debug => Log.Lines.Where(l => l.StartsWith("D ", StringComparison.Ordinal)).Select(l => l[2..]);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Step(1f / 60f);
    }

    public RemoteConfigure AddRemoteConfigure() => Context.Scenes.CreateObject("Remote").AddComponent<RemoteConfigure>();

    /// <summary>Runs the services' dependency check to its end, so the default app exists.</summary>
    public void MakeServicesReady()
    {
        var done = FirebaseCore.For(Context).CheckAndFixDependencies(_ => { });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Step();
    }

    /// <summary>
    /// Installs the remote service on this source (none: offline). A fetch still reads it on a worker
    /// thread, but the call waits for that task, so its end is handed to the main thread by the next frame.
    /// </summary>
    public RemoteConfigService UseRemoteSource(string? source) =>
        RemoteConfigService.Register(Context, new RemoteConfigSettings
        {
            Source = source == null ? RemoteConfigSource.None : RemoteConfigSource.TryParse(source, out _)!,
            CompleteInline = true,
        });

    /// <summary>Loads the spawning tables as start-up does, stepping frames until the task ends.</summary>
    public void LoadTables(RemoteConfigure remote)
    {
        var task = Context.Tasks.Start(remote.FetchBlockSpawningDataYield(), remote);
        for (int i = 0; i < 10 && task.IsRunning; i++) Step();
        Assert.False(task.IsRunning);
    }
}
