using System.Globalization;
using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// The software renderer compiles its shaders with LLVM, a library of about a hundred megabytes of code.
/// Loading it and compiling the first frames' shaders touch half of that code, which would then stay in the
/// game's resident set although play hardly runs any of it again: the largest single share of the game's
/// memory. <see cref="Release"/> drops those pages from the resident set. A page that is needed again is
/// mapped back from the page cache at its next use (no disk read, the same bytes), so only a later shader
/// compile pays a few page faults. Only executable mappings that nothing ever wrote to are released, so
/// every page released is the file's own.
/// </summary>
internal static partial class ShaderCompilerCode
{
    private const int DontNeed = 4; // MADV_DONTNEED

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int MAdvise(nint address, nuint length, int advice);

    /// <summary>
    /// Releases the resident code of the LLVM libraries mapped in this process; returns the size of the
    /// mappings released (0 where there is no such library, no /proc, or on another system).
    /// </summary>
    public static long Release() => Release("/proc/self/smaps", IsCompilerLibrary);

    /// <summary>Releases the code mappings of <paramref name="smapsPath"/>'s files that <paramref name="library"/> picks.</summary>
    internal static long Release(string smapsPath, Func<string, bool> library)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        List<CodeMapping> mappings;
        try
        {
            mappings = Candidates(File.ReadLines(smapsPath), library);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        long released = 0;
        foreach (var m in mappings)
        {
            try
            {
                if (MAdvise(m.Start, m.Length, DontNeed) == 0) released += (long)m.Length;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return released;
            }
        }

        return released;
    }

    /// <summary>LLVM's shared library under any version suffix (libLLVM-15.so.1, libLLVM.so.19.1, ...).</summary>
    internal static bool IsCompilerLibrary(string path) =>
        Path.GetFileName(path).StartsWith("libLLVM", StringComparison.Ordinal);

    /// <summary>A mapping's start address and length in bytes.</summary>
    internal readonly record struct CodeMapping(nint Start, nuint Length);

    /// <summary>
    /// From the lines of an smaps file: the private read-only executable mappings of the files
    /// <paramref name="library"/> picks that hold no anonymous page. A page written to (a relocation, a
    /// debugger's breakpoint) is a private copy that releasing would turn back into the file's bytes.
    /// </summary>
    internal static List<CodeMapping> Candidates(IEnumerable<string> smapsLines, Func<string, bool> library)
    {
        var found = new List<CodeMapping>();
        CodeMapping? current = null;
        foreach (var line in smapsLines)
        {
            if (TryParseHeader(line, out var mapping, out var perms, out var path))
            {
                current = perms == "r-xp" && path.StartsWith('/') && library(path) ? mapping : null;
                continue;
            }

            if (current is { } m && line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                if (KilobytesOf(line) == 0) found.Add(m);
                current = null;
            }
        }

        return found;
    }

    // "7f4984e00000-7f498b57c000 r-xp 00000000 fe:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"
    private static bool TryParseHeader(string line, out CodeMapping mapping, out string perms, out string path)
    {
        mapping = default;
        perms = path = "";
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space < dash) return false;
        if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long start)
            || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long end)
            || end <= start)
        {
            return false;
        }

        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5) return false;
        perms = fields[1];
        path = fields.Length == 6 ? fields[5].Trim() : "";
        mapping = new CodeMapping((nint)start, (nuint)(end - start));
        return true;
    }

    private static long KilobytesOf(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 2 && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }
}
