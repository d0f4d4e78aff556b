using Spectre.Console;

namespace Vantle.Cli;

/// <summary>
/// A progress bar with the time left for a long run, drawn only when standard error is a
/// terminal; in a pipe, a log or CI the run stays quiet and prints only its results.
/// </summary>
public static class Progress
{
    /// <summary>Runs <paramref name="work"/>, which reports how many of <paramref name="total"/> steps are done, under a bar named <paramref name="what"/>.</summary>
    public static T Run<T>(string what, int total, Func<Action<int>, T> work)
    {
        if (Console.IsErrorRedirected || total <= 0) return work(static _ => { });
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        T result = default!;
        console.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var task = context.AddTask(Markup.Escape(what), maxValue: total);
                result = work(done => task.Value = done);
            });
        return result;
    }
}
