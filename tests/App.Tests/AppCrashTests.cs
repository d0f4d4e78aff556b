namespace Vantle.App.Tests;

/// <summary>
/// The app killed while it saves, uploads and places, and started again on the same folder.
/// VANTLE_APP_DRILL_KILLS and VANTLE_APP_DRILL_SEED give the long form (docs/robustness.md).
/// </summary>
public class AppCrashTests
{
    [Fact]
    public void Nothing_acknowledged_is_lost_when_the_app_is_killed_while_saving_uploading_or_placing()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("VANTLE_APP_DRILL_KILLS"), out var k) ? k : 4;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("VANTLE_APP_DRILL_SEED"), out var s) ? s : Environment.TickCount;
        var data = Directory.CreateTempSubdirectory("vantle-appkill-").FullName;
        var drill = new AppCrashDrill(data, seed);
        drill.Run(kills);
        var figures = $"seed {seed}: {drill.Kills} kills ({drill.KillsWhileSaving} saving, {drill.KillsWhilePlacing} placing), {drill.Acknowledged} acknowledged ({drill.AcknowledgedText}), {drill.RecordsChecked} records checked, {drill.TemporaryFilesLeft} temporary files; saves took {string.Join(", ", drill.SaveSeconds.Select(t => t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} s";
        Console.WriteLine(figures);
        Assert.True(drill.Faults.Count == 0, figures + "\n" + string.Join("\n", drill.Faults));
        Assert.True(drill.Acknowledged > 0, figures);
        Directory.Delete(data, true);
    }
}
