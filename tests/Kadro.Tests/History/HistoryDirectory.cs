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
