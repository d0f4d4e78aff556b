using System.Text.Json.Nodes;
using Vantle.App.Panel;
using Vantle.DevHost.Server;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Scenes;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Gltf;
using Vantle.Platform.Host;
using Vantle.Platform.Host.Automation;
using Vantle.Platform.Media;
using Vantle.Platform.Recording;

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
        // A person at the window lives in real time; scripts and headless runs step with the fixed frame time.
        bool realTime = !line.Headless && !line.Automation;
        var runtime = new Runtime(new RuntimeOptions
        {
            FixedFrameTime = realTime ? null : line.FrameTime,
            ScreenWidth = line.ScreenWidth,
            ScreenHeight = line.ScreenHeight,
            PersistentDataPath = line.DataDir is null ? null : Path.GetFullPath(line.DataDir),
            Platform = line.Headless ? RuntimePlatform.Headless : DesktopPlatform(),
            SystemLanguage = line.Language is null ? null : ApplicationInfo.LanguageFromTag(line.Language),
        });
        // Pictures and models are kept between runs; a run on its own data folder keeps them there, apart from the user's.
        runtime.Services.Set(new WebCache(line.DataDir is null ? WebCache.UserFolder() : Path.Combine(Path.GetFullPath(line.DataDir), "WebCache")));
        HostLineConnection? lines;
        try
        {
            lines = line.Host == "dev" ? null : line.Host == "stdio" ? HostEndpoint.Stdio() : HostEndpoint.Tcp(line.Host);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"cannot reach the host at {line.Host}: {e.Message}");
            return 3;
        }
        // Automation needs lines to arrive on; with the in-process host they come over standard input and output.
        if (line.Automation) lines ??= HostEndpoint.Stdio();

        using var ar = new ArSimulation(new ArSimulationOptions { Seed = line.Seed, Environment = line.Environment });
        ar.MapService.Online = !line.MapServiceOffline;
        DevHost.DevHost? devHost;
        try
        {
            devHost = line.Host == "dev" ? new DevHost.DevHost(runtime, line.SetAsideDamagedDatabase, ar.MapService) : null;
        }
        catch (DevHost.Data.HostDatabaseException e)
        {
            Console.Error.WriteLine(e.Message);
            return DevHost.Data.HostDatabaseException.ExitCode;
        }
        using var disposeHost = devHost;
        IHostChannel host = devHost ?? (IHostChannel)new LineHostChannel(lines!, runtime.Messages);
        var calls = new CallLog(host);
        ar.AddKeyboardControl();
        ar.AddCameraImage();
        ar.AddMessageCaption();
        var hooks = new AutomationHooks
        {
            Device = new SimulatedPhone(ar.Device),
            Messages = () => new JsonArray(new[] { ar.Messages.Current }.OfType<string>().Concat(ar.Messages.WaitingTexts).Select(t => JsonValue.Create(t)).ToArray<JsonNode?>()),
            Host = devHost is null ? null : request => HostAutomation.Answer(devHost, request),
        };
        DesktopHost? window = null;
        if (!line.Headless)
        {
            try
            {
                window = new DesktopHost(runtime);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"{e.Message} (or pass --headless)");
                return 4;
            }
            window.SidePanel = devHost is null ? new CallLogPanel(calls, window.Glyphs) : new DevHostPanel(devHost, calls, window);
            if (line.Automation)
            {
                window.InputFromScript = true;
                hooks = WithWindow(hooks, window);
            }
        }
        var automation = line.Automation ? new AutomationServer(lines!, new AutomationDriver(runtime, calls, hooks)) : null;
        if (lines is not null)
        {
            // Without its host the module has nothing to do: end with the connection. A script's
            // requests that arrived before it closed are still carried out.
            if (automation is null) lines.Closed += () => runtime.Post(runtime.Application.Quit);
            lines.Start();
        }

        runtime.Scenes.Loaded += scene => Log.Info($"scene \"{scene.Name}\" loaded");
        // Videos play with sound in the window; headless runs are silent.
        using var media = new LibVlcMediaPlayers(audio: window is not null);
        ModuleScenes.Register(new ModuleServices(calls, ar, media, new GltfImporters(), new FfmpegScreenRecording()));
        var first = line.Scene ?? SceneNames.Start;
        if (!runtime.Scenes.IsRegistered(first))
        {
            Console.Error.WriteLine($"there is no scene named \"{first}\"");
            return 2;
        }
        runtime.Scenes.LoadNow(first);
        try
        {
            if (automation is not null) automation.Run();
            else if (window is not null) window.Run();
            else HeadlessLoop.Run(runtime);
        }
        finally
        {
            (window?.SidePanel as IDisposable)?.Dispose();
            window?.Dispose();
        }
        return lines?.Lost == true ? HostLineConnection.LostExitCode : 0;
    }

    private static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop : RuntimePlatform.LinuxDesktop;

    /// <summary>
    /// Automation through the window: each step is a whole window frame, and a screenshot is of
    /// the last frame drawn (kept as it was drawn, since a shown frame cannot be read back).
    /// </summary>
    private static AutomationHooks WithWindow(AutomationHooks hooks, DesktopHost window)
    {
        Texture2D? last = null;
        window.FrameDrawn += () => last = window.ReadWindowPixels();
        return hooks with
        {
            RunFrame = window.RunFrame,
            Screenshot = path => ScreenshotWriter.WriteTo(last ?? throw new AutomationException("no frame has been drawn yet: \"step\" first"), path),
        };
    }
}
