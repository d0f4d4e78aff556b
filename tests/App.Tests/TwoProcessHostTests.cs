/*
 * Runs the built app headless as a child process, connected over TCP to a host server in the test
 * process, and checks that its calls arrive and that it exits once the server is disposed.
 */
using System.Net;
using Vantle.DevHost.Server;

namespace Vantle.App.Tests;

public sealed class TwoProcessHostTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-twoprocess-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_module_in_its_own_process_is_served_by_the_host_server_and_ends_with_it()
    {
        // Port 0 lets the system pick a free port, which the child then gets through
        // server.Endpoint.
        var server = new HostServer(new IPEndPoint(IPAddress.Loopback, 0), _data, Path.Combine(AppContext.BaseDirectory, "assets"));
        var calls = new List<string>();
        using var scene = new SemaphoreSlim(0);
        server.Host.Called += (call, _) =>
        {
            // Calls may arrive on another thread while the test reads the list.
            lock (calls) calls.Add(call.Method);
            if (call.Method == "getARMap") scene.Release();
        };
        using var module = BuiltApp.Start(["--headless", "--host", $"tcp://{server.Endpoint}", "--data-dir", _data]);
        module.ErrorDataReceived += (_, _) => { };
        // Draining the error stream keeps the child from blocking on a full pipe.
        module.BeginErrorReadLine();
        try
        {
            // The host's answer to "getArLoad" opens the spatial-map scene, which asks for the map list.
            Assert.True(scene.Wait(TimeSpan.FromSeconds(30)), $"calls so far: {string.Join(", ", calls)}");
            lock (calls) Assert.Equal("getArLoad", calls[0]);
            Assert.True(server.ModuleConnected);
        }
        finally
        {
            // Disposed before the wait below, since losing the host is what must end the module.
            server.Dispose();
        }
        Assert.True(module.WaitForExit(15_000), "the module did not end with its host");
    }
}
