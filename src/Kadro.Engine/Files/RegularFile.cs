using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kadro.Engine;

/// <summary>The path names something other than a plain file (a directory, a FIFO, a device, a socket).</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, string what, string? outcome = null) : base($"{path} is {what}, not a regular file{outcome}")
    {
        Path = path;
        What = what;
    }

    public string Path { get; }

    /// <summary>What is there instead ("a FIFO", "a directory", ...).</summary>
    public string What { get; }
}

/// <summary>The file holds more than the reader accepts.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long maxBytes) : base($"{path} is larger than {maxBytes} bytes") { }
}

/// <summary>
/// Reads files the player or anyone else may have replaced with something hostile: only a regular file
/// is read, and it is opened without blocking, so a FIFO or a device in its place is refused at once
/// instead of hanging the reader (a plain open of a FIFO waits for a writer forever).
/// </summary>
public static class RegularFile
{
    private const int SIfmt = 0xF000;
    private const int SIfreg = 0x8000;
    private const int SIfdir = 0x4000;
    private const int SIfifo = 0x1000;
    private const int SIfchr = 0x2000;
    private const int SIfblk = 0x6000;
    private const int SIfsock = 0xC000;

    /// <summary>The whole file, at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">nothing is at the path.</exception>
    /// <exception cref="NotRegularFileException">something other than a regular file is.</exception>
    /// <exception cref="FileTooLargeException">the file is larger than allowed.</exception>
    /// <exception cref="UnauthorizedAccessException">the file may not be read.</exception>
    /// <exception cref="IOException">any other failure to read it.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes = long.MaxValue)
    {
        using var handle = OpenRead(path);
        // A file that says it is too large is refused before a byte is read; the loop still holds one that grows.
        if (RandomAccess.GetLength(handle) > maxBytes) throw new FileTooLargeException(path, maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        long offset = 0;
        while (true)
        {
            int n = RandomAccess.Read(handle, chunk, offset);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) throw new FileTooLargeException(path, maxBytes);
            buffer.Write(chunk, 0, n);
            offset += n;
        }
    }

    /// <summary>
    /// What occupies the path when it is not a regular file ("a directory", "a symbolic link", "a FIFO",
    /// ...); null when nothing is there or a regular file is. For writers that must not replace such a thing.
    /// </summary>
    public static string? NonRegularKind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a symbolic link";
        if (Directory.Exists(path)) return "a directory";
        if (!info.Exists) return null;
        try
        {
            using var handle = OpenRead(path);
            return null;
        }
        catch (NotRegularFileException ex)
        {
            return ex.What;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A regular file we may not read is still a regular file to replace.
            return null;
        }
    }

    private static SafeFileHandle OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            if (Directory.Exists(path)) throw new NotRegularFileException(path, "a directory");
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (File.GetAttributes(path).HasFlag(FileAttributes.Device)) throw new NotRegularFileException(path, "a device");
            return handle;
        }

        bool linux = OperatingSystem.IsLinux();
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY (a terminal opened to be looked at must not become ours).
        int flags = linux ? 0x800 | 0x80000 | 0x100 : 0x4 | 0x1000000 | 0x20000;
        int fd = Native.open(path, flags);
        if (fd < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        var opened = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int type = FileType(opened, linux);
            if (type != SIfreg) throw new NotRegularFileException(path, Describe(type));
            return opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    /// <summary>What an open handle is when not a regular file ("a FIFO", ...); null for a regular file.</summary>
    internal static string? KindOf(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        int type = FileType(handle, OperatingSystem.IsLinux());
        return type == SIfreg ? null : Describe(type);
    }

    private static Exception OpenFailure(string path, int errno) => errno switch
    {
        2 => new FileNotFoundException($"{path} does not exist", path),
        1 or 13 => new UnauthorizedAccessException($"{path} may not be read ({Marshal.GetPInvokeErrorMessage(errno)})"),
        20 => new DirectoryNotFoundException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
        _ => new IOException($"{path} could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    private static int FileType(SafeFileHandle handle, bool linux)
    {
        int fd = (int)handle.DangerousGetHandle();
        var buffer = new byte[256];
        try
        {
            // statx has one layout on every Linux architecture (stx_mode at 28); the macOS 64-bit-inode
            // stat keeps st_mode at 4. Both are 16-bit.
            int result = linux
                ? Native.statx(fd, "", 0x1000 /* AT_EMPTY_PATH */, 0x1 /* STATX_TYPE */, buffer)
                : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Native.fstat_inode64(fd, buffer) : Native.fstat(fd, buffer);
            if (result == 0) return BitConverter.ToUInt16(buffer, linux ? 28 : 4) & SIfmt;
        }
        catch (EntryPointNotFoundException)
        {
            // An old C library: fall back to asking whether the handle can seek, which a FIFO, socket or terminal cannot.
        }

        return Native.lseek(fd, 0, 2 /* SEEK_END */) >= 0 ? SIfreg : SIfifo;
    }

    private static string Describe(int type) => type switch
    {
        SIfdir => "a directory",
        SIfifo => "a FIFO",
        SIfchr => "a character device",
        SIfblk => "a block device",
        SIfsock => "a socket",
        _ => "a special file",
    };

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int fstat(int fd, byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        public static extern int fstat_inode64(int fd, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern long lseek(int fd, long offset, int whence);
    }
}
