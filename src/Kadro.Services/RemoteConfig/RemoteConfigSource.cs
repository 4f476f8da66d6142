using System.Net;
using Kadro.Engine;

namespace Kadro.Services.RemoteConfig;

/// <summary>Why reading a source failed; the message is what the service logs.</summary>
public sealed class RemoteConfigSourceException : Exception
{
    public RemoteConfigSourceException(string message, bool offline = false, Exception? inner = null) : base(message, inner) => Offline = offline;

    /// <summary>The source is simply not there (no file, no flag): the fetch fails as it would offline.</summary>
    public bool Offline { get; }
}

/// <summary>
/// Where the remote values come from: nothing (every fetch fails as offline), a JSON file read as
/// data, or an http(s) address. Reads are capped in time and size; an address never leads anywhere
/// but http or https, redirects included.
/// </summary>
public sealed class RemoteConfigSource
{
    public const string DataDirectoryFileName = "remote_config.json";
    public const int MaxRedirects = 3;

    private RemoteConfigSource(string? filePath, Uri? url, bool optional = false)
    {
        FilePath = filePath;
        Url = url;
        Optional = optional;
    }

    /// <summary>No source: fetches fail as they would without a network.</summary>
    public static RemoteConfigSource None { get; } = new(null, null);

    public string? FilePath { get; }

    public Uri? Url { get; }

    public bool IsNone => FilePath == null && Url == null;

    /// <summary>A file that may simply not be there (the data directory's); a missing one is being offline, not an error.</summary>
    public bool Optional { get; }

    public override string ToString() => Url?.ToString() ?? FilePath ?? "(none)";

    public static RemoteConfigSource FromFile(string path) => new(Path.GetFullPath(path), null);

    /// <summary>
    /// Reads a command-line value: an http(s) address, or else a file path. Any other address scheme
    /// (file:, ftp:, ...) is refused rather than guessed at. Windows drive letters are paths.
    /// </summary>
    public static RemoteConfigSource? TryParse(string argument, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(argument))
        {
            error = "needs a JSON file path or an http(s) address";
            return null;
        }

        int colon = argument.IndexOf(':');
        bool hasScheme = colon > 1 && argument.AsSpan(0, colon).IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.") < 0;
        if (!hasScheme) return FromFile(argument);

        if (Uri.TryCreate(argument, UriKind.Absolute, out var uri) && IsWebScheme(uri))
        {
            return new RemoteConfigSource(null, uri);
        }

        error = $"only http and https addresses or file paths are accepted, got '{argument}'";
        return null;
    }

    /// <summary>The data directory's <see cref="DataDirectoryFileName"/>; read at fetch time, so it may appear later.</summary>
    public static RemoteConfigSource ForDataDirectory(string? dataDirectory) =>
        dataDirectory == null ? None : new RemoteConfigSource(Path.Combine(Path.GetFullPath(dataDirectory), DataDirectoryFileName), null, optional: true);

    internal static bool IsWebScheme(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>Reads the whole document, at most <paramref name="maxBytes"/> bytes, within <paramref name="timeout"/>.</summary>
    /// <exception cref="RemoteConfigSourceException">the source could not be read; the message says why.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    internal async Task<byte[]> ReadAsync(TimeSpan timeout, long maxBytes, HttpMessageInvoker http, CancellationToken cancel)
    {
        if (IsNone) throw new RemoteConfigSourceException("no remote configuration source is set", offline: true);
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            return Url != null
                ? await ReadUrlAsync(Url, maxBytes, http, timer.Token).ConfigureAwait(false)
                : await ReadFileAsync(FilePath!, maxBytes, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new RemoteConfigSourceException($"reading {this} took longer than {timeout.TotalSeconds:0.###} s");
        }
    }

    /// <summary>
    /// Only a regular file is read, opened without blocking (a FIFO or device is refused at once); the
    /// read runs on its own worker so the time limit holds whatever the file system does.
    /// </summary>
    private async Task<byte[]> ReadFileAsync(string path, long maxBytes, CancellationToken cancel)
    {
        try
        {
            return await Task.Run(() => RegularFile.ReadAllBytes(path, maxBytes), CancellationToken.None).WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new RemoteConfigSourceException($"{path} does not exist", offline: Optional, inner: ex);
        }
        catch (FileTooLargeException ex)
        {
            throw new RemoteConfigSourceException(ex.Message, inner: ex);
        }
        catch (NotRegularFileException ex)
        {
            throw new RemoteConfigSourceException(ex.Message, inner: ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigSourceException($"{path} could not be read: {ex.Message}", inner: ex);
        }
    }

    private static async Task<byte[]> ReadUrlAsync(Uri url, long maxBytes, HttpMessageInvoker http, CancellationToken cancel)
    {
        var current = url;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            HttpResponseMessage response;
            try
            {
                response = await http.SendAsync(request, cancel).ConfigureAwait(false);
            }
            catch (HttpRequestException ex)
            {
                throw new RemoteConfigSourceException($"{current} could not be reached: {ex.Message}", inner: ex);
            }

            using (response)
            {
                int code = (int)response.StatusCode;
                if (code is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    // Followed by hand so that every hop is checked: never to file: or any other scheme.
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    if (!IsWebScheme(next)) throw new RemoteConfigSourceException($"{current} redirects to '{next}', which is not http or https");
                    if (hop >= MaxRedirects) throw new RemoteConfigSourceException($"{url} redirects more than {MaxRedirects} times");
                    current = next;
                    continue;
                }

                if (response.StatusCode != HttpStatusCode.OK)
                {
                    throw new RemoteConfigSourceException($"{current} answered {code} {response.ReasonPhrase}");
                }

                // The body is counted as it streams in; a Content-Length header is not trusted.
                await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                try
                {
                    return await ReadLimitedAsync(body, maxBytes, current.ToString(), cancel).ConfigureAwait(false);
                }
                catch (IOException ex)
                {
                    throw new RemoteConfigSourceException($"{current} broke off: {ex.Message}", inner: ex);
                }
            }
        }
    }

    private static async Task<byte[]> ReadLimitedAsync(Stream stream, long maxBytes, string name, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) throw new RemoteConfigSourceException($"{name} is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
    }
}
