using Vantle.CrashDrill;

namespace Vantle.DevHost.Tests;

/// <summary>
/// A child process writing to a store is killed at random moments, again and again over the same
/// folder; after every kill each file it left reads whole. The long form is the CrashDrill tool.
/// </summary>
public class CrashSafetyTests
{
    [Theory]
    [InlineData("meta")]
    [InlineData("db")]
    [InlineData("service")]
    public void Every_file_left_by_a_killed_writer_reads_whole(string store)
    {
        var folder = Directory.CreateTempSubdirectory("vantle-crash-").FullName;
        try
        {
            var report = Drill.Run(Drill.Workload(store), folder, kills: 16, seed: store.Length);
            Assert.True(report.Faults.Count == 0, report.ToString());
            Assert.True(report.RecordsChecked > 0, report.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Nothing_a_host_killed_mid_write_committed_to_the_server_is_lost_or_torn()
    {
        var workload = new ServerWorkload(TestDatabase.ServerSettings());
        var folder = Directory.CreateTempSubdirectory("vantle-crash-").FullName;
        try
        {
            var report = Drill.Run(workload, folder, kills: 12, seed: 3, maxDelayMs: 400);
            Assert.True(report.Faults.Count == 0, report.ToString());
            Assert.True(report.RecordsChecked > 0, report.ToString());
        }
        finally
        {
            workload.Clean(folder);
            Directory.Delete(folder, recursive: true);
        }
    }
}
