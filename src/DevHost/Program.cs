using System.Net;
using Vantle.DevHost.Data;
using Vantle.DevHost.Server;
using Vantle.Engine;
using Vantle.Platform.Host;

namespace Vantle.DevHost;

/// <summary>The development host as a process of its own, for a module started with "--host tcp://ADDRESS:PORT".</summary>
public static class Program
{
    private const string Usage = """
        usage: Vantle.DevHost --listen 127.0.0.1:PORT [--data-dir DIR] [--assets DIR] [--store postgresql://...] [--set-aside-damaged-db]
          --listen ADDRESS:PORT   the loopback address to serve the module at (PORT 0 picks a free one)
          --data-dir DIR          the data folder the module uses too (default the user's data folder)
          --assets DIR            the packaged-assets folder (default the one beside this program)
          --store ADDRESS         keep the host's data on a PostgreSQL server with PostGIS, postgresql://USER@HOST:PORT/DATABASE
                                  (its password in PGPASSWORD or a password file); default the file in the data folder
          --set-aside-damaged-db  a damaged database is moved aside and a new one begun, instead of ending
        exit status: 0 when stopped, 2 for a wrong command line, 5 when the database cannot be used
        """;

    public static int Main(string[] args)
    {
        string? listen = null, data = null, assets = null, store = null;
        bool setAside = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--listen" when i + 1 < args.Length:
                    listen = args[++i];
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i];
                    break;
                case "--store" when i + 1 < args.Length:
                    store = args[++i];
                    break;
                case HostDatabase.SetAsideOption:
                    setAside = true;
                    break;
                case "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        IPEndPoint endpoint;
        try
        {
            endpoint = ParseListen(listen ?? throw new FormatException("--listen is needed"));
            if (store is not null) store = PostgresHostStore.ConnectionString(store);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{Usage}");
            return 2;
        }
        HostServer server;
        try
        {
            server = new HostServer(endpoint, Path.GetFullPath(data ?? ApplicationInfo.DefaultDataPath()),
                Path.GetFullPath(assets ?? Path.Combine(AppContext.BaseDirectory, "assets")), setAside, store);
        }
        catch (HostDatabaseException e)
        {
            Console.Error.WriteLine(e.Message);
            return HostDatabaseException.ExitCode;
        }
        using var serving = server;
        var console = new HostConsole(server.Host, Console.Out);
        server.Connection += connected => Console.WriteLine(connected ? "the module connected" : "the module left; waiting for the next one");
        Console.WriteLine($"development host listening on tcp://{server.Endpoint}; start the module with --host tcp://{server.Endpoint}");
        if (server.Host.Server is { } content) Console.WriteLine($"media served at {content.BaseUrl}");
        Console.WriteLine("type help for the commands");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        var reading = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (console.Run(line)) continue;
                stop.Set();
                return;
            }
            // The end of a terminal's input (Ctrl-D) ends the host; one started without a terminal serves on until it is stopped.
            if (!Console.IsInputRedirected) stop.Set();
        }) { IsBackground = true };
        reading.Start();
        stop.Wait();
        return 0;
    }

    /// <summary>The loopback end point of "--listen ADDRESS:PORT"; port 0 picks a free one.</summary>
    public static IPEndPoint ParseListen(string address) => HostEndpoint.ParseTcp("tcp://" + address, anyPort: true);
}
