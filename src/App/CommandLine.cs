namespace Vantle.App;

/// <summary>The app's command line. Each option is one entry of the table, so more can be added beside them.</summary>
public sealed record CommandLine
{
    public string Host { get; init; } = "dev";

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    public string? Language { get; init; }

    public bool Help { get; init; }

    private sealed record Option(string Name, string? Argument, string Description, Func<CommandLine, string, CommandLine> Apply);

    private static readonly Option[] Options =
    {
        new("--host", "dev|stdio|tcp://127.0.0.1:PORT", "where the host is: in this process (default), on standard input and output, or at a loopback socket",
            (c, v) => c with { Host = v }),
        new("--headless", null, "run without a window", (c, _) => c with { Headless = true }),
        new("--data-dir", "DIR", "the data folder (map store, pictures, recordings)", (c, v) => c with { DataDir = v }),
        new("--language", "TAG", "the system language, as a tag such as zh-CN or en-US", (c, v) => c with { Language = v }),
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
        if (line.Host is not ("dev" or "stdio") && !line.Host.StartsWith("tcp://", StringComparison.Ordinal))
            throw new FormatException($"--host takes dev, stdio or tcp://127.0.0.1:PORT, not \"{line.Host}\"");
        return line;
    }

    public static string Usage()
    {
        var lines = new List<string> { "usage: Vantle.App [options]", "" };
        foreach (var o in Options)
        {
            var head = o.Argument is null ? o.Name : $"{o.Name} {o.Argument}";
            lines.Add($"  {head,-40} {o.Description}");
        }
        return string.Join(Environment.NewLine, lines);
    }
}
