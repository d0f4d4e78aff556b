using System.Net;
using System.Net.Sockets;
using Vantle.Cli;

namespace Vantle.App.Tests;

/// <summary>How the app ends with its host's connection: a host that closes it is a clean end, one whose connection breaks is not.</summary>
public class HostConnectionEndTests
{
    [Theory]
    [InlineData(false, ExitCodes.Success)]
    [InlineData(true, ExitCodes.HostLost)]
    public async Task The_exit_code_tells_a_closed_connection_from_a_broken_one(bool broken, int code)
    {
        var data = Directory.CreateTempSubdirectory("vantle-hostend-").FullName;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var app = BuiltApp.Start(["--headless", "--host", $"tcp://{listener.LocalEndpoint}", "--data-dir", data]);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        app.ErrorDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        app.BeginErrorReadLine();
        try
        {
            using var host = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(30));
            using var reader = new StreamReader(host.GetStream());
            // The module's first line is its first host call; the host goes away instead of answering.
            Assert.Contains("getArLoad", await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            // A close without lingering resets the connection, as a host that crashed or a dropped network leaves it.
            if (broken) host.Client.Close(timeout: 0);
            else host.Close();
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app keeps running without its host");
            Assert.True(code == app.ExitCode, $"exit code {app.ExitCode}, not {code}:\n{string.Join('\n', log)}");
        }
        finally
        {
            if (!app.HasExited) app.Kill();
        }
    }
}
