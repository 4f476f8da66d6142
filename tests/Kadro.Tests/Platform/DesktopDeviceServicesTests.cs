/*
 * Checks DesktopDeviceServices with its outward calls replaced: Launcher records the process it is
 * asked to start, and NetworkAvailable can be held by a test. Make builds a device on a temporary
 * directory, and building another on the same directory acts as a restart. The tests follow the
 * stored device id, the addresses OpenUrl accepts or refuses, the requests kept for the host, and
 * the background network look whose last result a read returns.
 */
using System.Diagnostics;
using Kadro.Desktop;
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public class DesktopDeviceServicesTests
{
    private static (DesktopDeviceServices Device, List<ProcessStartInfo> Started, MemoryLogSink Log) Make(TempDir dir)
    {
        var log = new MemoryLogSink();
        var started = new List<ProcessStartInfo>();
        var device = new DesktopDeviceServices(dir.Path, log)
        {
            Launcher = p =>
            {
                started.Add(p);
                // True reports a successful start, so OpenUrl takes its success path though no
                // program runs.
                return true;
            },
        };
        return (device, started, log);
    }

    [Fact]
    public void The_device_id_is_created_once_and_kept_across_starts()
    {
        using var dir = new TempDir();
        string id = Make(dir).Device.DeviceUniqueIdentifier;
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, File.ReadAllText(dir.File("device-id")).Trim());

        // The new device shares nothing with the first but the directory, so it can know the id
        // only from the file. The empty log shows that the file was accepted as it stood.
        var (again, _, log) = Make(dir);
        Assert.Equal(id, again.DeviceUniqueIdentifier);
        Assert.Equal(id, again.DeviceUniqueIdentifier);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-guid")]
    [InlineData("{\"id\":1}")]
    public void A_malformed_id_file_is_logged_and_replaced(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("device-id"), content);
        var (device, _, log) = Make(dir);

        string id = device.DeviceUniqueIdentifier;

        Assert.True(Guid.TryParse(id, out _));
        Assert.Single(log.Errors, l => l.Contains("device-id"));
        // Reading the same id through another device shows that the replacement reached the disk
        // and was not just held in memory.
        Assert.Equal(id, Make(dir).Device.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// A null second value means the address must be refused. Store addresses for details and
    /// search become web pages with their query kept, while another market action such as launch is
    /// refused. The space in the second row must come out percent-encoded.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy?x=1", "https://example.com/privacy?x=1")]
    [InlineData("http://example.com/a b", "http://example.com/a%20b")]
    [InlineData("market://details?id=com.kadro.game", "https://play.google.com/store/apps/details?id=com.kadro.game")]
    [InlineData("market://search?q=kadro", "https://play.google.com/store/search?q=kadro")]
    [InlineData("market://launch?id=x", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("-e sh", null)]
    [InlineData("", null)]
    [InlineData("ftp://example.com/f", null)]
    public void Only_web_and_store_addresses_are_opened_and_never_through_a_shell(string url, string? opened)
    {
        using var dir = new TempDir();
        var (device, started, log) = Make(dir);

        bool ok = device.OpenUrl(url);

        Assert.Equal(opened != null, ok);
        if (opened == null)
        {
            Assert.Empty(started);
            Assert.Single(log.Errors);
            return;
        }

        var p = Assert.Single(started);
        Assert.False(p.UseShellExecute);
        Assert.Equal(DesktopDeviceServices.OpenerProgram, p.FileName);
        // The address is one entry of ArgumentList, with Arguments empty and no shell, so spaces
        // or special characters in it are neither split nor interpreted on the way to the opener.
        Assert.Equal(new[] { opened }, p.ArgumentList);
        Assert.Equal(string.Empty, p.Arguments);
        Assert.Equal(new[] { opened }, device.OpenedUrls);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_not_opened()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        // Process.Start throws Win32Exception when the program is not found. OpenUrl has to turn
        // that into false and one logged error, and OpenedUrls must not list an address that was
        // not opened.
        var device = new DesktopDeviceServices(dir.Path, log)
        {
            Launcher = _ => throw new System.ComponentModel.Win32Exception("No such file or directory"),
        };
        Assert.False(device.OpenUrl("https://example.com"));
        Assert.Single(log.Errors);
        Assert.Empty(device.OpenedUrls);
    }

    [Fact]
    public void Requests_are_kept_for_the_host_and_quit_reaches_the_context()
    {
        using var dir = new TempDir();
        var (device, _, _) = Make(dir);
        // The context must be given the device before Quit is called, as the request is read back
        // from the context.
        var ctx = new GameContext(new GameContextOptions { Device = device });

        device.TargetFrameRate = 60;
        device.SetResolution(720, 1280, true);
        device.Vibrate();
        device.Quit();

        Assert.Equal(60, device.TargetFrameRate);
        Assert.Equal((720, 1280, true), device.RequestedResolution);
        Assert.Equal(1, device.VibrationCount);
        Assert.True(ctx.QuitRequested);
        Assert.Equal(KadroInfo.PackageIdentifier, device.PackageIdentifier);
        // The network probe is not replaced here, so the answer depends on the machine and on
        // whether a look has finished; both values are accepted.
        Assert.Contains(device.InternetReachability, new[] { NetworkReachability.NotReachable, NetworkReachability.ViaLocalAreaNetwork });
    }

    [Fact]
    public async Task Reachability_is_looked_up_off_the_frame_and_read_from_the_last_look()
    {
        using var dir = new TempDir();
        var (device, _, _) = Make(dir);
        // Starting at zero, the gate blocks the look until Release, which keeps it under way
        // during the reads below.
        using var gate = new SemaphoreSlim(0);
        int looks = 0;
        device.NetworkAvailable = () =>
        {
            // The look runs on another thread than the test, so the count is raised atomically.
            Interlocked.Increment(ref looks);
            gate.Wait();
            return false;
        };

        // The first read does not wait for the system, and reads while a look is under way start no other.
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, device.InternetReachability);
        // The first read started this look. The task is kept so that the test can prove no other
        // replaced it, and can await its end.
        var look = device.LastLook!;
        for (int i = 0; i < 100; i++) _ = device.InternetReachability;
        Assert.Same(look, device.LastLook);
        gate.Release();
        // Awaiting the look makes sure its result is stored before the next read, which must then
        // give NotReachable instead of the initial answer.
        await look;
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);
        Assert.Equal(1, looks);
    }
}
