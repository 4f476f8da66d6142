using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// Opens the X display once before the window library does: the library crashes the process on a
/// display it cannot reach, where this can say which display it was and end cleanly.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why the display named by DISPLAY cannot be used, or null when it can (or there is no X to ask).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Without DISPLAY the library says so itself and fails cleanly.
        if (string.IsNullOrEmpty(display)) return null;
        try
        {
            // A server busy accepting many clients can refuse one for a moment: a few tries before giving up.
            IntPtr handle = XOpenDisplay(display);
            for (int attempt = 1; handle == IntPtr.Zero && attempt < 4; attempt++)
            {
                Thread.Sleep(250);
                handle = XOpenDisplay(display);
            }

            if (handle == IntPtr.Zero) return $"{CommandLine.ProgramName}: cannot open the display '{display}' (DISPLAY); is the X server running and may this user use it?";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib here: the window library finds its own way (or says why not).
            return null;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
