using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantle.Engine.Tests;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 that answers GETs from a table of paths; anything else is a 404.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (int status, string type, byte[] body, Task? held)> _routes = new();
    private readonly Dictionary<string, Queue<int>> _failures = new();
    private readonly Dictionary<string, int> _asked = new();
    private readonly Dictionary<string, int> _unchanged = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Serves the body at the path; with <paramref name="heldUntil"/>, the answer waits until that task completes.</summary>
    public void Serve(string path, int status, string contentType, byte[] body, Task? heldUntil = null)
    {
        lock (_routes) _routes[path] = (status, contentType, body, heldUntil);
    }

    /// <summary>The next requests of the path are answered with these statuses, one each, before its route answers again.</summary>
    public void FailFirst(string path, params int[] statuses)
    {
        lock (_routes) _failures[path] = new Queue<int>(statuses);
    }

    /// <summary>How many requests for the path have arrived.</summary>
    public int Asked(string path)
    {
        lock (_routes) return _asked.GetValueOrDefault(path);
    }

    /// <summary>How many requests for the path were answered 304, their If-None-Match naming the body's tag.</summary>
    public int Unchanged(string path)
    {
        lock (_routes) return _unchanged.GetValueOrDefault(path);
    }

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
                // Cancelling the token makes the pending accept throw, which is how Dispose gets
                // the loop to end; a failed accept ends it too.
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
                head.Append((char)buffer[0]);
            var path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
            (int status, string type, byte[] body, Task? held) route;
            lock (_routes)
            {
                _asked[path] = _asked.GetValueOrDefault(path) + 1;
                route = _failures.TryGetValue(path, out var failing) && failing.TryDequeue(out var failure) ? (failure, "text/plain", "failed"u8.ToArray(), null)
                    : _routes.TryGetValue(path, out var r) ? r : (404, "text/plain", "not found"u8.ToArray(), null);
            }
            if (route.held is not null) await route.held;
            // Successful answers carry a tag of their body, and a request naming it is answered 304.
            var tag = $"\"{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(route.body))[..16]}\"";
            if (route.status == 200 && head.ToString().Contains($"If-None-Match: {tag}", StringComparison.OrdinalIgnoreCase))
            {
                lock (_routes) _unchanged[path] = _unchanged.GetValueOrDefault(path) + 1;
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 304 Not Modified\r\nETag: {tag}\r\nConnection: close\r\n\r\n"));
                return;
            }
            var header = $"HTTP/1.1 {route.status} {(route.status == 200 ? "OK" : "Error")}\r\nContent-Type: {route.type}\r\n" +
                         (route.status == 200 ? $"ETag: {tag}\r\n" : "") + $"Content-Length: {route.body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
            await stream.WriteAsync(route.body);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
