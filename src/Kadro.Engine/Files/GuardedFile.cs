using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kadro.Engine;

/// <summary>
/// The one door through which the game reads and writes its files (prefs.json keeps its own store).
/// Inputs come only from regular files within a size limit, so a FIFO, a device, a link to /dev/zero or
/// a huge file costs one logged line instead of a hang or all the memory. Outputs are written to a
/// temporary file with an unpredictable name beside the target and renamed over it, so a kill leaves
/// the old file or the new one and a planted link is replaced, never written through; a target that is
/// a link, a device, a FIFO or a directory is refused.
/// </summary>
public static class GuardedFile
{
    /// <summary>The most a settings document (JSON the player may edit) may hold.</summary>
    public const long SettingsLimit = 1 << 20;

    private const string TempSuffix = ".tmp";

    /// <summary>The file's bytes, or null when nothing is there (silently) or it cannot be used (one logged line).</summary>
    /// <param name="what">what the file is, for the line ("Window placement").</param>
    /// <param name="fallback">what happens instead ("the window opens at its default place").</param>
    public static byte[]? ReadBytes(string path, long maxBytes, ILogSink log, string what, string fallback)
    {
        try
        {
            return RegularFile.ReadAllBytes(path, maxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{what} in {path} could not be read ({ex.Message}); {fallback}.");
            return null;
        }
    }

    /// <summary>As <see cref="ReadBytes"/>, decoded as strict UTF-8 (a leading byte-order mark is dropped).</summary>
    public static string? ReadText(string path, long maxBytes, ILogSink log, string what, string fallback)
    {
        var bytes = ReadBytes(path, maxBytes, log, what, fallback);
        if (bytes == null) return null;
        try
        {
            return DecodeUtf8(bytes);
        }
        catch (DecoderFallbackException)
        {
            log.Error($"{what} in {path} could not be read (it is not UTF-8 text); {fallback}.");
            return null;
        }
    }

    /// <summary>Strict UTF-8 text of the bytes, without a leading byte-order mark.</summary>
    /// <exception cref="DecoderFallbackException">the bytes are not UTF-8.</exception>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream (its directory
    /// is created). <paramref name="durable"/> flushes the bytes to the disk before the rename.
    /// </summary>
    /// <exception cref="NotRegularFileException">the target is a link, a device, a FIFO or a directory.</exception>
    /// <exception cref="IOException">the file could not be written; the old one is left as it was.</exception>
    public static void Write(string path, Action<Stream> write, bool durable = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        if (RegularFile.NonRegularKind(full) is { } kind) throw new NotRegularFileException(path, kind, "; it is left as it is");
        var temp = TempPathFor(full);
        try
        {
            // CreateNew: a name planted in the meantime (even a link) makes this fail instead of being followed.
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                write(file);
                file.Flush(flushToDisk: durable);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>As <see cref="Write(string, Action{Stream}, bool)"/> with the bytes given.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool durable = false)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy), durable);
    }

    /// <summary>Writes as <see cref="Write(string, Action{Stream}, bool)"/>; on failure one logged line and false.</summary>
    public static bool TryWrite(string path, Action<Stream> write, ILogSink log, string what, bool durable = false)
    {
        try
        {
            Write(path, write, durable);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"{what} could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Opens a log file for appending, creating it. A link, a FIFO, a device or a directory there is refused
    /// without blocking and without writing through it.
    /// </summary>
    /// <exception cref="NotRegularFileException">something other than a regular file is there.</exception>
    public static FileStream OpenAppend(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsLinux())
        {
            if (RegularFile.NonRegularKind(path) is { } kind) throw new NotRegularFileException(path, kind);
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        // O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC | O_NOCTTY
        var handle = OpenNative(path, 0x1 | 0x40 | 0x400 | 0x800 | 0x20000 | 0x80000 | 0x100, 0x1A4);
        if (RegularFile.KindOf(handle) is { } what)
        {
            handle.Dispose();
            throw new NotRegularFileException(path, what);
        }

        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }

    /// <summary>
    /// Opens a stream target that may be a FIFO (a reader at the other end) or a regular file, without
    /// blocking: a FIFO nobody reads fails at once, and every later write fails instead of waiting when the
    /// reader falls behind. A link, a device or a directory is refused.
    /// </summary>
    public static SafeFileHandle OpenStreamTarget(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsLinux())
        {
            if (RegularFile.NonRegularKind(path) is { } kind) throw new NotRegularFileException(path, kind);
            return File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        if (Directory.Exists(path)) throw new NotRegularFileException(path, "a directory");
        var handle = OpenNative(path, 0x1 | 0x40 | 0x400 | 0x800 | 0x20000 | 0x80000 | 0x100, 0x1A4);
        if (RegularFile.KindOf(handle) is { } what && what != "a FIFO")
        {
            handle.Dispose();
            throw new NotRegularFileException(path, what);
        }

        return handle;
    }

    /// <summary>Writes all of the bytes to a handle from <see cref="OpenStreamTarget"/>; false when the reader is gone or full.</summary>
    public static bool TryWriteStream(SafeFileHandle handle, ReadOnlySpan<byte> bytes, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                RandomAccess.Write(handle, bytes, RandomAccess.GetLength(handle));
                return true;
            }
            catch (IOException ex)
            {
                why = ex.Message;
                return false;
            }
        }

        while (bytes.Length > 0)
        {
            long n = Native.write((int)handle.DangerousGetHandle(), ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 4) continue; // EINTR
                why = errno == 11 ? "the reader is not keeping up" : errno == 32 ? "the reader has gone" : Marshal.GetPInvokeErrorMessage(errno);
                return false;
            }

            bytes = bytes[(int)n..];
        }

        return true;
    }

    /// <summary>
    /// Removes what a killed run left in <paramref name="directory"/>: the temporary files of this door's
    /// writes and the fixed-name ones of earlier versions (<c>NAME.tmp</c>). Call it only while holding the
    /// directory's lock, so no running game's write is taken away. Returns the names removed.
    /// </summary>
    public static IReadOnlyList<string> SweepTemporaries(string directory, ILogSink log)
    {
        var removed = new List<string>();
        IEnumerable<string> names;
        try
        {
            names = Directory.EnumerateFiles(directory, "*" + TempSuffix).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return removed;
        }

        foreach (var path in names)
        {
            if (RegularFile.NonRegularKind(path) != null) continue;
            try
            {
                File.Delete(path);
                removed.Add(Path.GetFileName(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"A leftover temporary file {path} could not be removed: {ex.Message}");
            }
        }

        if (removed.Count > 0) log.Debug($"Removed what an interrupted run left in {directory}: {string.Join(", ", removed)}");
        return removed;
    }

    /// <summary>The temporary name a write of <paramref name="fullPath"/> goes through: hidden, unpredictable, same directory.</summary>
    public static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + Path.GetRandomFileName() + TempSuffix);

    private static SafeFileHandle OpenNative(string path, int flags, int mode)
    {
        int fd = Native.open(path, flags, mode);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        throw errno switch
        {
            40 => new NotRegularFileException(path, "a symbolic link"), // ELOOP under O_NOFOLLOW
            6 => new NotRegularFileException(path, "a FIFO nobody reads"), // ENXIO
            21 => new NotRegularFileException(path, "a directory"),
            1 or 13 => new UnauthorizedAccessException($"{path} may not be written ({Marshal.GetPInvokeErrorMessage(errno)})"),
            _ => new IOException($"{path} could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
        };
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The sweep at the next start removes it.
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern long write(int fd, ref byte buffer, long count);
    }
}
