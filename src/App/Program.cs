using Vantle.Engine;
using Vantle.Module.Platform.Host;
using Vantle.Module.Scenes;
using Vantle.Platform.Host;

namespace Vantle.App;

/// <summary>The composition root: reads the command line, connects the host and runs the module from its start scene.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage());
            return 2;
        }
        if (line.Help)
        {
            Console.WriteLine(CommandLine.Usage());
            return 0;
        }
        if (!line.Headless)
        {
            Console.Error.WriteLine("this build has no window yet; run it with --headless");
            return 2;
        }

        var runtime = new Runtime(new RuntimeOptions
        {
            PersistentDataPath = line.DataDir is null ? null : Path.GetFullPath(line.DataDir),
            Platform = RuntimePlatform.Headless,
            SystemLanguage = line.Language is null ? null : ApplicationInfo.LanguageFromTag(line.Language),
        });
        IHostChannel host;
        try
        {
            host = ConnectHost(line.Host, runtime);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"cannot reach the host at {line.Host}: {e.Message}");
            return 3;
        }
        runtime.Scenes.Loaded += scene => Log.Info($"scene \"{scene.Name}\" loaded");
        ModuleScenes.Register(new ModuleServices(host));
        runtime.Scenes.LoadNow(SceneNames.Start);
        HeadlessLoop.Run(runtime);
        return 0;
    }

    private static IHostChannel ConnectHost(string where, Runtime runtime)
    {
        if (where == "dev") return new DevHost.DevHost(runtime.Messages);
        var connection = where == "stdio" ? HostEndpoint.Stdio() : HostEndpoint.Tcp(where);
        var channel = new LineHostChannel(connection, runtime.Messages);
        // Without its host the module has nothing to do: end with the connection.
        connection.Closed += () => runtime.Post(runtime.Application.Quit);
        connection.Start();
        return channel;
    }
}
