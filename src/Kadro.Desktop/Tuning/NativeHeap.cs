using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// Native allocation tuning (Linux with glibc). The pictures' pages, mip chains and the renderer's textures are
/// megabyte blocks made once while loading; glibc would otherwise raise its mmap threshold after the first is
/// freed and keep every later one in a heap that never shrinks. Fixing that threshold also fixes the heap's trim
/// threshold, at 128 KB, below what the software GL allocates and frees each frame, so that is raised too:
/// otherwise the heap shrank and grew again every other frame, each shrink interrupting the cores that run the
/// GL's rasteriser threads. It buys about 10 MB less anonymous memory at the peak, with the frame time unchanged.
/// <c>KADRO_NO_NATIVE_HEAP=1</c> leaves the allocator's own policy.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    /// <summary>Blocks of this size and up are mapped on their own and go back to the system when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    /// <summary>Free memory at the heap's top is kept up to this much: room for a frame's native churn (under 1 MB here).</summary>
    public const int KeptFree = 4 * 1024 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Fixes glibc's mmap and trim thresholds (Linux only; elsewhere, or with another C library, nothing happens).</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || TuningSwitch.IsOff("KADRO_NO_NATIVE_HEAP")) return;
        try
        {
            MallOpt(MmapThreshold, LargeBlock);
            MallOpt(TrimThreshold, KeptFree);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }
}
