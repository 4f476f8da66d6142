using System.Diagnostics;
using System.Text;
using System.Net.NetworkInformation;
using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// The device as the desktop offers it. Vibration is counted and does nothing (a desktop has no
/// motor); the unique id is a GUID created once and kept in <c>device-id</c> in the data directory;
/// the target frame rate is kept for the host to read; resolution requests are recorded and the
/// window is not resized; addresses open through the desktop's opener program, started directly
/// (never through a shell) and only for http, https and store addresses; store addresses are
/// translated to the store's web page first. Quit asks the running context to quit.
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    public const string DeviceIdFileName = "device-id";

    /// <summary>Web page equivalents of the store's app-address hosts.</summary>
    private const string StoreWebBase = "https://play.google.com/store/";

    private readonly string _dataDirectory;
    private readonly ILogSink _log;
    private readonly List<string> _opened = new();
    private string? _deviceId;

    public DesktopDeviceServices(string dataDirectory, ILogSink log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _dataDirectory = dataDirectory;
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public int VibrationCount { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The last resolution the game asked for; the window keeps its size.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Addresses handed to the opener, after translation.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>Starts the opener; replaced by tests so nothing is really opened.</summary>
    internal Func<ProcessStartInfo, bool> Launcher { get; set; } = StartProcess;

    /// <summary>The program used to open addresses on this machine.</summary>
    internal static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public string DeviceUniqueIdentifier => _deviceId ??= LoadOrCreateDeviceId();

    public string PackageIdentifier => KadroInfo.PackageIdentifier;

    /// <summary>How often the network is looked at again; a look reads several system files.</summary>
    internal static readonly TimeSpan ReachabilityRefresh = TimeSpan.FromSeconds(2);

    // The game reads this every frame; asking the system each time cost a third of a frame's update and
    // garbage with it, so a worker looks every couple of seconds and the frame reads the last answer.
    private volatile int _reachability = (int)NetworkReachability.ViaLocalAreaNetwork;
    private long _reachabilityCheckedAt; // 0: never
    private int _reachabilityChecking;

    /// <summary>The last answer of a look at the network (reachable until the first look has answered).</summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            long now = Stopwatch.GetTimestamp();
            long checkedAt = Interlocked.Read(ref _reachabilityCheckedAt);
            if ((checkedAt == 0 || now - checkedAt >= ReachabilityRefresh.TotalSeconds * Stopwatch.Frequency)
                && Interlocked.Exchange(ref _reachabilityChecking, 1) == 0)
            {
                Interlocked.Exchange(ref _reachabilityCheckedAt, now);
                LastLook = Task.Run(LookAtNetwork);
            }

            return (NetworkReachability)_reachability;
        }
    }

    /// <summary>The latest look at the network; for tests.</summary>
    internal Task? LastLook { get; private set; }

    /// <summary>Whether the system has a network up; replaced by tests.</summary>
    internal Func<bool> NetworkAvailable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    private void LookAtNetwork()
    {
        try
        {
            _reachability = (int)(NetworkAvailable() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);
        }
        catch (NetworkInformationException)
        {
            _reachability = (int)NetworkReachability.NotReachable;
        }
        finally
        {
            Volatile.Write(ref _reachabilityChecking, 0);
        }
    }

    public void Vibrate() => VibrationCount++;

    /// <summary>A desktop has nothing to vibrate; a rumbling gamepad would answer true here.</summary>
    public bool CanVibrate => false;

    public bool SetClipboardText(string text)
    {
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }

    public void SetResolution(int width, int height, bool fullScreen) => RequestedResolution = (width, height, fullScreen);

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _log.Error($"Refused to open the address '{url}': only http, https and store addresses are opened.");
            return false;
        }

        var target = ToWebAddress(new Uri(url));
        if (target == null || !UrlPolicy.IsAllowed(target))
        {
            _log.Error($"Refused to open the address '{url}': it is not a store address this program knows.");
            return false;
        }

        var start = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // One argument, passed as is: no shell ever parses the address.
        start.ArgumentList.Add(target);
        bool started;
        try
        {
            started = Launcher(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Could not open '{target}' with {OpenerProgram}: {ex.Message}");
            return false;
        }

        if (started) _opened.Add(target);
        return started;
    }

    public void Quit()
    {
        QuitRequested = true;
        if (GameContext.HasCurrent) GameContext.Current.RequestQuit();
    }

    /// <summary>http(s) addresses unchanged; store addresses as the store's web page; null for an unknown store address.</summary>
    internal static string? ToWebAddress(Uri uri)
    {
        if (uri.Scheme is "http" or "https") return uri.AbsoluteUri;
        if (uri.Scheme != "market") return null;
        // market://details?id=X and market://search?q=Y have the same query on the web page.
        return uri.Host switch
        {
            "details" => StoreWebBase + "apps/details" + uri.Query,
            "search" => StoreWebBase + "search" + uri.Query,
            _ => null,
        };
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null;
    }

    private string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(_dataDirectory, DeviceIdFileName);
        if (GuardedFile.ReadText(path, 4096, _log, "The device id", "a new id replaces it") is { } stored)
        {
            string text = stored.Trim();
            // Kept exactly as stored: the id must read the same on every start.
            if (Guid.TryParse(text, out _)) return text;
            _log.Error($"Device id file {path} does not hold an id ('{Shorten(text)}'); a new id replaces it.");
        }

        string fresh = Guid.NewGuid().ToString("N");
        try
        {
            GuardedFile.Write(path, Encoding.UTF8.GetBytes(fresh + "\n"), durable: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"Device id could not be stored in {path} ({ex.Message}); it holds for this session only.");
        }

        return fresh;
    }

    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";
}
