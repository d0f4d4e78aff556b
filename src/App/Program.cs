using System.Text.Json.Nodes;
using Vantle.App.Logging;
using Vantle.App.Panel;
using Vantle.Cli;
using Vantle.DevHost.Data;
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
    public static int Main(string[] args) => CommandLineRun.Invoke(CommandLine.Command(Run), args);

    private static int Run(CommandLine line)
    {
        using var log = new ExtensionsLogSink(LogLevels.Choose(line.LogLevel, System.Environment.GetEnvironmentVariable(EnvironmentSettings.LogLevel), Console.Error));
        Log.SetSink(log);
        try
        {
            return RunModule(line);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    private static int RunModule(CommandLine line)
    {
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
                return ExitCodes.Usage;
            }
        }
        // A replay starts from an empty data folder of its own unless it is given one.
        var chosenData = EnvironmentSettings.Chosen(line.DataDir, EnvironmentSettings.DataDir);
        var dataDir = chosenData ?? (replay is null ? null : Directory.CreateTempSubdirectory("vantle-replay-").FullName);
        // A person at the window lives in real time; scripts, headless runs and replays step with the fixed frame time.
        bool realTime = !line.Headless && !line.Automation && replay is null;
        Task<string> font;
        try
        {
            font = FontLocator.Find(line.Font);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Usage;
        }
        var runtime = new Runtime(new RuntimeOptions
        {
            FixedFrameTime = realTime ? null : line.FrameTime,
            ScreenWidth = line.ScreenWidth,
            ScreenHeight = line.ScreenHeight,
            PersistentDataPath = dataDir is null ? null : Path.GetFullPath(dataDir),
            CachePath = EnvironmentSettings.Chosen(line.CacheDir, EnvironmentSettings.CacheDir) is { } cacheDir ? Path.GetFullPath(cacheDir) : null,
            Platform = line.Headless ? RuntimePlatform.Headless : DesktopPlatform(),
            SystemLanguage = line.Language is null ? null : ApplicationInfo.LanguageFromTag(line.Language),
        });
        // Downloaded pictures and models are kept between runs, in the cache folder rather than with the user's data.
        runtime.Services.Set(new WebCache(Path.Combine(runtime.Application.CachePath, "WebCache")));
        HostLineConnection? lines;
        try
        {
            lines = line.Host == "dev" || replay is not null ? null : line.Host == "stdio" ? HostEndpoint.Stdio() : HostEndpoint.Tcp(line.Host);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"cannot reach the host at {line.Host}: {e.Message}");
            return ExitCodes.HostUnreachable;
        }
        // Automation needs lines to arrive on; with the in-process host they come over standard input and output.
        if (line.Automation) lines ??= HostEndpoint.Stdio();

        // The simulated device builds its place and the development host opens its database and
        // content server on worker threads while the window opens on this one. Neither thread has
        // the runtime as its ambient one: each is handed the folders it needs.
        var arOptions = new ArSimulationOptions
        {
            Seed = line.Seed,
            Environment = line.Environment,
            MapServiceFolder = line.Maps?.Folder ?? MapService.DefaultFolder(runtime.Application.PersistentDataPath),
        };
        PostgresMapService? serverMaps;
        try
        {
            serverMaps = line.Maps is { OnServer: true } ? new PostgresMapService(line.Store!, arOptions.MinimumHostedPoints) : null;
        }
        catch (HostDatabaseException e)
        {
            Console.Error.WriteLine(e.Message);
            return HostDatabaseException.ExitCode;
        }
        using var disposeMaps = serverMaps;
        IMapService maps = serverMaps is null ? new MapService(arOptions.MapServiceFolder, arOptions.MinimumHostedPoints) : serverMaps;
        maps.Online = !line.MapServiceOffline;
        var openingAr = Task.Run(() => new ArSimulation(arOptions, maps));
        var openingHost = line.Host == "dev" && replay is null ? Task.Run(() => new DevHost.DevHost(runtime, line.SetAsideDamagedDatabase, maps, line.Store)) : null;
        DesktopHost? window = null;
        if (line.Headless) runtime.Fonts.FontPath = font.GetAwaiter().GetResult();
        else
        {
            try
            {
                // The panel's names are read off this thread once the host is open, and rasterised with the font while the window opens.
                var panelText = openingHost?.ContinueWith(opened => opened.IsCompletedSuccessfully ? DevHostPanel.FirstText(opened.Result) : "", TaskScheduler.Default);
                window = new DesktopHost(runtime, fontPath: font, firstText: panelText);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"{e.Message} (or pass --headless)");
                DisposeOpened(openingHost);
                DisposeOpened(openingAr);
                return ExitCodes.NoDisplay;
            }
        }
        using var ar = openingAr.GetAwaiter().GetResult();
        // Videos play with sound in the window; headless runs are silent. libVLC starts after the
        // first frames, unless a playback needs it sooner; started with the window it made the first frame later.
        using var media = new LibVlcMediaPlayers(audio: !line.Headless);
        DevHost.DevHost? devHost;
        try
        {
            devHost = openingHost?.GetAwaiter().GetResult();
        }
        catch (HostDatabaseException e)
        {
            Console.Error.WriteLine(e.Message);
            window?.Dispose();
            return HostDatabaseException.ExitCode;
        }
        using var disposeHost = devHost;
        IHostChannel host = replay ?? devHost ?? (IHostChannel)new LineHostChannel(lines!, runtime.Messages);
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
        replay?.Attach(runtime, phone);
        var calls = new CallLog(recorder ?? host);
        ar.AddTrackingCaption();
        var hooks = new AutomationHooks
        {
            Device = phone,
            Messages = () => new JsonArray(new[] { ar.Messages.Current }.OfType<string>().Concat(ar.Messages.WaitingTexts).Select(t => JsonValue.Create(t)).ToArray<JsonNode?>()),
            Host = devHost is null ? null : request => HostAutomation.Answer(devHost, request),
            Recording = recorder is null ? null : request => SessionAutomation.Answer(recorder, request),
            Observe = recorder is null ? null : recorder.Request,
            Truth = truth.Read,
        };
        if (window is not null)
        {
            window.SidePanel = devHost is null ? new CallLogPanel(calls, window.Glyphs) : new DevHostPanel(devHost, calls, window);
            window.Overlays.Add(new Inspector.Inspector(runtime, ar, truth, window) { Visible = line.Inspector });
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

        runtime.Scenes.Loaded += scene => Log.Info($"scene \"{scene.Name}\" loaded", "App");
        ModuleScenes.Register(new ModuleServices(calls, ar, media, new GltfImporters(),
            new FfmpegScreenRecording(new RecorderOptions(Ffmpeg: EnvironmentSettings.Chosen(line.Ffmpeg, EnvironmentSettings.Ffmpeg) ?? "ffmpeg")),
            line.Seed, repeatable ? () => started.AddSeconds(runtime.Time.TimeAsDouble) : null));
        var first = line.Scene ?? SceneNames.Start;
        if (!runtime.Scenes.IsRegistered(first))
        {
            Console.Error.WriteLine($"there is no scene named \"{first}\"");
            return ExitCodes.Usage;
        }
        // A signal ends the loop below as quitting does; a script's connection is closed, since
        // the automation loop waits for its next request. A recording run that runs its own
        // frames stops after the frame it is in instead, so that nothing enters the module for
        // the signal and its session is put in place whole.
        bool ownFrames = line.Record is not null && !line.Automation;
        bool ended = false;
        using var signals = new ShutdownSignals(signal =>
        {
            Log.Info($"{signal} received: shutting down", "App");
            if (ownFrames) Volatile.Write(ref ended, true);
            else runtime.Post(runtime.Application.Quit);
            if (automation is not null) lines!.Dispose();
        });
        runtime.Scenes.LoadNow(first);
        StartAfterFirstFrames(runtime, media.Start);
        try
        {
            if (replay is not null) return Replay(replay, runtime, window, line.Speed, dataDir, chosenData is null);
            if (automation is not null) automation.Run();
            else if (window is not null)
            {
                while (!window.CloseRequested && !Volatile.Read(ref ended)) window.RunFrame();
            }
            else HeadlessLoop.Run(runtime, () => Volatile.Read(ref ended));
            bool recorded = StopRecording(recorder);
            EndScenes(runtime);
            if (!recorded) return ExitCodes.Failure;
        }
        finally
        {
            (window?.SidePanel as IDisposable)?.Dispose();
            window?.Dispose();
        }
        return signals.ExitCode ?? (lines?.Lost == true ? ExitCodes.HostLost : ExitCodes.Success);
    }

    /// <summary>Finishes a recording in progress into its file; a file that could not be written is an error of the run.</summary>
    private static bool StopRecording(SessionRecorder? recorder)
    {
        try
        {
            if (recorder?.Stop() is { } written) Log.Info($"session recorded to {written}", "App");
            return true;
        }
        catch (IOException e)
        {
            Log.Error(e.Message, "App");
            return false;
        }
    }

    /// <summary>
    /// Destroys every object as leaving the scenes would, so that each part ends its work in
    /// order: a recording in progress is finished into its file and handed to the host.
    /// </summary>
    private static void EndScenes(Runtime runtime)
    {
        using var ambient = runtime.Enter();
        foreach (var root in runtime.AllObjects.Where(o => o.Transform.Parent is null).ToList()) EngineObject.DestroyImmediate(root);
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
        return report.Matched ? ExitCodes.Success : ExitCodes.Failure;
    }

    /// <summary>
    /// Runs <paramref name="start"/> once the first frames are out (half a second at 60 frames a
    /// second): those build the first scenes, and work started beside them makes them longer.
    /// </summary>
    private static void StartAfterFirstFrames(Runtime runtime, Action start)
    {
        const int FirstFrames = 30;
        int frames = 0;
        void Starting()
        {
            if (++frames <= FirstFrames) return;
            runtime.FrameStarting -= Starting;
            start();
        }
        runtime.FrameStarting += Starting;
    }

    /// <summary>Lets go of what a worker thread is still opening, once it is open, when the start is given up.</summary>
    private static void DisposeOpened<T>(Task<T>? opening)
        where T : IDisposable => opening?.ContinueWith(static opened =>
        {
            if (opened.IsCompletedSuccessfully) opened.Result.Dispose();
        }).Wait();

    private static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop : RuntimePlatform.LinuxDesktop;

    /// <summary>
    /// Automation through the window: each step is a whole window frame, and a screenshot is of
    /// the last frame drawn (kept on the GPU as it was drawn, since a shown frame cannot be read
    /// back, and read back only when a screenshot asks for it). The window's events are read in
    /// its frames, so a close of the window is seen in the next step, which ends the run as
    /// "quit" does.
    /// </summary>
    private static AutomationHooks WithWindow(AutomationHooks hooks, DesktopHost window)
    {
        window.KeepLastFrame();
        return hooks with
        {
            RunFrame = () =>
            {
                window.RunFrame();
                if (window.CloseRequested) window.Runtime.Application.Quit();
            },
            Screenshot = path => ScreenshotWriter.WriteTo(window.ReadLastFrame() ?? throw new AutomationException("no frame has been drawn yet: \"step\" first"), path),
        };
    }
}
