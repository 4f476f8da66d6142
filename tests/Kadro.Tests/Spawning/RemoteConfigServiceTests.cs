/*
 * Tests the remote config service from source parsing through fetch and activation to reading
 * values. Most tests run it against a LoopbackHttpServer on this machine, others against temporary
 * files. A fetch only brings a document in; its values can be read after ActivateAsync. Failures
 * are checked in three places: the task's final status, the service's Info and the error log.
 */
using System.Text;
using Kadro.Engine;
using Kadro.Services.RemoteConfig;

namespace Kadro.Tests.Spawning;

public class RemoteConfigServiceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the log holds the messages
    /// of one case only.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    private RemoteConfigService Service(string source, TimeSpan? timeout = null, long maxBytes = RemoteConfigSettings.DefaultMaxDocumentBytes, int? maxFetches = null)
    {
        // A source that cannot be parsed is a mistake in the test itself, so it throws with the
        // parser's message.
        var parsed = RemoteConfigSource.TryParse(source, out var error) ?? throw new InvalidOperationException(error);
        return new RemoteConfigService(new RemoteConfigSettings
        {
            Source = parsed,
            Timeout = timeout ?? TimeSpan.FromSeconds(5),
            MaxDocumentBytes = maxBytes,
            MaxFetchesPerWindow = maxFetches,
        }, _log);
    }

    /// <summary>
    /// Awaiting a failed or cancelled task throws, so the exception is swallowed and the status
    /// returned. That lets a test tell Faulted from Canceled with one assertion.
    /// </summary>
    private static async Task<TaskStatus> Ended(Task t)
    {
        try
        {
            await t;
        }
        catch (Exception)
        {
            // The status says how it ended.
        }

        return t.Status;
    }

    [Fact]
    public async Task A_served_document_is_read_after_activation_with_the_undefined_key_defaults()
    {
        using var server = LoopbackHttpServer.Serving("{\"on\":true,\"off\":false,\"n\":1.7,\"neg\":-3,\"text\":\"2,3,4\",\"numtext\":\"12\"}");
        using var service = Service(server.Url());

        Assert.Equal(TaskStatus.RanToCompletion, await Ended(service.FetchAsync(TimeSpan.Zero)));
        Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
        Assert.NotEqual(DateTime.MinValue, service.Info.FetchTime);
        // The fetch has succeeded, but the served text stays invisible until activation.
        Assert.Equal("", service.GetValue("text").StringValue);

        await service.ActivateAsync();
        Assert.True(service.GetValue("on").BooleanValue);
        Assert.False(service.GetValue("off").BooleanValue);
        Assert.Equal(1.7, service.GetValue("n").DoubleValue);
        Assert.Equal(-3, service.GetValue("neg").DoubleValue);
        Assert.Equal("2,3,4", service.GetValue("text").StringValue);
        // Served as a JSON string, yet readable as a number.
        Assert.Equal(12, service.GetValue("numtext").DoubleValue);
        var undefined = service.GetValue("missing");
        Assert.False(undefined.BooleanValue);
        Assert.Equal(0, undefined.DoubleValue);
        Assert.Equal("", undefined.StringValue);
        Assert.Equal(ValueSource.StaticValue, undefined.Source);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The rows cover a root that is not an object, nested values, null, a cut-off or missing
    /// document and extra text after the object. The last two hold half of a surrogate pair, in a
    /// value and in a key: the escape is well formed, but it does not make valid text.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":[1]}")]
    [InlineData("{\"a\":{\"b\":1}}")]
    [InlineData("{\"a\":null}")]
    [InlineData("{\"a\":1,")]
    [InlineData("")]
    [InlineData("{\"difficulty\":1} garbage {")]
    [InlineData("{\"difficulty\":1}{\"difficulty\":2}")]
    [InlineData("{\"a\":\"x\\ud800\"}")]
    [InlineData("{\"\\udc00\":1}")]
    public async Task A_document_that_is_not_an_object_of_scalars_fails_with_one_error_and_keeps_the_old_values(string body)
    {
        // The handler's lambda captures this variable, so assigning to it changes what the next
        // request is served.
        string current = "{\"k\":\"old\"}";
        using var server = new LoopbackHttpServer((_, s, c) => LoopbackHttpServer.WriteChunked(s, Encoding.UTF8.GetBytes(current), c));
        using var service = Service(server.Url());
        await service.FetchAsync(TimeSpan.Zero);
        await service.ActivateAsync();

        current = body;
        Assert.Equal(TaskStatus.Faulted, await Ended(service.FetchAsync(TimeSpan.Zero)));
        // Activating after a failed fetch must not replace the values already active.
        await service.ActivateAsync();

        Assert.Equal(LastFetchStatus.Failure, service.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, service.Info.LastFetchFailureReason);
        // Assert.Single both requires exactly one error and returns it for the text check.
        Assert.Contains("fetch failed", Assert.Single(_log.Errors));
        Assert.Equal("old", service.GetValue("k").StringValue);

        // The failed fetch is over: the next one runs and its result is what the status tells.
        current = "{\"k\":\"new\"}";
        Assert.Equal(TaskStatus.RanToCompletion, await Ended(service.FetchAsync(TimeSpan.Zero)));
        Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
        await service.ActivateAsync();
        Assert.Equal("new", service.GetValue("k").StringValue);
    }

    [Fact]
    public async Task A_body_over_the_size_cap_fails_even_without_a_length_header()
    {
        // As many x as the cap allows, plus 8 bytes of JSON around them, puts the body just over
        // the limit. Being sent chunked, it announces no length, so the excess shows only while
        // reading.
        var big = Encoding.UTF8.GetBytes("{\"k\":\"" + new string('x', (int)RemoteConfigSettings.DefaultMaxDocumentBytes) + "\"}");
        using var server = new LoopbackHttpServer((_, s, c) => LoopbackHttpServer.WriteChunked(s, big, c));
        using var service = Service(server.Url());

        Assert.Equal(TaskStatus.Faulted, await Ended(service.FetchAsync(TimeSpan.Zero)));
        Assert.Contains("larger than", Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task A_server_that_never_answers_fails_at_the_time_out()
    {
        // The handler waits on the server's stop token. The using declarations are disposed in
        // reverse order, first the service and then the server, whose Dispose releases the
        // handler.
        using var server = new LoopbackHttpServer((_, _, c) => Task.Delay(Timeout.Infinite, c));
        using var service = Service(server.Url(), timeout: TimeSpan.FromMilliseconds(200));

        Assert.Equal(TaskStatus.Faulted, await Ended(service.FetchAsync(TimeSpan.Zero)));
        Assert.Contains("longer than", Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task A_close_lets_an_inline_wait_go_at_once_and_the_fetch_still_ends_at_its_time_limit()
    {
        using var server = new LoopbackHttpServer((_, _, c) => Task.Delay(Timeout.Infinite, c));
        using var closing = new CancellationTokenSource();
        closing.Cancel(); // the program was told to close while the frame waits
        // Built by hand because the Service helper has no parameters for the inline wait. The stop
        // token is already cancelled when the fetch starts.
        using var service = new RemoteConfigService(new RemoteConfigSettings
        {
            Source = RemoteConfigSource.TryParse(server.Url(), out _)!,
            Timeout = TimeSpan.FromSeconds(1),
            CompleteInline = true,
            StopInlineWait = closing.Token,
        }, _log);

        var fetch = service.FetchAsync(TimeSpan.Zero);

        // Returned without waiting for the silent server; the fetch itself still ends, at its limit.
        Assert.False(fetch.IsCompleted);
        // The one-second limit still applies after the early return, so the task ends as a
        // time-out and not as a cancellation.
        Assert.Equal(TaskStatus.Faulted, await Ended(fetch));
        Assert.Contains("longer than", Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task Canceling_a_fetch_in_flight_ends_its_task_canceled()
    {
        using var server = new LoopbackHttpServer((_, _, c) => Task.Delay(Timeout.Infinite, c));
        using var service = Service(server.Url());
        var fetch = service.FetchAsync(TimeSpan.Zero);
        // Read without an await in between, so FetchAsync must have set Pending before it
        // returned.
        Assert.Equal(LastFetchStatus.Pending, service.Info.LastFetchStatus);

        service.CancelFetches();

        // A cancelled fetch counts as neither a fault nor an error worth logging, unlike a
        // time-out.
        Assert.Equal(TaskStatus.Canceled, await Ended(fetch));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.json")]
    public async Task A_redirect_anywhere_but_http_is_refused(string target)
    {
        // The first path answers with a redirect to the target. The fetch must end there, with an
        // error that names the refused kind of address.
        using var server = new LoopbackHttpServer((path, s, c) => path == "/config.json"
            ? LoopbackHttpServer.WriteText(s, $"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", c)
            : LoopbackHttpServer.WriteChunked(s, "{}"u8.ToArray(), c));
        using var service = Service(server.Url());

        Assert.Equal(TaskStatus.Faulted, await Ended(service.FetchAsync(TimeSpan.Zero)));
        Assert.Contains("not http or https", Assert.Single(_log.Errors));
    }

    [Fact]
    public async Task A_redirect_to_another_http_path_is_followed()
    {
        // The Location is a bare path, so it has to be resolved against the server's own address.
        // The value 5 exists only in the second response, which proves the redirect was followed.
        using var server = new LoopbackHttpServer((path, s, c) => path == "/config.json"
            ? LoopbackHttpServer.WriteText(s, "HTTP/1.1 301 Moved\r\nLocation: /v2.json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", c)
            : LoopbackHttpServer.WriteChunked(s, "{\"k\":5}"u8.ToArray(), c));
        using var service = Service(server.Url());

        Assert.Equal(TaskStatus.RanToCompletion, await Ended(service.FetchAsync(TimeSpan.Zero)));
        await service.ActivateAsync();
        Assert.Equal(5, service.GetValue("k").DoubleValue);
    }

    [Fact]
    public async Task Files_are_read_as_data_and_a_missing_one_fails_as_offline()
    {
        // A fresh GUID keeps test runs on the same machine out of each other's directory.
        string dir = Path.Combine(Path.GetTempPath(), "kadro-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var missing = new RemoteConfigService(new RemoteConfigSettings { Source = RemoteConfigSource.ForDataDirectory(dir) }, _log);
            Assert.Equal(TaskStatus.Faulted, await Ended(missing.FetchAsync(TimeSpan.Zero)));
            Assert.Equal(FetchFailureReason.Error, missing.Info.LastFetchFailureReason);
            // A file missing from the data directory fails the fetch but logs nothing, whereas a
            // missing file named on the command line does log an error, as the BadFileSources
            // cases show.
            Assert.Empty(_log.Errors);

            File.WriteAllText(Path.Combine(dir, RemoteConfigSource.DataDirectoryFileName), "{\"difficulty\":2}");
            // The same service object finds the file once it exists, so an earlier failure does
            // not stick.
            Assert.Equal(TaskStatus.RanToCompletion, await Ended(missing.FetchAsync(TimeSpan.Zero)));
            await missing.ActivateAsync();
            Assert.Equal(2, missing.GetValue("difficulty").DoubleValue);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>File sources that are there but are not a file to read, or that the player named and are missing.</summary>
    public static TheoryData<string, string> BadFileSources => new()
    {
        { "FIFO on the command line", "a FIFO" },
        { "FIFO as the data directory's file", "a FIFO" },
        { "device on the command line", "a character device" },
        { "directory on the command line", "a directory" },
        { "missing file on the command line", "does not exist" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadFileSources))]
    public async Task A_file_source_that_is_not_a_regular_file_fails_at_once_with_an_error_naming_it(string what, string reason)
    {
        // Has to come first: it keeps mkfifo and the device path from being used on other systems.
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/zero as on Linux");
        string dir = Path.Combine(Path.GetTempPath(), "kadro-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The default arm serves two cases, the FIFO and the missing file on the command line;
            // they differ only in whether the next step creates something at that path.
            string named = what switch
            {
                "FIFO as the data directory's file" => Path.Combine(dir, RemoteConfigSource.DataDirectoryFileName),
                "device on the command line" => "/dev/zero",
                "directory on the command line" => dir,
                _ => Path.Combine(dir, "remote.json"),
            };
            // 0x180 is octal 600, read and write for the owner alone. mkfifo returns 0 on success,
            // so a failed setup stops the test here.
            if (what.StartsWith("FIFO", StringComparison.Ordinal)) Assert.Equal(0, mkfifo(named, 0x180));
            // Picks how the source is made, which matters because the service treats a data
            // directory's file and a file named by the player differently.
            var source = what.EndsWith("data directory's file", StringComparison.Ordinal)
                ? RemoteConfigSource.ForDataDirectory(dir)
                : RemoteConfigSource.TryParse(named, out _)!;
            // The time limit holds for files as for addresses; a FIFO nobody writes to never ends, and
            // the fetch must end anyway (a repeatable run waits for it on the main thread).
            using var service = new RemoteConfigService(new RemoteConfigSettings { Source = source, Timeout = TimeSpan.FromSeconds(5) }, _log);

            // The service should give up within its own 5 s. The outer 30 s turns a fetch that
            // never ends into a failed test instead of a stuck run.
            Assert.Equal(TaskStatus.Faulted, await Ended(service.FetchAsync(TimeSpan.Zero)).WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Equal(LastFetchStatus.Failure, service.Info.LastFetchStatus);
            var error = Assert.Single(_log.Errors);
            Assert.Contains(named, error);
            Assert.Contains(reason, error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The runtime looks up libc's function at the first call, so the declaration does no harm on
    /// systems where the test is skipped.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task Fetches_beyond_the_allowance_are_throttled_until_the_window_ends()
    {
        using var server = LoopbackHttpServer.Serving("{}");
        // An allowance of one fetch is used up by the first call, so the second must be refused.
        using var service = Service(server.Url(), maxFetches: 1);
        await service.FetchAsync(TimeSpan.Zero);

        Assert.Equal(TaskStatus.Faulted, await Ended(service.FetchAsync(TimeSpan.Zero)));
        Assert.Equal(LastFetchStatus.Failure, service.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, service.Info.LastFetchFailureReason);
        // The window is about an hour; asking for 59 minutes leaves a minute for the test's own
        // running time.
        Assert.True(service.Info.ThrottledEndTime > DateTime.UtcNow.AddMinutes(59));
        // Still one request, so the throttled fetch never reached the server.
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// The scheme is matched without regard to case, and a Windows drive letter followed by a colon
    /// must not be taken for a scheme.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/c.json", true)]
    [InlineData("HTTPS://example.org/c.json", true)]
    [InlineData("remote.json", false)]
    [InlineData("/tmp/remote.json", false)]
    [InlineData(@"C:\kadro\remote.json", false)]
    public void Sources_are_addresses_or_paths(string argument, bool isUrl)
    {
        var source = RemoteConfigSource.TryParse(argument, out var error);
        Assert.Null(error);
        // Exactly one of Url and FilePath is set, depending on the kind of source.
        Assert.Equal(isUrl, source!.Url != null);
        Assert.Equal(!isUrl, source.FilePath != null);
    }

    /// <summary>
    /// A file address is refused even though a plain path to a file is accepted, and so is a blank
    /// argument. Each refusal returns null together with an error text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/c.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData(" ")]
    public void Other_schemes_are_refused(string argument)
    {
        Assert.Null(RemoteConfigSource.TryParse(argument, out var error));
        Assert.NotNull(error);
    }
}
