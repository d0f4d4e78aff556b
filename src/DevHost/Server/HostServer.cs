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
/// by the host, and the host's messages go back as "send" lines. One module is served at a time;
/// when it leaves, the next one may connect. The host cannot see the module's scenes, so it follows
/// them from the calls it receives and the scenes it opens.
/// </summary>
public sealed class HostServer : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly TcpListener _listener;
    private readonly Thread _accepting;
    private volatile HostLineConnection? _module;

    public HostServer(IPEndPoint endpoint, string dataFolder, string assetsFolder)
    {
        if (!IPAddress.IsLoopback(endpoint.Address)) throw new ArgumentException($"{endpoint.Address} is not a loopback address: the host drives the module and is not authenticated");
        Host = new DevHost(new DevHostOptions { DataFolder = dataFolder, AssetsFolder = assetsFolder, Post = Post });
        _listener = new TcpListener(endpoint);
        _listener.Start();
        _accepting = new Thread(Accept) { IsBackground = true, Name = "host server" };
        _accepting.Start();
    }

    public DevHost Host { get; }

    public IPEndPoint Endpoint => (IPEndPoint)_listener.LocalEndpoint;

    public bool ModuleConnected => _module?.IsOpen == true;

    /// <summary>Raised with true when a module connects and false when it leaves.</summary>
    public event Action<bool>? Connection;

    public void Dispose()
    {
        _listener.Stop();
        _module?.Dispose();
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
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Serve(client);
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            using var module = new HostLineConnection(stream, new StreamWriter(stream, Utf8));
            using var closed = new ManualResetEventSlim();
            module.Handle("call", line => Answer(module, line));
            module.Handle("error", line => Log.Warning($"the module refused a line of the host: {line["error"]}"));
            module.Closed += closed.Set;
            _module = module;
            Log.Info($"host server: a module connected from {client.Client.RemoteEndPoint}");
            Connection?.Invoke(true);
            module.Start();
            closed.Wait();
            _module = null;
            Log.Info("host server: the module left");
            Connection?.Invoke(false);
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
