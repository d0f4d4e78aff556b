using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Vantle.Engine;

namespace Vantle.DevHost.Content;

/// <summary>
/// Kestrel's socket transport, with an accept loop of the content server's own: a failed accept
/// (out of file descriptors, say) is logged once, with the server's address, and tried again
/// after a wait that grows from 50 ms to 1 s, rather than spun on or given up. A connection the
/// server has no room for is refused here, on its bare socket, before Kestrel takes it on, so a
/// flood holds one descriptor at a time beyond the connections served.
/// </summary>
internal sealed class RetryingListenerFactory(Func<Socket, CancellationToken, ValueTask<Socket>> accept, Func<string> address, Func<Socket, bool> refuse)
    : IConnectionListenerFactory
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(50), LastRetry = TimeSpan.FromSeconds(1);
    private readonly SocketConnectionContextFactory _contexts = new(new SocketConnectionFactoryOptions(), NullLogger.Instance);
    private readonly Func<Socket, CancellationToken, ValueTask<Socket>> _accept = accept;
    private readonly Func<string> _address = address;
    private readonly Func<Socket, bool> _refuse = refuse;

    /// <summary>The port bound, once Kestrel has bound it.</summary>
    public int Port { get; private set; }

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(endpoint);
        socket.Listen(512);
        var bound = (IPEndPoint)socket.LocalEndPoint!;
        Port = bound.Port;
        return ValueTask.FromResult<IConnectionListener>(new Listener(this, socket, bound));
    }

    private sealed class Listener(RetryingListenerFactory factory, Socket socket, EndPoint endpoint) : IConnectionListener
    {
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint { get; } = endpoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
            var retry = FirstRetry;
            bool failing = false;
            while (true)
            {
                try
                {
                    var client = await factory._accept(socket, stop.Token);
                    if (failing) Log.Info($"content server at {factory._address()} accepts connections again");
                    (failing, retry) = (false, FirstRetry);
                    if (factory._refuse(client)) continue;
                    client.NoDelay = true;
                    return factory._contexts.Create(client);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || stop.IsCancellationRequested)
                {
                    return null;
                }
                catch (SocketException e)
                {
                    if (!failing) Log.Error($"content server at {factory._address()} cannot accept connections: {e.Message} ({e.SocketErrorCode}); trying again");
                    failing = true;
                    try
                    {
                        await Task.Delay(retry, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        return null;
                    }
                    retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _unbound.Cancel();
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            _unbound.Cancel();
            socket.Dispose();
            factory._contexts.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
