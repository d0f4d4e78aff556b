using System.Globalization;

namespace Vantle.Module.Tests.Robustness;

/// <summary>The seeded soak in its short form; VANTLE_SOAK_MINUTES and VANTLE_SOAK_SEED make the long one.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void A_long_session_leaks_nothing_and_nothing_escapes()
    {
        var minutes = double.TryParse(Environment.GetEnvironmentVariable("VANTLE_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 3;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("VANTLE_SOAK_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 23;
        // Run straight from the test program on a terminal, the long form shows how far it is; under dotnet test it stays quiet.
        var report = Cli.Progress.Run("soak: simulated seconds", (int)(minutes * 60), progress => new SoakSession(seed, minutes).Run(progress));
        output.WriteLine(report.ToString());
        Assert.True(report.Faults.Count == 0, report.ToString());
        Assert.True(report.GrowthMegabytes < 50, report.ToString());
        Assert.True(report.SceneChanges >= 3, report.ToString());
    }
}
