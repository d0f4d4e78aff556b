using System.Text;
using Spectre.Console;

namespace Vantle.Cli;

/// <summary>
/// A progress bar with the time left for a long run, drawn only when standard error is a
/// terminal; in a pipe, a log or CI the run stays quiet and prints only its results.
/// </summary>
public static class Progress
{
    /// <summary>
    /// Runs <paramref name="work"/>, which reports how many of <paramref name="total"/> steps are done, under a bar named
    /// <paramref name="what"/>. What the run writes on standard error meanwhile (its log) is written above the bar.
    /// </summary>
    public static T Run<T>(string what, int total, Func<Action<int>, T> work)
    {
        if (Console.IsErrorRedirected || total <= 0) return work(static _ => { });
        var error = Console.Error;
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(error) });
        T result = default!;
        Console.SetError(TextWriter.Synchronized(new AboveTheBar(console)));
        try
        {
            console.Progress()
                .AutoClear(true)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .Start(context =>
                {
                    var task = context.AddTask(Markup.Escape(what), maxValue: total);
                    result = work(done => task.Value = done);
                });
        }
        finally
        {
            Console.SetError(error);
        }
        return result;
    }

    /// <summary>Hands each whole line written to it to the console that draws the bar, which prints it above the bar.</summary>
    private sealed class AboveTheBar(IAnsiConsole console) : TextWriter
    {
        private readonly StringBuilder _line = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                // Folded at the console's width, so that the bar below it is redrawn where it stands.
                console.Write(new Paragraph(_line.ToString()).Overflow(Overflow.Fold));
                console.WriteLine();
                _line.Clear();
            }
            else if (value != '\r')
            {
                _line.Append(value);
            }
        }
    }
}
