using System.Text.Json;
using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>A rectangle of the desktop in screen pixels: a monitor, or a window's drawing area.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public long OverlapArea(ScreenRect other)
    {
        long w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was and how big, and whether it was fullscreen. <see cref="Bounds"/> is always the
/// windowed rectangle (the one fullscreen returns to), so leaving fullscreen after a restart lands where
/// the player had the window.
/// </summary>
internal readonly record struct WindowPlacement(ScreenRect Bounds, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>
    /// The placement to open with on these monitors: on the monitor it overlaps most, no larger than that
    /// monitor and wholly on it. A window that overlaps no monitor (a monitor was unplugged, the layout
    /// changed) is centred on the first one. With no monitor known the placement is kept as it is.
    /// </summary>
    public WindowPlacement FitOn(IReadOnlyList<ScreenRect> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        var b = Bounds;
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long area = monitors[i].OverlapArea(b);
            if (area > bestArea)
            {
                bestArea = area;
                best = i;
            }
        }

        var m = monitors[Math.Max(best, 0)];
        int w = Math.Clamp(b.Width, Math.Min(minWidth, m.Width), m.Width);
        int h = Math.Clamp(b.Height, Math.Min(minHeight, m.Height), m.Height);
        int x, y;
        if (best < 0)
        {
            x = m.X + (m.Width - w) / 2;
            y = m.Y + (m.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(b.X, m.X, m.X + m.Width - w);
            y = Math.Clamp(b.Y, m.Y, m.Y + m.Height - h);
        }

        return new WindowPlacement(new ScreenRect(x, y, w, h), Fullscreen);
    }

    /// <summary>
    /// The placement saved in the data directory, or null when there is none. A file that cannot be read
    /// or does not hold a placement is logged and ignored: the window opens at its default place, and the
    /// next close writes a good file.
    /// </summary>
    public static WindowPlacement? Load(string dataDirectory, ILogSink log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var bytes = GuardedFile.ReadBytes(path, GuardedFile.SettingsLimit, log, "Window placement", "the window opens at its default place");
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var bounds = new ScreenRect(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
            bool fullscreen = root.TryGetProperty("fullscreen", out var f) && f.GetBoolean();
            if (bounds.Width <= 0 || bounds.Height <= 0) throw new FormatException("the size is not positive");
            return new WindowPlacement(bounds, fullscreen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            log.Error($"Window placement in {path} could not be read ({e.Message}); the window opens at its default place.");
            return null;
        }
    }

    /// <summary>Writes the placement through the guarded door, so a crash leaves the old file or the new one.</summary>
    public void Save(string dataDirectory, ILogSink log)
    {
        var (bounds, fullscreen) = (Bounds, Fullscreen);
        GuardedFile.TryWrite(Path.Combine(dataDirectory, FileName), file =>
        {
            using var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteNumber("x", bounds.X);
            w.WriteNumber("y", bounds.Y);
            w.WriteNumber("width", bounds.Width);
            w.WriteNumber("height", bounds.Height);
            w.WriteBoolean("fullscreen", fullscreen);
            w.WriteEndObject();
        }, log, "Window placement");
    }
}
