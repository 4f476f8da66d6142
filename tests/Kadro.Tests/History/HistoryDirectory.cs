using Kadro.Engine;
using Microsoft.Data.Sqlite;

namespace Kadro.Tests.History;

/// <summary>A temporary data directory for a test's real history file, removed afterwards.</summary>
public abstract class HistoryDirectory : IDisposable
{
    protected DirectoryInfo Dir { get; } = Directory.CreateTempSubdirectory("kadro-history-");

    protected string DbPath => Path.Combine(Dir.FullName, HistoryDatabase.FileName);

    public virtual void Dispose()
    {
        // Nothing may keep the file open while it is deleted.
        SqliteConnection.ClearAllPools();
        Dir.Delete(recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A seeded bot's first match, played headless to its loss with its replay recorded into a history.</summary>
public static class RecordedLoss
{
    public static void Play(HistoryDatabase history, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        ReplayRecorder? recorder = null;
        var h = new GameHarness(seed, prefs, start: false, history: history, sources: (pointer, keys) =>
        {
            recorder = new ReplayRecorder(pointer, keys);
            return (recorder, recorder);
        });
        recorder!.Start = new ReplayDocument { Seed = seed, PrefInts = new Dictionary<string, int>(prefs.IntValues) };
        h.Context.Services.Set(recorder);
        KadroApp.Start(h.Context);
        h.EnableBot();
        Assert.True(h.StepUntil(() => h.Find<GameManager>()?.pState == GameState.Lose, 60 * 60 * 10), "the bot never lost");
        // The lose task starts on the next step and keeps the match there.
        h.Step(2);
        history.Flush();
    }
}
