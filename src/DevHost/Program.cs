/*
 * Runs the host server from a command line until it is told to stop. Main turns the options into
 * values for Serve, which builds the server, ties a command console to its host and then blocks on
 * one event. A shutdown signal or the thread reading standard input sets that event. Returning
 * from Serve disposes the server, so the exit code is handed on only after the host has closed.
 */
using System.CommandLine;
using System.Net;
using Vantle.Cli;
using Vantle.DevHost.Data;
using Vantle.DevHost.Server;
using Vantle.Engine;
using Vantle.Platform.Host;

namespace Vantle.DevHost;

/// <summary>The development host as a process of its own, for a module started with "--host tcp://ADDRESS:PORT".</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var listen = new Option<IPEndPoint>("--listen")
        {
            Description = "the loopback address to serve the module at (PORT 0 picks a free one)",
            HelpName = "ADDRESS:PORT",
            Required = true,
            CustomParser = CommandLineRun.Parser(ParseListen),
        };
        var data = new Option<string>("--data-dir") { Description = $"the data folder the module uses too (default {EnvironmentSettings.DataDir}, else the user's data folder)", HelpName = "DIR" };
        var cache = new Option<string>("--cache-dir") { Description = $"the cache folder for unpacked models and map covers (default {EnvironmentSettings.CacheDir}, else the user's cache folder)", HelpName = "DIR" };
        var assets = new Option<string>("--assets") { Description = "the packaged-assets folder (default the one beside this program)", HelpName = "DIR" };
        var setAside = new Option<bool>(HostDatabase.SetAsideOption) { Description = "a damaged database is moved aside and a new one begun, instead of ending" };
        var store = new Option<string>("--store")
        {
            Description = "keep the host's data on a PostgreSQL server with PostGIS (its password in PGPASSWORD or a password file); default the file in the data folder",
            HelpName = "postgresql://USER@HOST:PORT/DATABASE",
            CustomParser = CommandLineRun.Parser(PostgresHostStore.ConnectionString),
        };
        var maps = new Option<MapPlace>("--maps") { Description = MapPlace.Help, HelpName = "DIR|" + MapPlace.ServerWord, CustomParser = CommandLineRun.Parser(MapPlace.Parse) };
        var root = new RootCommand("The development host as a process of its own, for a module started with --host tcp://ADDRESS:PORT") { listen, data, cache, assets, setAside, store, maps };
        root.Validators.Add(result =>
        {
            // The rule spans two options, so it is checked on the root command. Without --maps the
            // value is null and the pattern does not match; "--maps store" alone is refused, while
            // a folder needs no --store.
            if (result.GetValue(maps) is { OnServer: true } && result.GetResult(store) is null) result.AddError($"--maps {MapPlace.ServerWord} needs --store");
        });
        root.SetAction(result => Serve(result.GetValue(listen)!, result.GetValue(data), result.GetValue(cache), result.GetValue(assets), result.GetValue(setAside), result.GetValue(store), result.GetValue(maps)));
        return CommandLineRun.Invoke(root, args);
    }

    private static int Serve(IPEndPoint endpoint, string? data, string? cache, string? assets, bool setAside, string? store, MapPlace? maps)
    {
        HostServer server;
        try
        {
            // The data and cache folders come from the option, then the environment setting, then
            // the user's default. A relative path is resolved against the working directory, but
            // the default assets folder hangs off the program's own directory, wherever it was
            // started from.
            server = new HostServer(endpoint, Path.GetFullPath(EnvironmentSettings.Chosen(data, EnvironmentSettings.DataDir) ?? ApplicationInfo.DefaultDataPath()),
                Path.GetFullPath(assets ?? Path.Combine(AppContext.BaseDirectory, "assets")), setAside, store, maps,
                Path.GetFullPath(EnvironmentSettings.Chosen(cache, EnvironmentSettings.CacheDir) ?? ApplicationInfo.DefaultCachePath()));
        }
        catch (HostDatabaseException e)
        {
            Console.Error.WriteLine(e.Message);
            return HostDatabaseException.ExitCode;
        }
        // Taken after the try, so that only a server that was really built is disposed. As the
        // first using it is the last to go, after the signal handling and the event.
        using var serving = server;
        var console = new HostConsole(server.Host, Console.Out);
        server.Connection += connected => Console.WriteLine(connected ? "the module connected" : "the module left; waiting for the next one");
        // Prints the address the listener is bound to, not the one asked for: with port 0 only the
        // former holds the port that was picked.
        Console.WriteLine($"development host listening on tcp://{server.Endpoint}; start the module with --host tcp://{server.Endpoint}");
        if (server.Host.Server is { } content) Console.WriteLine($"media served at {content.BaseUrl}");
        Console.WriteLine("type help for the commands");
        using var stop = new ManualResetEventSlim();
        // SIGTERM and Ctrl-C end the serving below, so that the server and its database close in order.
        using var signals = new ShutdownSignals(_ => stop.Set());
        // ReadLine blocks, so commands are read on a thread of their own; as a background thread
        // it cannot keep the process alive once Serve has returned.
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
        })
        { IsBackground = true };
        reading.Start();
        stop.Wait();
        // A shutdown signal supplies its own exit code; after quit or Ctrl-D there is none, and
        // the result is success.
        return signals.ExitCode ?? ExitCodes.Success;
    }

    /// <summary>The loopback end point of "--listen ADDRESS:PORT"; port 0 picks a free one.</summary>
    public static IPEndPoint ParseListen(string address) => HostEndpoint.ParseTcp("tcp://" + address, anyPort: true);
}
