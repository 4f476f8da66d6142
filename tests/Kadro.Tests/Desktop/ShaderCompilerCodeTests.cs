/*
 * Checks ShaderCompilerCode at three levels: choosing mappings from made-up smaps text,
 * recognising the library by its file name, and releasing real pages on Linux. The last test maps
 * a temporary file twice through libc, writes to one mapping only, and calls Release on this
 * process's own smaps. Its predicate matches that file alone, so no other mapping of the test
 * process is touched. ResidentKb reads the same smaps to show what stayed in memory.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

public class ShaderCompilerCodeTests
{
    /// <summary>
    /// The lines that follow a mapping's header in smaps, cut down to four. The placeholder takes
    /// the Anonymous size, which is above 0 once a private page has been written.
    /// </summary>
    private const string Fields = "Size: 8 kB\nRss: 8 kB\nAnonymous: {0} kB\nVmFlags: rd ex mr mw me\n";

    [Fact]
    public void Only_never_written_private_code_mappings_of_the_library_are_candidates()
    {
        // Each entry is a header line, then '|' and its Anonymous size in kB.
        string[] mappings =
        {
            "7f0000000000-7f0000002000 r--p 00000000 fe:01 11 /usr/lib/libLLVM-15.so.1|0",
            "7f0000002000-7f0000004000 r-xp 00002000 fe:01 11 /usr/lib/libLLVM-15.so.1|0",   // code: released
            "7f0000004000-7f0000006000 r-xp 00004000 fe:01 11 /usr/lib/libLLVM-15.so.1|4",   // a page was written: kept
            "7f0000006000-7f0000008000 r--p 00006000 fe:01 11 /usr/lib/libLLVM-15.so.1|8",   // relocated data: kept
            "7f0000008000-7f000000a000 rw-p 00008000 fe:01 11 /usr/lib/libLLVM-15.so.1|0",
            "7f000000a000-7f000000c000 r-xs 00000000 fe:01 11 /usr/lib/libLLVM-15.so.1|0",   // shared: not ours to drop
            "7f000000c000-7f000000e000 r-xp 00000000 fe:01 12 /usr/lib/dri/swrast_dri.so|0", // the renderer itself runs every frame
            "7f000000e000-7f0000010000 r-xp 00000000 00:00 0 |0",
            "7f0000010000-7f0000012000 r-xp 00000000 00:00 0 [vdso]|0",
            "7f0000012000-7f0000016000 r-xp 00000000 fe:01 13 /opt/llvm/lib/libLLVM.so.19.1 (deleted)|0",
        };
        var smaps = string.Concat(mappings.Select(m => m.Split('|')[0] + "\n" + string.Format(CultureInfo.InvariantCulture, Fields, m.Split('|')[1])));

        var found = ShaderCompilerCode.Candidates(smaps.Split('\n'), ShaderCompilerCode.IsCompilerLibrary);

        // Length is end minus start: 0x7f0000016000 - 0x7f0000012000 = 0x4000. That last mapping
        // counts although its file is marked deleted, and the results keep the order of the input.
        Assert.Equal(
            new[] { (0x7f0000002000L, 0x2000UL), (0x7f0000012000L, 0x4000UL) },
            found.Select(m => ((long)m.Start, (ulong)m.Length)));
    }

    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("/usr/lib/llvm-19/lib/libLLVM.so.19.1", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVMSPIRVLib.so.15", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", false)]
    [InlineData("/home/me/libLLVM-stuff/libc.so.6", false)]
    public void The_compiler_library_is_recognised_by_its_file_name(string path, bool expected) =>
        Assert.Equal(expected, ShaderCompilerCode.IsCompilerLibrary(path));

    [SkippableFact]
    public void Released_code_leaves_the_resident_set_and_reads_back_the_same_while_a_written_page_is_kept()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux only");
        const int pages = 16;
        int pageSize = Environment.SystemPageSize;
        var bytes = new byte[pages * pageSize];
        // The fixed seed repeats the same content each run, and random bytes make a page that came
        // back as zeros show up in the comparison.
        new Random(5).NextBytes(bytes);
        var path = Path.Combine(Path.GetTempPath(), $"kadro-code-{Guid.NewGuid():N}.so");
        File.WriteAllBytes(path, bytes);
        // 0 means not mapped yet and -1 is what mmap returns on failure; the cleanup unmaps
        // neither.
        nint clean = 0, written = 0;
        int fd = Open(path, 0);
        try
        {
            Assert.True(fd >= 0);
            clean = Map(0, (nuint)bytes.Length, ProtRead | ProtExec, MapPrivate, fd, 0);
            // As the loader does with relocations: written while writable, then made executable.
            written = Map(0, (nuint)bytes.Length, ProtRead | ProtWrite, MapPrivate, fd, 0);
            Assert.NotEqual(-1, clean);
            Assert.NotEqual(-1, written);
            // The write gives the first page a private copy, and the complement is sure to differ
            // from the file's byte, so losing the copy would be noticed.
            Marshal.WriteByte(written, 0, (byte)~bytes[0]);
            Assert.Equal(0, Protect(written, (nuint)bytes.Length, ProtRead | ProtExec));
            // Reads one byte of each page to bring it into memory; otherwise a resident size of 0
            // later would prove nothing.
            for (int p = 0; p < pages; p++) _ = Marshal.ReadByte(clean, p * pageSize);
            Assert.True(ResidentKb(clean) > 0);

            long released = ShaderCompilerCode.Release("/proc/self/smaps", p => p == path);

            // Exactly one mapping's length: a single written page keeps the whole second mapping
            // out.
            Assert.Equal(bytes.Length, released);
            // Must come before the copy below, which reads the pages back in and makes them
            // resident again.
            Assert.Equal(0, ResidentKb(clean));
            var back = new byte[bytes.Length];
            Marshal.Copy(clean, back, 0, back.Length);
            Assert.Equal(bytes, back);
            Assert.Equal((byte)~bytes[0], Marshal.ReadByte(written, 0));
        }
        finally
        {
            if (clean != 0 && clean != -1) Unmap(clean, (nuint)bytes.Length);
            if (written != 0 && written != -1) Unmap(written, (nuint)bytes.Length);
            if (fd >= 0) Close(fd);
            File.Delete(path);
        }
    }

    /// <summary>
    /// Takes the exact start address of a mapping, finds the header beginning with it, and returns
    /// the first Rss value after it: "Rss: 64 kB" gives 64. An address inside a mapping matches no
    /// header and throws.
    /// </summary>
    private static long ResidentKb(nint start)
    {
        string header = start.ToString("x", CultureInfo.InvariantCulture) + "-";
        bool inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.StartsWith(header, StringComparison.Ordinal)) inside = true;
            else if (inside && line.StartsWith("Rss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }

        throw new InvalidOperationException("mapping not found");
    }

    /// <summary>
    /// Linux values, combined as bits: read and execute is 1 | 4 = 5.
    /// </summary>
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2;

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "mmap")]
    private static extern nint Map(nint address, nuint length, int protection, int flags, int fd, nint offset);

    /// <summary>
    /// Returns 0 on success and -1 on failure.
    /// </summary>
    [DllImport("libc", EntryPoint = "mprotect")]
    private static extern int Protect(nint address, nuint length, int protection);

    [DllImport("libc", EntryPoint = "munmap")]
    private static extern int Unmap(nint address, nuint length);
}
