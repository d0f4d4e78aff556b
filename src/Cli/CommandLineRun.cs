using System.CommandLine;

namespace Vantle.Cli;

/// <summary>
/// Runs a program's command: -h/--help and --version come with every root command, and a wrong
/// command line prints what is wrong and how to get the help, and ends with <see cref="ExitCodes.Usage"/>.
/// </summary>
public static class CommandLineRun
{
    public static int Invoke(RootCommand command, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"{command.Name}: {e.Message}");
            error.WriteLine($"Try '{command.Name} --help' for the options.");
            return ExitCodes.Usage;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The help text of <paramref name="command"/>, as -h prints it.</summary>
    public static string Help(RootCommand command)
    {
        using var text = new StringWriter();
        command.Parse("--help").Invoke(new InvocationConfiguration { Output = text });
        return text.ToString();
    }

    /// <summary>A whole-number option of at least <paramref name="minimum"/>; anything else is a usage error that says so.</summary>
    public static Option<int> Number(string name, string description, int defaultValue, int minimum = int.MinValue) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = Parser(text => int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= minimum
            ? n
            : throw new FormatException(minimum == int.MinValue ? $"{name} takes a whole number, not \"{text}\"" : $"{name} takes a whole number of {minimum} or more, not \"{text}\"")),
    };

    /// <summary>An option value parsed by <paramref name="parse"/>, whose <see cref="FormatException"/> becomes the parse error.</summary>
    public static Func<System.CommandLine.Parsing.ArgumentResult, T?> Parser<T>(Func<string, T> parse) => result =>
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        try
        {
            return parse(text);
        }
        catch (FormatException e)
        {
            result.AddError(e.Message);
            return default;
        }
    };
}
