using System.CommandLine;
using System.Globalization;
using Vantle.App.Logging;
using Vantle.Cli;
using Vantle.Platform.Ar.Places;

namespace Vantle.App;

/// <summary>The app's command line. Each option is one entry of <see cref="Options"/>, so more can be added beside them.</summary>
public sealed record CommandLine
{
    public string Host { get; init; } = "dev";

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The cache folder (downloads, unpacked models, covers); null leaves it to VANTLE_CACHE_DIR, then the user's cache folder.</summary>
    public string? CacheDir { get; init; }

    public string? Language { get; init; }

    public bool Automation { get; init; }

    public string? Scene { get; init; }

    public double FrameTime { get; init; } = 1.0 / 60.0;

    public string? Environment { get; init; }

    public int Seed { get; init; } = 1;

    public bool MapServiceOffline { get; init; }

    public bool SetAsideDamagedDatabase { get; init; }

    /// <summary>The connection settings of the PostgreSQL server the in-process host keeps its data on; null keeps it in the data folder.</summary>
    public string? Store { get; init; }

    /// <summary>Where the simulated map service keeps hosted maps; null is the data folder's map folder.</summary>
    public DevHost.MapPlace? Maps { get; init; }

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>The ffmpeg program that encodes recordings; null leaves it to VANTLE_FFMPEG, then "ffmpeg" on the search path.</summary>
    public string? Ffmpeg { get; init; }

    /// <summary>The interface font file; null leaves it to VANTLE_FONT, then fontconfig.</summary>
    public string? Font { get; init; }

    /// <summary>The lowest level logged; null leaves it to VANTLE_LOG_LEVEL, then information.</summary>
    public Engine.LogLevel? LogLevel { get; init; }

    /// <summary>The session file to record into, or null.</summary>
    public string? Record { get; init; }

    public bool Inspector { get; init; }

    /// <summary>The session file to replay, or null.</summary>
    public string? Replay { get; init; }

    /// <summary>How many times the recorded pace a replay runs; null runs it as fast as it can.</summary>
    public double? Speed { get; init; } = 1.0;

    // The options that shape a run, which a session file keeps and a replay takes back.
    private static readonly string[] SessionOptionNames = { "--frame-time", "--environment", "--seed", "--screen", "--scene", "--language", "--map-service-offline" };

    /// <summary>An option of the table: the library's option and how its value goes into the command line.</summary>
    private sealed record Entry(Option Option, Func<CommandLine, ParseResult, CommandLine> Apply);

    private static Entry Text(string name, string argument, string description, Func<CommandLine, string, CommandLine> apply)
    {
        var option = new Option<string>(name) { Description = description, HelpName = argument };
        return new Entry(option, (c, r) => r.GetResult(option) is null ? c : apply(c, r.GetValue(option)!));
    }

    private static Entry Parsed<T>(string name, string argument, string description, Func<string, T> parse, Func<CommandLine, T, CommandLine> apply)
    {
        var option = new Option<T>(name) { Description = description, HelpName = argument, CustomParser = CommandLineRun.Parser(parse) };
        return new Entry(option, (c, r) => r.GetResult(option) is null ? c : apply(c, r.GetValue(option)!));
    }

    private static Entry Flag(string name, string description, Func<CommandLine, CommandLine> apply)
    {
        var option = new Option<bool>(name) { Description = description };
        return new Entry(option, (c, r) => r.GetValue(option) ? apply(c) : c);
    }

    private static Entry[] Options() =>
    [
        Parsed("--host", "dev|stdio|tcp://127.0.0.1:PORT", "where the host is: in this process (default), on standard input and output, or at a loopback socket",
            ParseHost, (c, v) => c with { Host = v }),
        Flag("--headless", "run without a window", c => c with { Headless = true }),
        Text("--data-dir", "DIR", $"the data folder (map store, pictures, recordings; default {EnvironmentSettings.DataDir}, else the user's data folder)",
            (c, v) => c with { DataDir = v }),
        Text("--cache-dir", "DIR", $"the cache folder (downloads, unpacked models, map covers; default {EnvironmentSettings.CacheDir}, else the user's cache folder)",
            (c, v) => c with { CacheDir = v }),
        Text("--language", "TAG", "the system language, as a tag such as zh-CN or en-US", (c, v) => c with { Language = v }),
        Flag("--automation", "frames advance only when a script asks (\"step\"); automation lines come over the host's connection, or standard input and output with --host dev",
            c => c with { Automation = true }),
        Text("--scene", "NAME", "start in the named scene instead of the start scene", (c, v) => c with { Scene = v }),
        Parsed("--frame-time", "SECONDS", "the fixed frame time of headless and automated runs (default 1/60)",
            v => PositiveNumber("--frame-time", v), (c, v) => c with { FrameTime = v }),
        Parsed("--environment", "NAME", $"the simulated place: {string.Join(" or ", Environments.Names)} (default {Environments.Room}, and {Environments.Outdoors} in the nearby viewer)",
            v => Environments.Names.Contains(v) ? v : throw new FormatException($"--environment takes {string.Join(" or ", Environments.Names)}, not \"{v}\""),
            (c, v) => c with { Environment = v }),
        Parsed("--seed", "N", "the seed of everything the simulation makes at random (default 1)",
            v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"--seed takes a whole number, not \"{v}\""),
            (c, v) => c with { Seed = v }),
        Flag("--map-service-offline", "the simulated map service cannot be reached: hosting and loading maps fail", c => c with { MapServiceOffline = true }),
        Flag(DevHost.Data.HostDatabase.SetAsideOption, "with --host dev: a damaged host database is moved aside and a new one begun, instead of ending the app",
            c => c with { SetAsideDamagedDatabase = true }),
        Parsed("--store", "postgresql://USER@HOST:PORT/DATABASE",
            "with --host dev: keep the host's data on a PostgreSQL server with PostGIS (its password in PGPASSWORD or a password file); default the file in the data folder",
            DevHost.Data.PostgresHostStore.ConnectionString, (c, v) => c with { Store = v }),
        Parsed("--maps", "DIR|" + DevHost.MapPlace.ServerWord, DevHost.MapPlace.Help, DevHost.MapPlace.Parse, (c, v) => c with { Maps = v }),
        Parsed("--screen", "WxH", "the module's screen size in pixels (default 720x1280)", ParseScreen, (c, v) => c with { ScreenWidth = v.Width, ScreenHeight = v.Height }),
        Text("--ffmpeg", "PROGRAM", $"the ffmpeg program that encodes recordings (default {EnvironmentSettings.Ffmpeg}, else ffmpeg on the search path)",
            (c, v) => c with { Ffmpeg = v }),
        Text("--font", "FILE", $"the interface font (default {EnvironmentSettings.Font}, else what fontconfig finds for {Engine.UI.Fonts.DefaultFontName})",
            (c, v) => c with { Font = v }),
        Text("--record", "FILE", "record the session (everything that enters the module) into FILE", (c, v) => c with { Record = v }),
        Text("--replay", "FILE", "run a recorded session again, without a host, and report whether it matched (exit status 1 when not)",
            (c, v) => c with { Replay = v }),
        Parsed("--speed", "N", "replay at N times the recorded pace (default 1)", v => PositiveNumber("--speed", v), (c, v) => c with { Speed = v }),
        Flag("--fastest", "replay as fast as the machine can", c => c with { Speed = null }),
        Flag("--inspector", "open the window with the inspector shown (F2 shows and hides it)", c => c with { Inspector = true }),
        Parsed("--log-level", "LEVEL", $"the lowest level logged: {string.Join(", ", LogLevels.Names)} (default {LogLevels.Default}, or {EnvironmentSettings.LogLevel})",
            LogLevels.Parse, (c, v) => c with { LogLevel = v }),
    ];

    /// <summary>The root command: its action gets the command line read from the arguments.</summary>
    public static RootCommand Command(Func<CommandLine, int> run)
    {
        var (root, read) = Root();
        root.SetAction(result =>
        {
            // Options that go only together are refused as a usage error before anything starts.
            CommandLine line;
            try
            {
                line = Checked(read(result));
            }
            catch (FormatException e)
            {
                result.InvocationConfiguration.Error.WriteLine(e.Message);
                return ExitCodes.Usage;
            }
            return run(line);
        });
        return root;
    }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with the reason when they are wrong.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var (root, read) = Root();
        var result = root.Parse(args);
        if (result.Errors.Count > 0) throw new FormatException(string.Join("; ", result.Errors.Select(e => e.Message)));
        return Checked(read(result));
    }

    private static CommandLine Checked(CommandLine line)
    {
        if (line.Replay is not null && (line.Record is not null || line.Automation || line.Host != "dev"))
            throw new FormatException("--replay takes the session's own host and input: it goes without --record, --automation and --host");
        if (line.Maps is { OnServer: true } && line.Store is null) throw new FormatException($"--maps {DevHost.MapPlace.ServerWord} needs --store");
        return line;
    }

    /// <summary>The options that shape a run, as a session file keeps them (option name and its argument, "" for a switch).</summary>
    public IReadOnlyDictionary<string, string> SessionOptions()
    {
        var options = new Dictionary<string, string>
        {
            ["--frame-time"] = FrameTime.ToString("R", CultureInfo.InvariantCulture),
            ["--seed"] = Seed.ToString(CultureInfo.InvariantCulture),
            ["--screen"] = $"{ScreenWidth}x{ScreenHeight}",
        };
        if (Environment is not null) options["--environment"] = Environment;
        if (Scene is not null) options["--scene"] = Scene;
        if (Language is not null) options["--language"] = Language;
        if (MapServiceOffline) options["--map-service-offline"] = "";
        return options;
    }

    /// <summary>This replay's line with the options the session was recorded with; only those that shape a run are taken.</summary>
    public CommandLine WithSession(IReadOnlyDictionary<string, string> options)
    {
        var args = new List<string>();
        foreach (var (name, value) in options)
        {
            if (!SessionOptionNames.Contains(name)) throw new FormatException($"the session was recorded with an option this build does not replay: \"{name}\"");
            args.Add(name);
            if (name != "--map-service-offline") args.Add(value);
        }
        var recorded = Parse(args);
        return this with
        {
            FrameTime = recorded.FrameTime,
            Environment = recorded.Environment ?? Environment,
            Seed = recorded.Seed,
            ScreenWidth = recorded.ScreenWidth,
            ScreenHeight = recorded.ScreenHeight,
            Scene = recorded.Scene ?? Scene,
            Language = recorded.Language ?? Language,
            MapServiceOffline = recorded.MapServiceOffline || MapServiceOffline,
        };
    }

    public static string Usage() => CommandLineRun.Help(Command(_ => ExitCodes.Success));

    private static (RootCommand Root, Func<ParseResult, CommandLine> Read) Root()
    {
        var entries = Options();
        var root = new RootCommand("VantleAR: the AR module in a window or headless, with the development host or a host of its own");
        foreach (var e in entries) root.Options.Add(e.Option);
        return (root, result => entries.Aggregate(new CommandLine(), (c, e) => e.Apply(c, result)));
    }

    private static string ParseHost(string text)
    {
        if (text is "dev" or "stdio") return text;
        if (!text.StartsWith("tcp:", StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"--host takes dev, stdio or tcp://127.0.0.1:PORT, not \"{text}\"");
        Platform.Host.HostEndpoint.ParseTcp(text);
        return text;
    }

    private static double PositiveNumber(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)
            ? v : throw new FormatException($"{option} takes a positive number, not \"{text}\"");

    private static (int Width, int Height) ParseScreen(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new FormatException($"--screen takes WIDTHxHEIGHT in pixels, such as 720x1280, not \"{text}\"");
    }
}
