using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

/// <summary>A fresh directory under the temp folder, removed again.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kadro-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class Contexts
{
    /// <summary>A context with one empty scene loaded, current on the calling thread.</summary>
    public static GameContext WithScene(string scene = "s", MemoryLogSink? log = null)
    {
        var ctx = new GameContext(new GameContextOptions { Seed = 1, Log = log ?? new MemoryLogSink() });
        ctx.Scenes.Register(scene, _ => { });
        ctx.Scenes.Register("other", _ => { });
        ctx.Scenes.LoadNow(scene);
        return ctx;
    }
}
