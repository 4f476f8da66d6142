using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// Native allocation tuning. The pictures' pages, mip chains and the renderer's textures are megabyte
/// blocks made once while loading; glibc would otherwise raise its mmap threshold after the first is freed
/// and keep every later one in a heap that never shrinks, adding tens of megabytes to the resident set.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>Blocks of this size and up are mapped on their own and go back to the system when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the free pages of every heap back to the system (glibc; elsewhere nothing happens). For after a burst
    /// of native work on a thread of its own, whose heap would otherwise keep its high-water mark for good.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: nothing to trim this way.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Fixes glibc's mmap threshold (Linux only; elsewhere, or with another C library, nothing happens).</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }
}
