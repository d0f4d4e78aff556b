using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vantle.Cli;
using Vantle.DevHost.Data;
using Vantle.Platform.Host;

namespace Vantle.App.Tests;

/// <summary>How the app ends when its host or its data fail it: each way with its own status and one sentence on standard error.</summary>
public class ExitStatusTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_host_lost_in_the_middle_of_a_reply_ends_the_app_with_its_own_status(bool lost)
    {
        using var app = BuiltApp.Start(["--host", "stdio", "--headless", "--data-dir", Directory.CreateTempSubdirectory("vantle-app-").FullName]);
        try
        {
            app.BeginErrorReadLine();
            var first = JsonNode.Parse((await app.StandardOutput.ReadLineAsync().WaitAsync(Patience))!)!.AsObject();
            Assert.Equal("getArLoad", (string?)first["method"]);
            app.StandardInput.Write(lost ? $"{{\"op\":\"reply\",\"id\":{first["id"]}," : $"{{\"op\":\"reply\",\"id\":{first["id"]},\"value\":false}}\n");
            app.StandardInput.Close();
            Assert.True(app.WaitForExit(Patience), "the app keeps running after its host has gone");
            Assert.Equal(lost ? ExitCodes.HostLost : 0, app.ExitCode);
        }
        finally
        {
            if (!app.HasExited) app.Kill();
        }
    }

    [Fact]
    public void A_damaged_host_database_ends_the_app_with_one_sentence_and_its_status()
    {
        var data = Directory.CreateTempSubdirectory("vantle-app-").FullName;
        File.WriteAllText(Path.Combine(data, HostDatabase.FileName), "this is not a database\n");
        using var app = BuiltApp.Start(["--host", "dev", "--headless", "--data-dir", data]);
        var errors = new ConcurrentQueue<string>();
        app.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) errors.Enqueue(e.Data);
        };
        app.BeginErrorReadLine();
        try
        {
            Assert.True(app.WaitForExit(Patience), "the app keeps running on a damaged database");
            app.WaitForExit();
            Assert.Equal(HostDatabaseException.ExitCode, app.ExitCode);
            var said = string.Join("\n", errors);
            Assert.Contains(HostDatabase.FileName, said);
            Assert.DoesNotContain("   at ", said);
        }
        finally
        {
            if (!app.HasExited) app.Kill();
        }
    }
}
