using BenchmarkDotNet.Attributes;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>
/// What the frame pays for the save that follows every completed placement: a preference store the size
/// of a played game's (its board and tray documents among some sixty values) taking its values and
/// handing them to its worker. The write and its flush to the disk happen on the worker, off the frame;
/// the last benchmark is that whole write, for comparison.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string _dir = null!;
    private JsonFilePreferenceStore _background = null!;
    private JsonFilePreferenceStore _inline = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kadro-bench-save-").FullName;
        _background = Filled(new JsonFilePreferenceStore(Path.Combine(_dir, "a"), new MemoryLogSink()) { WritesInBackground = true });
        _inline = Filled(new JsonFilePreferenceStore(Path.Combine(_dir, "b"), new MemoryLogSink()));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _background.Flush();
        Directory.Delete(_dir, recursive: true);
    }

    private static JsonFilePreferenceStore Filled(JsonFilePreferenceStore store)
    {
        for (int i = 0; i < 50; i++) store.SetInt("prefs_value_" + i, i * 37);
        for (int i = 0; i < 8; i++) store.SetFloat("prefs_float_" + i, i * 0.37f);
        // A board of some sixty filled cells and a tray of three pieces, as the game writes them.
        var cells = string.Join(",", Enumerable.Range(0, 60).Select(i => $"{{\"coordX\":{i % 10},\"coordY\":{i / 10},\"type\":{i % 7},\"containStar\":false}}"));
        store.SetString("prefs_board_saved_data", "{\"grid\":[" + cells + "]}");
        store.SetString("prefs_block_saved_data", new string('x', 900));
        return store;
    }

    /// <summary>The frame's part: values taken and handed to the worker (one write in flight, the newest waiting).</summary>
    [Benchmark(Baseline = true)]
    public void SaveOffTheFrame()
    {
        _background.SetInt("prefs_last_score", Environment.TickCount);
        _background.Save();
    }

    /// <summary>The whole atomic write with its flush to the disk, as the worker does it.</summary>
    [Benchmark]
    public void WholeWrite()
    {
        _inline.SetInt("prefs_last_score", Environment.TickCount);
        _inline.Save();
    }
}
