/*
 * Plants something unusual where the game expects an ordinary file (a FIFO, a link, a directory, a
 * huge or unreadable file) and checks how the readers and writers built on GuardedFile react. The
 * Readers and Writers tables reduce each one to a delegate returning a bool, so one test body can
 * run them all against a kind of obstacle. Plant creates the obstacle named by a string, Remove
 * clears it before the next table row, and Describe turns what is on disk back into that string.
 * Tests share the _dir and _victim fields, but xUnit builds a new instance for each test case, so
 * no two cases see the same directory.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Kadro.Desktop;
using Kadro.Engine;
using Kadro.Services.Ads;

namespace Kadro.Tests.PlatformTests;

/// <summary>
/// Every file the game reads or writes through the guarded door, against what a hostile or unlucky
/// user can put in its place: each reader falls back to its default with a line naming the file, at
/// once and without reading a byte too many; each writer refuses what is not a regular file and never
/// writes through a link.
/// </summary>
public sealed class GuardedFileTests : IDisposable
{
    /// <summary>
    /// The content of the file that planted links point to. Reading it back unchanged is the proof
    /// that nothing was written through a link.
    /// </summary>
    private const string Victim = "keep me";
    private readonly string _dir = Directory.CreateTempSubdirectory("kadro-door-").FullName;
    private readonly string _victim;

    /// <summary>
    /// Only the path is set here. A test that plants "a link to a victim" must write the file
    /// first, or the link dangles and the later read fails.
    /// </summary>
    public GuardedFileTests() => _victim = Path.Combine(_dir, "victim.txt");

    public void Dispose()
    {
        // Permissions are given back before the delete, as a test may leave entries with none. On
        // Windows the list is empty, because Unix modes do not exist there.
        foreach (var f in OperatingSystem.IsWindows() ? [] : Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories))
        {
            // An entry whose mode cannot be changed is passed over, so the remaining entries are
            // still handled and the delete below is reached.
            try
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// These strings are the cases Plant switches on, and a kind without a case there throws
    /// ArgumentException. The flag test also maps them to an expected message, where an unlisted
    /// kind ends up at "may not be read".
    /// </summary>
    public static TheoryData<string> InputKinds => new()
    {
        "a FIFO", "a link to a device", "a link to /dev/zero", "a directory", "a 3 GB sparse file", "invalid UTF-8", "unreadable",
    };

    /// <summary>
    /// Each string must match both a case in Plant and the text Describe returns, because the
    /// writer test compares the two after the attempt.
    /// </summary>
    public static TheoryData<string> OutputKinds => new() { "a FIFO", "a link to a device", "a link to a victim", "a directory" };

    /// <summary>The readers, by the file each reads from the data directory; each returns whether it fell back to its default.</summary>
    private static readonly (string File, Func<string, ILogSink, bool> FellBack)[] Readers =
    {
        ("window.json", (dir, log) => WindowPlacement.Load(dir, log) == null),
        ("ad_networks.json", (dir, log) => ReferenceEquals(AdSdkSettings.ForDataDirectory(dir, log), AdSdkSettings.Default)),
        ("consent.json", (dir, log) =>
        {
            // The fallback is judged by its effect: a consent service that got no usable answer
            // from its file must not allow ad requests.
            var consent = new ConsentServiceStandIn(new ConsentSettings(), AdSdkScheduler.Worker(log), dir, log);
            return !consent.CanRequestAds;
        }),
        ("device-id", (dir, log) => new DesktopDeviceServices(dir, log).DeviceUniqueIdentifier.Length == 32),
        ("sounds.cache", (dir, log) => Kadro.SoundBankCache.TryRead(Path.Combine(dir, "sounds.cache"), Guid.Empty, log) == null),
    };

    [SkippableTheory]
    [MemberData(nameof(InputKinds))]
    public async Task Every_reader_falls_back_at_once_with_a_line_naming_the_file(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and devices as on Linux");
        // Mode bits do not stop root from reading, so this row would find a readable "{}" and
        // prove nothing.
        Skip.If(kind == "unreadable" && Environment.UserName == "root", "root reads any file: the unreadable row needs a non-root user");
        foreach (var (file, fellBack) in Readers)
        {
            var path = Path.Combine(_dir, file);
            Plant(path, kind);
            var log = new MemoryLogSink();
            // The reader runs on a pool thread so that one blocked on a FIFO shows up as a
            // TimeoutException after 20 seconds instead of hanging the run.
            var (usedDefault, allocated) = await Task.Run(() =>
            {
                // The allocation counter belongs to the current thread, so both readings have to
                // be taken inside this synchronous delegate, around the call. Work a reader hands
                // to another thread is not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool result = fellBack(_dir, log);
                return (result, GC.GetAllocatedBytesForCurrentThread() - before);
            }).WaitAsync(TimeSpan.FromSeconds(20));
            // What counts as the default differs by row: null for window.json and sounds.cache,
            // the shared Default instance for ad_networks.json, a 32-character identifier for
            // device-id.
            Assert.True(usedDefault, $"{file} as {kind}: the reader took it");
            Assert.Contains(log.Errors, e => e.Contains(path));
            // 80 << 20 is 83,886,080 bytes. A reader that swallowed the 3 GB file, or kept reading
            // /dev/zero, would pass that mark, while ordinary start-up allocations have ample
            // room.
            Assert.True(allocated < 80 << 20, $"{file} as {kind}: read far past its limit ({allocated} bytes)");
            Remove(path);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(InputKinds))]
    public void The_ad_settings_flag_names_what_is_wrong_with_its_file(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and devices as on Linux");
        var path = Path.Combine(_dir, "ads.json");
        Plant(path, kind);
        string? error;
        if (kind == "unreadable" && Environment.UserName == "root")
        {
            // Root reads any file: the program itself is run as nobody, where setpriv allows it.
            Skip.IfNot(File.Exists("/usr/bin/setpriv"), "root reads any file, and setpriv is not here to run the program as nobody");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, (UnixFileMode)0x1ED); // 755: nobody may look in, not read the file
            // The user and group are switched and the extra groups dropped, so the file's empty
            // mode really applies. The two home variables point at the temp directory, so the
            // program does not depend on root's home.
            using var nobody = Process.Start(new ProcessStartInfo("/usr/bin/setpriv",
                ["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", Kadro.Tests.Desktop.DesktopProcess.Dll, "--ad-settings", path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                Environment = { ["HOME"] = Path.GetTempPath(), ["DOTNET_CLI_HOME"] = Path.GetTempPath() },
            })!;
            // The error stream is drained before waiting for the exit; in the other order a child
            // filling the pipe would wait for this process while it waits for the child.
            error = nobody.StandardError.ReadToEnd();
            nobody.WaitForExit();
            Assert.Equal(2, nobody.ExitCode);
        }
        else
        {
            var parsed = CommandLine.Parse(["--ad-settings", path]);
            Assert.False(parsed.Ok);
            error = parsed.Error;
        }

        Assert.Contains(path, error);
        // Both links expect the same words because the message describes the target, and /dev/null
        // and /dev/zero are both character devices.
        string expected = kind switch
        {
            "a FIFO" => "is a FIFO",
            "a link to a device" or "a link to /dev/zero" => "is a character device",
            "a directory" => "is a directory",
            "a 3 GB sparse file" => "is larger than",
            "invalid UTF-8" => "not UTF-8",
            _ => "may not be read",
        };
        Assert.Contains(expected, error);
    }

    /// <summary>The writers, each given the target path; a refusal is either an exception or a false result.</summary>
    private static readonly (string Name, Func<string, ILogSink, bool> Wrote)[] Writers =
    {
        ("the door", (path, _) =>
        {
            // A plain return means the write went through, so for this row a refusal can only
            // arrive as an exception. The picture row works the same way.
            GuardedFile.Write(path, "{}"u8);
            return true;
        }),
        ("a picture", (path, _) =>
        {
            PngWriter.Write(path, 1, 1, new byte[4]);
            return true;
        }),
        ("frame times", (path, _) => new FrameStats().Save(path) == null),
        ("window place", (path, log) =>
        {
            new WindowPlacement(new ScreenRect(1, 2, 300, 400), false).Save(Path.GetDirectoryName(path)!, log);
            // The outcome is read from the disk: if the planted obstacle still stands at the path,
            // its kind is not null and the row reports that nothing was written.
            return RegularFile.NonRegularKind(path) == null;
        }),
    };

    [SkippableTheory]
    [MemberData(nameof(OutputKinds))]
    public async Task Every_writer_refuses_what_is_not_a_regular_file_and_never_writes_through_a_link(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and devices as on Linux");
        File.WriteAllText(_victim, Victim);
        foreach (var (name, wrote) in Writers)
        {
            // The window's place has a fixed name in its directory.
            var path = Path.Combine(_dir, name == "window place" ? "window.json" : "out.file");
            Plant(path, kind);
            var log = new MemoryLogSink();
            bool done;
            try
            {
                // Awaiting rethrows the writer's own exception, so an IOException reaches the
                // catch below. A TimeoutException is not an IOException and fails the test.
                done = await Task.Run(() => wrote(path, log)).WaitAsync(TimeSpan.FromSeconds(20));
            }
            catch (IOException e)
            {
                Assert.Contains("not a regular file", e.Message);
                done = false;
            }

            Assert.False(done, $"{name} wrote to {kind}");
            Assert.Equal(Victim, File.ReadAllText(_victim));
            // Refusing also means leaving the obstacle in place: a writer that swapped the link or
            // FIFO for a regular file would pass the victim check but fail here.
            Assert.Equal(kind, Describe(path));
            // Nothing half-written is left beside it.
            Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp"));
            Remove(path);
        }
    }

    [Fact]
    public void A_write_replaces_the_whole_file_and_a_failed_one_leaves_the_old_file_and_no_temporary()
    {
        // The "sub" directory does not exist yet, so the first write also has to create it.
        var path = Path.Combine(_dir, "sub", "doc.json");
        GuardedFile.Write(path, "old"u8);
        Assert.Throws<InvalidOperationException>(() => GuardedFile.Write(path, s =>
        {
            s.Write("half"u8);
            throw new InvalidOperationException("killed mid-write");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        GuardedFile.Write(path, "new"u8, durable: true);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["doc.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void The_sweep_removes_the_temporaries_a_killed_run_left_and_nothing_else()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "sounds.cache.tmp"), "half");
        File.WriteAllText(GuardedFile.TempPathFor(Path.Combine(_dir, "window.json")), "half");
        File.WriteAllText(_victim, Victim);
        // The link's name ends in .tmp like the leftovers, yet it must survive: the sweep is
        // expected to count 2 removals, the two half-written regular files.
        File.CreateSymbolicLink(Path.Combine(_dir, "link.tmp"), _victim);
        var log = new MemoryLogSink();
        var removed = GuardedFile.SweepTemporaries(_dir, log);
        Assert.Equal(2, removed.Count);
        Assert.Equal(["link.tmp", "prefs.json", "victim.txt"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
        Assert.Equal(Victim, File.ReadAllText(_victim));
    }

    [SkippableFact]
    public void A_log_opened_for_appending_refuses_a_link_and_a_FIFO_without_blocking()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs as on Linux");
        File.WriteAllText(_victim, Victim);
        foreach (var kind in new[] { "a link to a victim", "a FIFO", "a link to a device", "a directory" })
        {
            var path = Path.Combine(_dir, "crash.log");
            Plant(path, kind);
            Assert.ThrowsAny<IOException>(() => GuardedFile.OpenAppend(path).Dispose());
            Remove(path);
        }

        Assert.Equal(Victim, File.ReadAllText(_victim));
        // Opened twice on purpose: the second handle must continue after "a\n" rather than
        // truncate it.
        using (var log = GuardedFile.OpenAppend(Path.Combine(_dir, "crash.log"))) log.Write("a\n"u8);
        using (var log = GuardedFile.OpenAppend(Path.Combine(_dir, "crash.log"))) log.Write("b\n"u8);
        Assert.Equal("a\nb\n", File.ReadAllText(Path.Combine(_dir, "crash.log")));
    }

    [SkippableFact]
    public void A_stream_into_a_FIFO_fails_at_once_when_nobody_reads_and_when_the_reader_stops_keeping_up()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs as on Linux");
        var fifo = Path.Combine(_dir, "trace");
        Assert.Equal(0, mkfifo(fifo, 0x180));
        var refused = Assert.Throws<NotRegularFileException>(() => GuardedFile.OpenStreamTarget(fifo));
        Assert.Contains("nobody reads", refused.Message);
        Assert.Null(InputTrace.Open(_dir, new MemoryLogSink(), out var error));
        Assert.Contains($"{_dir} is a directory", error);

        // A reader that opens the FIFO and never reads: the pipe fills, and the writer is told instead of waiting.
        using var reader = new Microsoft.Win32.SafeHandles.SafeFileHandle(open(fifo, 0x800 /* O_RDONLY|O_NONBLOCK */), ownsHandle: true);
        // The reader above must already be open, and stay open, or this call is refused as it was
        // before.
        using var handle = GuardedFile.OpenStreamTarget(fifo);
        // Each line is 4,096 bytes with its newline. A default Linux pipe holds 65,536, so about
        // 16 lines fill it; the limit of 1,024 tries only keeps the loop finite.
        var line = Encoding.ASCII.GetBytes(new string('x', 4095) + "\n");
        string? why = null;
        for (int i = 0; i < 1024 && why == null; i++) GuardedFile.TryWriteStream(handle, line, out why);
        Assert.Equal("the reader is not keeping up", why);
    }

    /// <summary>
    /// Expects the path to be free, which is why the loops call Remove after each row.
    /// </summary>
    private void Plant(string path, string kind)
    {
        switch (kind)
        {
            case "a FIFO":
                Assert.Equal(0, mkfifo(path, 0x180));
                break;
            case "a link to a device":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a link to a victim":
                File.CreateSymbolicLink(path, _victim);
                break;
            case "a directory":
                Directory.CreateDirectory(path);
                break;
            case "a 3 GB sparse file":
                // The L matters: 3 << 30 overflows an int, while 3L << 30 is 3,221,225,472.
                // Setting the length writes no data, so a file system with sparse files spends
                // almost no space.
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(3L << 30);
                break;
            case "invalid UTF-8":
                File.WriteAllBytes(path, [0x7B, 0x22, 0xC3, 0x28, 0xFF, 0x22, 0x7D]);
                break;
            case "unreadable":
                File.WriteAllText(path, "{}");
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    private static string Describe(string path)
    {
        // Links are examined first because Directory.Exists follows them. Any target other than
        // /dev/null is reported as the victim, so this suits OutputKinds only.
        var info = new FileInfo(path);
        if (info.LinkTarget == "/dev/null") return "a link to a device";
        if (info.LinkTarget != null) return "a link to a victim";
        if (Directory.Exists(path)) return "a directory";
        return RegularFile.NonRegularKind(path) ?? "a regular file";
    }

    private static void Remove(string path)
    {
        // A link to a directory also satisfies Directory.Exists, so the LinkTarget test sends it
        // to File.Delete, which removes the link and not what it points to.
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Delete(path, true);
        else File.Delete(path);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);
}
