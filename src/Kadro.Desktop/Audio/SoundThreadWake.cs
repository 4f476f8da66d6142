namespace Kadro.Desktop;

/// <summary>
/// Linux, through a PulseAudio server: once the server has gone, the audio library's device thread sits in the
/// server client's poll, which then watches only the client's wake-up pipe, and the library's close waits for that
/// thread without waking it, for good. The pipes that opening the device created are remembered (from
/// /proc/self/fd), and <see cref="Wake"/> writes a byte into each: the close then ends, and a new device is opened
/// once a server is back. Without it <see cref="SoundDeviceKeeper"/> gives the close up after a second and the game
/// stays silent until it is restarted. <c>KADRO_NO_AUDIO_WAKE=1</c> turns it off; elsewhere it does nothing.
/// </summary>
internal sealed class SoundThreadWake
{
    private readonly HashSet<(string Path, string Target)> _before;
    private List<(string Path, string Target)> _opened = new();

    private SoundThreadWake(HashSet<(string Path, string Target)> before) => _before = before;

    private static bool On => OperatingSystem.IsLinux() && !TuningSwitch.IsOff("KADRO_NO_AUDIO_WAKE");

    /// <summary>Call just before the library opens its device.</summary>
    public static SoundThreadWake BeforeOpening() => new(On ? Pipes() : new());

    /// <summary>Call once the device is open: the pipes that appeared meanwhile are the device's.</summary>
    public void Opened()
    {
        if (On) _opened = Pipes().Where(p => !_before.Contains(p)).ToList();
    }

    /// <summary>Wakes the device's thread (any thread).</summary>
    public void Wake()
    {
        foreach (var (path, target) in _opened)
        {
            try
            {
                // The descriptor may have been closed and reused since: only the same pipe is written to.
                if (new FileInfo(path).LinkTarget != target) continue;
                using var pipe = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                pipe.WriteByte(0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone already.
            }
        }
    }

    /// <summary>The process's open pipes as (descriptor path, pipe name); none where there is no /proc.</summary>
    private static HashSet<(string Path, string Target)> Pipes()
    {
        var pipes = new HashSet<(string, string)>();
        if (!Directory.Exists("/proc/self/fd")) return pipes;
        try
        {
            foreach (var path in Directory.EnumerateFiles("/proc/self/fd"))
            {
                var target = new FileInfo(path).LinkTarget;
                if (target != null && target.StartsWith("pipe:", StringComparison.Ordinal)) pipes.Add((path, target));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A descriptor closed while listing: the list is only a help for Wake.
        }

        return pipes;
    }
}
