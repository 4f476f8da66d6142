namespace Kadro.Desktop;

/// <summary>
/// One running game per data directory: each writes its whole state on close, so two on one directory
/// would silently undo each other's progress. The lock is the system's own lock on an open file
/// (<see cref="FileName"/>, held open with no sharing), so the system releases it when the process
/// ends in any way, a kill included; a stale file never keeps the directory locked.
/// </summary>
internal sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "kadro.lock";

    // What the runtime reports for a lock someone else holds: Windows' sharing and lock violations,
    // and EWOULDBLOCK from the POSIX lock call (11 on Linux, 35 on macOS).
    private const int SharingViolation = 32;
    private const int LockViolation = 33;
    private static readonly int WouldBlock = OperatingSystem.IsMacOS() ? 35 : 11;

    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) => _file = file;

    /// <summary>Takes the directory's lock, or returns null with a one-line <paramref name="error"/>.</summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory, out string? error)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = null;
            return new DataDirectoryLock(file);
        }
        catch (IOException e) when (e.HResult == WouldBlock || (e.HResult & 0xFFFF) is SharingViolation or LockViolation)
        {
            error = $"{CommandLine.ProgramName}: another Kadro is already running on the data directory '{dataDirectory}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{CommandLine.ProgramName}: cannot lock the data directory '{dataDirectory}' ({path}): {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
