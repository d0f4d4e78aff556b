using System.Runtime.InteropServices;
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
using Vantle.Platform.Host.Session;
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
        SessionReplay? replay = null;
        if (line.Replay is not null)
        {
            try
            {
                replay = SessionReplay.Load(line.Replay);
                line = line.WithSession(replay.Header.Options);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot replay {line.Replay}: {e.Message}");
                return 2;
            }
        }
        // A replay starts from an empty data folder of its own unless it is given one.
        var dataDir = line.DataDir ?? (replay is null ? null : Directory.CreateTempSubdirectory("vantle-replay-").FullName);
        // A person at the window lives in real time; scripts, headless runs and replays step with the fixed frame time.
        bool realTime = !line.Headless && !line.Automation && replay is null;
        var runtime = new Runtime(new RuntimeOptions
        {
            FixedFrameTime = realTime ? null : line.FrameTime,
            ScreenWidth = line.ScreenWidth,
            ScreenHeight = line.ScreenHeight,
            PersistentDataPath = dataDir is null ? null : Path.GetFullPath(dataDir),
            Platform = line.Headless ? RuntimePlatform.Headless : DesktopPlatform(),
            SystemLanguage = line.Language is null ? null : ApplicationInfo.LanguageFromTag(line.Language),
        });
        HostLineConnection? lines;
        try
        {
            lines = line.Host == "dev" || replay is not null ? null : line.Host == "stdio" ? HostEndpoint.Stdio() : HostEndpoint.Tcp(line.Host);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"cannot reach the host at {line.Host}: {e.Message}");
            return 3;
        }
        // Automation needs lines to arrive on; with the in-process host they come over standard input and output.
        if (line.Automation) lines ??= HostEndpoint.Stdio();

        using var devHost = line.Host == "dev" && replay is null ? new DevHost.DevHost(runtime) : null;
        IHostChannel host = replay ?? devHost ?? (IHostChannel)new LineHostChannel(lines!, runtime.Messages);
        using var ar = new ArSimulation(new ArSimulationOptions { Seed = line.Seed, Environment = line.Environment });
        ar.MapService.Online = !line.MapServiceOffline;
        ar.AddKeyboardControl();
        ar.AddCameraImage();
        ar.AddMessageCaption();
        var phone = new SimulatedPhone(ar.Device);
        var truth = new GroundTruth(ar, runtime);
        // A session that may be recorded or replayed tells time from its start, so that names made from the time come out the same.
        var started = DateTime.SpecifyKind(replay?.Header.Clock ?? DateTime.Now, DateTimeKind.Unspecified);
        bool repeatable = replay is not null || line.Record is not null || line.Automation;
        using var recorder = line.Record is not null || line.Automation
            ? new SessionRecorder(runtime, host, phone, SessionFormat.Header(line.SessionOptions(), line.Seed, started, SessionFormat.DefaultDigestEvery, runtime.Application.PersistentDataPath))
            : null;
        if (line.Record is not null) recorder!.Start(line.Record);
        // A recording run that runs its own frames and is ended from outside (an interrupt, a
        // terminate signal) stops after the frame it is in, so that its session is put in place
        // whole. The flag is read between frames: nothing enters the module for it.
        bool ownFrames = line.Record is not null && !line.Automation;
        bool ended = false;
        using var interrupt = ownFrames ? PosixSignalRegistration.Create(PosixSignal.SIGINT, End) : null;
        using var terminate = ownFrames ? PosixSignalRegistration.Create(PosixSignal.SIGTERM, End) : null;
        void End(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref ended, true);
        }
        replay?.Attach(runtime, phone);
        var calls = new CallLog(recorder ?? host);
        var hooks = new AutomationHooks
        {
            Device = phone,
            Messages = () => new JsonArray(new[] { ar.Messages.Current }.OfType<string>().Concat(ar.Messages.WaitingTexts).Select(t => JsonValue.Create(t)).ToArray<JsonNode?>()),
            Host = devHost is null ? null : request => HostAutomation.Answer(devHost, request),
            Recording = recorder is null ? null : request => SessionAutomation.Answer(recorder, request),
            Observe = recorder is null ? null : recorder.Request,
            Truth = truth.Read,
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
            window.Overlays.Add(new Inspector.Inspector(runtime, ar, truth, window.Glyphs) { Visible = line.Inspector });
            if (line.Automation || replay is not null)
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
        ModuleScenes.Register(new ModuleServices(calls, ar, media, new GltfImporters(), new FfmpegScreenRecording(),
            line.Seed, repeatable ? () => started.AddSeconds(runtime.Time.TimeAsDouble) : null));
        var first = line.Scene ?? SceneNames.Start;
        if (!runtime.Scenes.IsRegistered(first))
        {
            Console.Error.WriteLine($"there is no scene named \"{first}\"");
            return 2;
        }
        runtime.Scenes.LoadNow(first);
        try
        {
            if (replay is not null) return Replay(replay, runtime, window, line.Speed, dataDir, line.DataDir is null);
            if (automation is not null) automation.Run();
            else if (window is not null)
            {
                while (!window.CloseRequested && !Volatile.Read(ref ended)) window.RunFrame();
            }
            else HeadlessLoop.Run(runtime, () => Volatile.Read(ref ended));
        }
        finally
        {
            if (recorder?.Stop() is { } written) Log.Info($"session recorded to {written}");
            (window?.SidePanel as IDisposable)?.Dispose();
            window?.Dispose();
        }
        return 0;
    }

    /// <summary>Runs the recorded frames in the window or headless, prints whether they matched, and answers the exit status.</summary>
    private static int Replay(SessionReplay replay, Runtime runtime, DesktopHost? window, double? speed, string? dataDir, bool ownDataDir)
    {
        var report = replay.Run(window is null ? dt => runtime.Step(dt) : dt => window.RunFrame(dt), speed);
        Console.WriteLine(report);
        if (ownDataDir && dataDir is not null)
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException e)
            {
                Log.Warning($"the replay's data folder {dataDir} stays: {e.Message}");
            }
        }
        return report.Matched ? 0 : 1;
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
