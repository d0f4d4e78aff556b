using System.CommandLine;
using System.Net;
using Vantle.Cli;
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
        var assets = new Option<string>("--assets") { Description = "the packaged-assets folder (default the one beside this program)", HelpName = "DIR" };
        var root = new RootCommand("The development host as a process of its own, for a module started with --host tcp://ADDRESS:PORT") { listen, data, assets };
        root.SetAction(result => Serve(result.GetValue(listen)!, result.GetValue(data), result.GetValue(assets)));
        return CommandLineRun.Invoke(root, args);
    }

    /// <summary>A loopback address and port to listen at; port 0, which a module cannot connect to, asks the system for a free one.</summary>
    private static IPEndPoint ParseListen(string text) =>
        text.EndsWith(":0", StringComparison.Ordinal)
            ? new IPEndPoint(HostEndpoint.ParseTcp($"tcp://{text[..^2]}:1").Address, 0)
            : HostEndpoint.ParseTcp("tcp://" + text);

    private static int Serve(IPEndPoint endpoint, string? data, string? assets)
    {
        using var server = new HostServer(endpoint, Path.GetFullPath(EnvironmentSettings.Chosen(data, EnvironmentSettings.DataDir) ?? ApplicationInfo.DefaultDataPath()),
            Path.GetFullPath(assets ?? Path.Combine(AppContext.BaseDirectory, "assets")));
        var console = new HostConsole(server.Host, Console.Out);
        server.Connection += connected => Console.WriteLine(connected ? "the module connected" : "the module left; waiting for the next one");
        Console.WriteLine($"development host listening on tcp://{server.Endpoint}; start the module with --host tcp://{server.Endpoint}");
        Console.WriteLine("type help for the commands");
        using var stop = new ManualResetEventSlim();
        // SIGTERM and Ctrl-C end the serving below, so that the server and its database close in order.
        using var signals = new ShutdownSignals(_ => stop.Set());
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
        return signals.ExitCode ?? ExitCodes.Success;
    }
}
