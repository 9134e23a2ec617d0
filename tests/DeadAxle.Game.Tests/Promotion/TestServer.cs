/*
 * Answers HTTP requests on loopback from a table of paths, so a test can script good, slow, stuck
 * or redirected downloads. The constructor starts listening and launches the accept loop, which
 * hands each connection to its own handler task. A handler reads the request head, records the
 * path, looks up the reply and writes it as the reply's settings ask. Routes and recorded requests
 * are shared between the test and the handlers, hence the concurrent collections. Dispose cancels
 * the one token that the waits in these tasks observe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DeadAxle.Game.Tests.Promotion;

/// <summary>What the server does with one request.</summary>
sealed record Reply(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    /// <summary>Holds the connection open and never answers.</summary>
    public bool Stall { get; init; }
    /// <summary>Waited on before answering.</summary>
    public Task? Gate { get; init; }
    /// <summary>Sends the headers, then holds the body back for good.</summary>
    public bool StallBody { get; init; }
    /// <summary>Sends the body one byte at a time, this long apart.</summary>
    public TimeSpan Trickle { get; init; }
    /// <summary>Where a redirect points.</summary>
    public string? Location { get; init; }

    public static Reply Json(string body) => new(200, Encoding.UTF8.GetBytes(body), "application/json");
    public static Reply Png(byte[] png) => new(200, png, "image/png");
    public static Reply Code(int code) => new(code, Encoding.UTF8.GetBytes($"status {code}"), "text/plain");
    /// <summary>
    /// One shared instance; its status 0 never reaches the wire, because the handler stops at Stall
    /// before it writes a header.
    /// </summary>
    public static readonly Reply Stalled = new(0, Array.Empty<byte>()) { Stall = true };
    public static Reply Redirect(string to, int code = 302) => new(code, Array.Empty<byte>()) { Location = to };
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 and a free port: one request per connection.</summary>
sealed class TestServer : IDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by the request target exactly as sent, query string included; a path with no entry
    /// gets a 404.
    /// </summary>
    readonly ConcurrentDictionary<string, Func<Reply>> _routes = new();
    readonly ConcurrentQueue<string> _requests = new();

    public TestServer()
    {
        // Port 0 lets the system pick a free port, which can be read back only once the listener
        // has started.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public IReadOnlyCollection<string> Requests => _requests;
    public int CountOf(string path) => _requests.Count(p => p == path);

    public void Serve(string path, Reply reply) => _routes[path] = () => reply;
    /// <summary>
    /// The function runs once per request, so a route can fail the first time and succeed the next.
    /// </summary>
    public void Serve(string path, Func<Reply> reply) => _routes[path] = reply;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a stalled or gated reply does not hold up other connections.
            _ = Handle(client);
        }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1024];
                while (!head.ToString().Contains("\r\n\r\n") && head.Length < 16 * 1024)
                {
                    int n = await stream.ReadAsync(buf, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                // "GET /a.png HTTP/1.1" splits into the method, "/a.png" and the rest, so the path
                // is the second part.
                var parts = head.ToString().Split(' ', 3);
                var path = parts.Length > 1 ? parts[1] : "/";
                // Recorded before any gate or stall, so a test can see that a request arrived
                // while it is still unanswered.
                _requests.Enqueue(path);
                var reply = _routes.TryGetValue(path, out var route) ? route() : Reply.Code(404);
                if (reply.Gate != null) await reply.Gate.WaitAsync(_stop.Token);
                if (reply.Stall) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                // Content-Length gives the full body size even when the body is stalled or
                // trickled, so the client knows that more is due.
                var header = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\n" +
                             (reply.Location != null ? $"Location: {reply.Location}\r\n" : "") +
                             $"Content-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                if (reply.StallBody) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                if (reply.Trickle > TimeSpan.Zero)
                {
                    for (int i = 0; i < reply.Body.Length; i++)
                    {
                        await stream.WriteAsync(reply.Body.AsMemory(i, 1), _stop.Token);
                        await Task.Delay(reply.Trickle, _stop.Token);
                    }
                    return;
                }
                await stream.WriteAsync(reply.Body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch { /* the client gave up or the server is stopping */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
