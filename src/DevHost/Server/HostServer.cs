using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host;

namespace Vantle.DevHost.Server;

/// <summary>
/// The development host in a process of its own: it listens on a loopback address, and a module
/// started with "--host tcp://ADDRESS:PORT" connects to it. The module's "call" lines are answered
/// by the host, and the host's messages go back as "send" lines, to the module that called last.
/// Several clients may be connected at once, so that one that connects and says nothing cannot
/// lock the module out: a client that has sent no line within <see cref="IdleTimeout"/> is
/// closed, and beyond <see cref="MaxClients"/> a client gets a refusal line and is closed. The
/// host cannot see the module's scenes, so it follows them from the calls it receives and the
/// scenes it opens.
/// </summary>
public sealed class HostServer : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly TcpListener _listener;
    private readonly Thread _accepting;
    private readonly HashSet<HostLineConnection> _clients = new();
    private int _slots;
    private volatile HostLineConnection? _module;

    public HostServer(IPEndPoint endpoint, string dataFolder, string assetsFolder, bool setAsideDamagedDatabase = false, string? store = null, MapPlace? maps = null, string? cacheFolder = null)
    {
        if (!IPAddress.IsLoopback(endpoint.Address)) throw new ArgumentException($"{endpoint.Address} is not a loopback address: the host drives the module and is not authenticated");
        Host = new DevHost(new DevHostOptions
        {
            DataFolder = dataFolder,
            CacheFolder = cacheFolder ?? ApplicationInfo.DefaultCachePath(),
            AssetsFolder = assetsFolder,
            Post = Post,
            SetAsideDamagedDatabase = setAsideDamagedDatabase,
            Store = store,
            Maps = maps,
        });
        _listener = new TcpListener(endpoint);
        _listener.Start();
        _accepting = new Thread(Accept) { IsBackground = true, Name = "host server" };
        _accepting.Start();
    }

    public DevHost Host { get; }

    /// <summary>How long a client may stay connected without sending its first line.</summary>
    internal TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Clients served at once; one more gets a refusal line and is closed.</summary>
    internal int MaxClients { get; init; } = 8;

    public IPEndPoint Endpoint => (IPEndPoint)_listener.LocalEndpoint;

    public bool ModuleConnected => _module?.IsOpen == true;

    /// <summary>Raised with true when a module begins to call (a client's first call) and false when that module leaves.</summary>
    public event Action<bool>? Connection;

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
            foreach (var client in _clients) client.Dispose();
        Host.Dispose();
    }

    private void Accept()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (SocketException e) when (e.SocketErrorCode is not (SocketError.OperationAborted or SocketError.Interrupted or SocketError.Shutdown))
            {
                // Out of file descriptors, or a connection reset while it waited: accept again shortly.
                Log.Error($"host server: cannot accept a connection: {e.Message}");
                Thread.Sleep(200);
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // The slot is taken here, so that a flood of clients beyond the limit is refused without a thread each.
            bool room;
            lock (_clients)
            {
                room = _slots < MaxClients;
                if (room) _slots++;
            }
            if (room) new Thread(() => Serve(client)) { IsBackground = true, Name = "host server client" }.Start();
            else Refuse(client);
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            using var connection = new HostLineConnection(stream, new StreamWriter(stream, Utf8));
            var from = client.Client.RemoteEndPoint;
            lock (_clients) _clients.Add(connection);
            using var closed = new ManualResetEventSlim();
            using var spoke = new ManualResetEventSlim();
            connection.Handle("call", line =>
            {
                if (_module != connection)
                {
                    _module = connection;
                    Log.Info($"host server: the module at {from} calls");
                    Connection?.Invoke(true);
                }
                spoke.Set();
                Answer(connection, line);
            });
            connection.Handle("error", line =>
            {
                spoke.Set();
                Log.Warning($"the module refused a line of the host: {LogText.Escape(line["error"]?.ToString())}");
            });
            connection.Closed += closed.Set;
            Log.Info($"host server: a client connected from {from}");
            connection.Start();
            if (WaitHandle.WaitAny([spoke.WaitHandle, closed.WaitHandle], IdleTimeout) == WaitHandle.WaitTimeout)
            {
                Log.Warning($"host server: {from} sent nothing for {IdleTimeout.TotalSeconds:0.#} s and is closed");
                client.Client.Shutdown(SocketShutdown.Both);
            }
            closed.Wait();
            lock (_clients)
            {
                _clients.Remove(connection);
                _slots--;
            }
            Log.Info($"host server: {from} left");
            if (_module != connection) return;
            _module = null;
            Connection?.Invoke(false);
        }
    }

    /// <summary>Tells a client there is no room, in one line, and closes it; a fresh socket takes the line at once, read or not.</summary>
    private void Refuse(TcpClient client)
    {
        using (client)
        {
            Log.Warning($"host server: {client.Client.RemoteEndPoint} refused: {MaxClients} clients are connected already");
            var line = new JsonObject { ["op"] = "error", ["id"] = null, ["error"] = $"{MaxClients} clients are connected to this host already; try again when one has left" };
            try
            {
                client.Client.Blocking = false;
                client.Client.Send(Utf8.GetBytes(line.ToJsonString() + "\n"), SocketFlags.None, out _);
                client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client has gone already.
            }
        }
    }

    private void Answer(HostLineConnection module, JsonObject line)
    {
        var id = HostLines.Id(line);
        HostReply reply;
        try
        {
            reply = Host.Call(HostLines.ReadCall(line));
        }
        catch (HostLineException e)
        {
            Log.Error($"host server: call {id} is malformed: {e.Message}");
            reply = HostReply.Failed($"the call is malformed: {e.Message}");
        }
        module.Send(HostLines.Reply(id, reply));
    }

    private void Post(string objectName, string method, string arg)
    {
        var module = _module;
        if (module is null || !module.IsOpen)
        {
            Log.Warning($"host server: no module is connected; {objectName}.{method} dropped");
            return;
        }
        try
        {
            module.Send(new JsonObject { ["op"] = "send", ["object"] = objectName, ["method"] = method, ["arg"] = arg });
        }
        catch (IOException e)
        {
            Log.Warning($"host server: {objectName}.{method} not sent: {e.Message}");
        }
    }
}
