using Vantle.LineFuzz;

namespace Vantle.App.Tests;

/// <summary>The built app against a few thousand mutated lines from a fixed seed, as a broken or hostile host would send them.</summary>
public class LineFuzzTests
{
    [Fact]
    public void Every_mutated_line_is_followed_by_an_answered_request_and_the_app_lives_on()
    {
        const int lines = 3000;
        using var session = new FuzzSession(Path.Combine(AppContext.BaseDirectory, "Vantle.App.dll"), seed: 12, TimeSpan.FromSeconds(30));
        var report = session.Run(lines, seed: 12);

        Assert.Equal((0, 0), (report.Crashes, report.Stalls));
        Assert.Equal(lines + LineMutator.KnownBad.Length, report.LinesSent);
        Assert.InRange(report.ErrorsAnswered, lines / 2, report.LinesSent);
        Assert.True(report.ResultsAnswered > 0, report.ToString());
        Assert.False(session.App.HasExited);
    }
}
