using Vantle.Module.Common;
using Vantle.Module.Platform.Host;

namespace Vantle.DevHost.Tests;

/// <summary>A development host on fresh data and cache folders, whose messages are collected instead of delivered and whose open scene a test sets.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(string? assets = null, bool serve = true, string? store = null, MapPlace? maps = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("vantle-devhost-").FullName;
        CacheFolder = Directory.CreateTempSubdirectory("vantle-devhost-cache-").FullName;
        Host = new DevHost(new DevHostOptions
        {
            DataFolder = DataFolder,
            CacheFolder = CacheFolder,
            AssetsFolder = assets ?? PackagedAssets,
            Post = (o, m, a) =>
            {
                lock (Sent) Sent.Add((o, m, a));
            },
            ActiveScene = () => Scene,
            Serve = serve,
            Store = store,
            Maps = maps,
        });
    }

    /// <summary>The assets folder copied beside the tests.</summary>
    public static string PackagedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public string DataFolder { get; }

    public string CacheFolder { get; }

    public DevHost Host { get; }

    public string Scene { get; set; } = SceneNames.SpatialMap;

    public List<(string Object, string Method, string Arg)> Sent { get; } = new();

    public HostValue Call(string method, HostKind returns, params HostValue[] args)
    {
        var reply = Host.Call(new HostCall(HostTarget.Current, method, args, returns));
        Assert.True(reply.Status == HostReplyStatus.Value, $"{method}: {reply.Status} {reply.Error}");
        return reply.Value;
    }

    /// <summary>The messages sent since the last look, and forgets them.</summary>
    public List<(string Object, string Method, string Arg)> Take()
    {
        lock (Sent)
        {
            var taken = Sent.ToList();
            Sent.Clear();
            return taken;
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(DataFolder, recursive: true);
        Directory.Delete(CacheFolder, recursive: true);
    }
}
