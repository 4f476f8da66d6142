/*
 * Accepts connections in a background loop started by the constructor and serves each one in its
 * own task, one request per connection. Serve reads the request head, counts the request and
 * leaves the reply to the handler. Dispose cancels the token shared by the loop, the reads and the
 * handlers, which is what ends a handler that waits forever.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kadro.Tests.Spawning;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port. Each request's path is handed to the
/// handler, which writes the raw response, so tests can send chunked bodies, redirects or nothing.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<string, Stream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<string, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>
    /// A field, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;

    public string Url(string path = "/config.json") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers every request with 200 and this body, sent chunked (no Content-Length).</summary>
    public static LoopbackHttpServer Serving(string body) => new((_, s, c) => WriteChunked(s, Encoding.UTF8.GetBytes(body), c));

    public static async Task WriteChunked(Stream s, byte[] body, CancellationToken cancel)
    {
        await WriteText(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", cancel);
        for (int i = 0; i < body.Length; i += 8192)
        {
            int n = Math.Min(8192, body.Length - i);
            // Chunk sizes are hexadecimal: a 10000-byte body goes out as "2000" (8192 bytes) and
            // "710" (1808), followed by the zero chunk that marks the end.
            await WriteText(s, n.ToString("x") + "\r\n", cancel);
            await s.WriteAsync(body.AsMemory(i, n), cancel);
            await WriteText(s, "\r\n", cancel);
        }

        await WriteText(s, "0\r\n\r\n", cancel);
    }

    public static Task WriteText(Stream s, string text, CancellationToken cancel) => s.WriteAsync(Encoding.ASCII.GetBytes(text), cancel).AsTask();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a handler that never answers does not block the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the headers; a request body
                // would be left unread.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    // Zero bytes means the client closed before finishing its head; such a
                    // connection is not counted.
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }

                Interlocked.Increment(ref Requests);
                // The second word of a request line such as "GET /config.json HTTP/1.1".
                string path = head.ToString().Split(' ')[1];
                await _handler(path, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // The client gave up (time-out, size cap): nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
