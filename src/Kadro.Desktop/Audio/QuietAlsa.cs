using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// On Linux without a sound card, ALSA prints dozens of configuration errors while the audio device
/// is probed. The game reports the missing device in one line of its own, so ALSA's messages are
/// routed to a handler that drops them.
/// </summary>
internal static unsafe class QuietAlsa
{
    private static bool s_installed;

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux()) return;
        s_installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
        set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Drop);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
