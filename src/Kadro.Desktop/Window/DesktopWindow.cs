using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// The game's window: resizable, with the game's icon. It opens where the player last had it (kept on
/// screen), else portrait 9:16 sized to the monitor. F11 and Alt+Enter switch fullscreen. Multisampling is
/// off unless asked for: every picture is painted with soft edges already, and 4x MSAA costs several
/// milliseconds a frame on a software renderer for a change hardly any pixel shows.
/// </summary>
internal static class DesktopWindow
{
    public const int FallbackWidth = 540;
    public const int FallbackHeight = 960;

    /// <summary>Smallest side: the layout has room for the board and the tray in either orientation.</summary>
    public const int MinSide = 180;

    /// <summary>Share of the monitor's height the window takes at start.</summary>
    public const float MonitorShare = 0.85f;

    // The windowed rectangle, followed while windowed: fullscreen returns to it and it is what is saved.
    private static ScreenRect s_windowed = new(0, 0, FallbackWidth, FallbackHeight);

    // A place counts only once the window has stayed there a few frames, so the window manager's minimise
    // and restore animations (which slide the window toward its icon and back, frame by frame) never become
    // the place that is kept and saved.
    private const int SettleFrames = 6;
    private static (int X, int Y)? s_lastRead;
    private static int s_sameFrames;

    /// <summary>
    /// Whether a window can be opened at all. On Linux without DISPLAY or WAYLAND_DISPLAY, raylib's
    /// window setup fails in a way that takes the process down, so it is not attempted.
    /// </summary>
    public static bool DisplayAvailable(Func<string, string?> environment) =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(environment("DISPLAY"))
        || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>Opens the window at the saved place, or at the size asked for (centred), or portrait on the monitor.</summary>
    public static bool Open(WindowPlacement? saved, (int Width, int Height)? size = null, bool msaa = false)
    {
        if (!DisplayAvailable(Environment.GetEnvironmentVariable)) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always-run: otherwise the library waits for the next window event while the window is minimised,
        // and the game could neither pause, save nor close until it was restored.
        // Hidden until placed, so the window does not appear in one place and jump to another.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(FallbackWidth, FallbackHeight, $"Kadro {Program.BuildVersion}");
        if (!Raylib.IsWindowReady()) return false;
        // Escape is a key like any other; closing is the window's close button or a signal.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinSide, MinSide);
        WindowIcon.Apply();
        var fitted = saved?.FitOn(Monitors(), MinSide, MinSide);
        if (fitted is { } placement) Place(placement with { Fullscreen = false });
        else if (size is { } wanted) PlaceCentred(wanted.Width, wanted.Height);
        else FitToMonitor();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fitted is { Fullscreen: true }) Raylib.ToggleBorderlessWindowed();
        Track();
        return true;
    }

    /// <summary>Fullscreen here is borderless on the window's monitor: the monitor keeps its mode.</summary>
    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>What to save: the windowed rectangle and whether the window is fullscreen now.</summary>
    public static WindowPlacement Placement => new(s_windowed, IsFullscreen);

    /// <summary>Once per frame: follows the windowed rectangle and takes the fullscreen keys.</summary>
    public static void Track()
    {
        if (FullscreenKeyPressed()) ToggleFullscreen();
        if (IsFullscreen || Raylib.IsWindowMinimized())
        {
            s_lastRead = null;
            return;
        }

        var pos = Raylib.GetWindowPosition();
        var read = ((int)pos.X, (int)pos.Y);
        s_sameFrames = s_lastRead == read ? s_sameFrames + 1 : 0;
        s_lastRead = read;
        bool settled = s_sameFrames >= SettleFrames;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        s_windowed = settled ? new ScreenRect(read.Item1, read.Item2, w, h) : s_windowed with { Width = w, Height = h };
    }

    private static bool FullscreenKeyPressed()
    {
        if (GlfwEventHook.Installed) return GlfwEventHook.TakeFullscreenRequest();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) return true;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
    }

    private static void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            var pos = Raylib.GetWindowPosition();
            s_windowed = new ScreenRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        Raylib.ToggleBorderlessWindowed();
        if (!IsFullscreen) Place(new WindowPlacement(s_windowed, false));
    }

    private static void Place(WindowPlacement placement)
    {
        var b = placement.Bounds;
        if (b.Width != Raylib.GetScreenWidth() || b.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(b.Width, b.Height);
        Raylib.SetWindowPosition(b.X, b.Y);
        s_windowed = b;
        if (placement.Fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, w, h));
        }

        return monitors;
    }

    /// <summary>
    /// The portrait size for a monitor, or the fallback when the monitor is unknown. The result is never
    /// narrower than 9:16 (16 w &gt;= 9 h): the width is rounded up and, when the monitor's width decides,
    /// the height down, so a fresh window shows the game exactly as drawn for 9:16.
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
        var (w, h) = PortraitSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        PlaceCentred(w, h);
    }

    private static void PlaceCentred(int w, int h)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        }
    }
}
