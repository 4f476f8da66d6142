using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>Opens the game's window: portrait 9:16, sized to the monitor, resizable, 4x MSAA.</summary>
internal static class DesktopWindow
{
    public const int FallbackWidth = 540;
    public const int FallbackHeight = 960;

    /// <summary>Share of the monitor's height the window takes at start.</summary>
    public const float MonitorShare = 0.85f;

    /// <summary>
    /// Whether a window can be opened at all. On Linux without DISPLAY or WAYLAND_DISPLAY, raylib's
    /// window setup fails in a way that takes the process down, so it is not attempted.
    /// </summary>
    public static bool DisplayAvailable(Func<string, string?> environment) =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(environment("DISPLAY"))
        || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    public static bool Open((int Width, int Height)? size = null)
    {
        if (!DisplayAvailable(Environment.GetEnvironmentVariable)) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(FallbackWidth, FallbackHeight, "Kadro");
        if (!Raylib.IsWindowReady()) return false;
        // Escape is a key like any other; closing is the window's close button or a signal.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        if (size is { } wanted) Raylib.SetWindowSize(wanted.Width, wanted.Height);
        else FitToMonitor();
        return true;
    }

    /// <summary>
    /// The portrait size for a monitor, or the fallback when the monitor is unknown. The result is never
    /// narrower than 9:16 (16 w &gt;= 9 h): the width is rounded up and, when the monitor's width decides,
    /// the height down. A window a fraction of a pixel narrower would switch the game to its tall-screen
    /// layout and zoom, which cuts the header at the top.
    /// </summary>
    public static (int Width, int Height) PortraitSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (FallbackWidth, FallbackHeight);
        int h = (int)MathF.Round(monitorHeight * MonitorShare);
        int w = (h * 9 + 15) / 16;
        int maxWidth = (int)MathF.Round(monitorWidth * MonitorShare);
        if (w > maxWidth)
        {
            w = maxWidth;
            h = w * 16 / 9;
        }

        return (w, h);
    }

    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = PortraitSize(mw, mh);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        }
    }
}
