namespace Kadro.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>What the game asks of the device.</summary>
public interface IDeviceServices
{
    void Vibrate();
    /// <summary>Whether <see cref="Vibrate"/> reaches something the player feels (a phone, a rumbling gamepad).</summary>
    bool CanVibrate { get; }
    /// <summary>Puts the text on the system clipboard; false where there is none.</summary>
    bool SetClipboardText(string text);
    string DeviceUniqueIdentifier { get; }
    int TargetFrameRate { get; set; }
    void SetResolution(int width, int height, bool fullScreen);
    /// <summary>Opens an address; implementations accept only http(s) and store addresses.</summary>
    bool OpenUrl(string url);
    void Quit();
    NetworkReachability InternetReachability { get; }
    string PackageIdentifier { get; }
}

/// <summary>Headless device: records every request and performs none.</summary>
public sealed class RecordingDeviceServices : IDeviceServices
{
    public List<string> Requests { get; } = new();
    public int VibrationCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    /// <summary>
    /// Null until the first SetResolution; later calls overwrite it, while Requests keeps a line
    /// for each, without the full-screen flag.
    /// </summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    public string DeviceUniqueIdentifier { get; set; } = "headless-device";
    /// <summary>The headless device stands in for a phone, which vibrates.</summary>
    public bool CanVibrate { get; set; } = true;

    /// <summary>Whether this device has a clipboard (a headless one has none by default).</summary>
    public bool HasClipboard { get; set; }

    /// <summary>The text last put on the clipboard.</summary>
    public string? ClipboardText { get; private set; }

    public bool SetClipboardText(string text)
    {
        if (!HasClipboard) return false;
        ClipboardText = text;
        Requests.Add("clipboard " + text);
        return true;
    }
    public int TargetFrameRate { get; set; } = -1;
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public string PackageIdentifier { get; set; } = "com.kadro.game";

    public void Vibrate()
    {
        VibrationCount++;
        Requests.Add("vibrate");
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height, fullScreen);
        Requests.Add($"resolution {width}x{height}");
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) return false;
        OpenedUrls.Add(url);
        Requests.Add("open " + url);
        return true;
    }

    public void Quit()
    {
        QuitRequested = true;
        Requests.Add("quit");
    }
}

/// <summary>Only plain web and store addresses may be opened; anything else could start a program.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        // A relative address such as "shop/item" stops here, as it has no scheme to check.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        // Uri lower-cases the scheme, so an address starting with "HTTPS:" passes too, while
        // "file" and "mailto" are refused.
        return uri.Scheme is "http" or "https" or "market";
    }
}
