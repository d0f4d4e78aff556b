using Vantle.Platform.Ar.Places;

namespace Vantle.App;

/// <summary>The app's command line. Each option is one entry of the table, so more can be added beside them.</summary>
public sealed record CommandLine
{
    public string Host { get; init; } = "dev";

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public string? Language { get; init; }

    public bool Help { get; init; }

    public bool Automation { get; init; }

    public string? Scene { get; init; }

    public double FrameTime { get; init; } = 1.0 / 60.0;

    public string? Environment { get; init; }

    public int Seed { get; init; } = 1;

    public bool MapServiceOffline { get; init; }

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    private sealed record Option(string Name, string? Argument, string Description, Func<CommandLine, string, CommandLine> Apply);

    private static readonly Option[] Options =
    {
        new("--host", "dev|stdio|tcp://127.0.0.1:PORT", "where the host is: in this process (default), on standard input and output, or at a loopback socket",
            (c, v) => c with { Host = v }),
        new("--headless", null, "run without a window", (c, _) => c with { Headless = true }),
        new("--data-dir", "DIR", "the data folder (map store, pictures, recordings)", (c, v) => c with { DataDir = v }),
        new("--language", "TAG", "the system language, as a tag such as zh-CN or en-US", (c, v) => c with { Language = v }),
        new("--automation", null, "frames advance only when a script asks (\"step\"); automation lines come over the host's connection, or standard input and output with --host dev",
            (c, _) => c with { Automation = true }),
        new("--scene", "NAME", "start in the named scene instead of the start scene", (c, v) => c with { Scene = v }),
        new("--frame-time", "SECONDS", "the fixed frame time of headless and automated runs (default 1/60)",
            (c, v) => c with { FrameTime = PositiveNumber("--frame-time", v) }),
        new("--environment", "NAME", $"the simulated place: {string.Join(" or ", Environments.Names)} (default {Environments.Room}, and {Environments.Outdoors} in the nearby viewer)",
            (c, v) => Environments.Names.Contains(v) ? c with { Environment = v } : throw new FormatException($"--environment takes {string.Join(" or ", Environments.Names)}, not \"{v}\"")),
        new("--seed", "N", "the seed of everything the simulation makes at random (default 1)",
            (c, v) => int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
                ? c with { Seed = n } : throw new FormatException($"--seed takes a whole number, not \"{v}\"")),
        new("--map-service-offline", null, "the simulated map service cannot be reached: hosting and loading maps fail",
            (c, _) => c with { MapServiceOffline = true }),
        new("--screen", "WxH", "the module's screen size in pixels (default 720x1280)", ParseScreen),
        new("--help", null, "show this text", (c, _) => c with { Help = true }),
    };

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with the reason when they are wrong.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var option = Options.FirstOrDefault(o => o.Name == args[i]) ?? throw new FormatException($"unknown option \"{args[i]}\"");
            string value = "";
            if (option.Argument is not null)
            {
                if (i + 1 >= args.Count) throw new FormatException($"{option.Name} needs {option.Argument}");
                value = args[++i];
            }
            line = option.Apply(line, value);
        }
        if (line.Host is not ("dev" or "stdio") && !line.Host.StartsWith("tcp:", StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"--host takes dev, stdio or tcp://127.0.0.1:PORT, not \"{line.Host}\"");
        if (line.Host is not ("dev" or "stdio")) Platform.Host.HostEndpoint.ParseTcp(line.Host);
        return line;
    }

    private static double PositiveNumber(string option, string text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)
            ? v : throw new FormatException($"{option} takes a positive number, not \"{text}\"");

    private static CommandLine ParseScreen(CommandLine c, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return c with { ScreenWidth = w, ScreenHeight = h };
        throw new FormatException($"--screen takes WIDTHxHEIGHT in pixels, such as 720x1280, not \"{text}\"");
    }

    public static string Usage()
    {
        var lines = new List<string> { "usage: Vantle.App [options]", "" };
        foreach (var o in Options)
        {
            var head = o.Argument is null ? o.Name : $"{o.Name} {o.Argument}";
            lines.Add($"  {head,-40} {o.Description}");
        }
        return string.Join(System.Environment.NewLine, lines);
    }
}
