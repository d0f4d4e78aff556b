/*
 * Follows a map from scanning to the map service. A session's worker feeds a builder controller
 * while the phone turns; Host then sends off the collected points, and the answer comes through
 * the MapHosted event some frames later. The tests therefore subscribe before calling Host and run
 * the rig past its hosting delay of 0.5 s before they look at the results. Misuse is different: it
 * throws from Host itself, with no event needed.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

public class BuildAndHostTests
{
    [Fact]
    public void Scanning_builds_a_cloud_that_hosting_stores_and_reports()
    {
        using var rig = new ArRig(seed: 5);
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        var builder = rig.NewController(MapSourceType.MapBuilder, worker);
        // No frame has run yet: attaching the builder in NewController is enough to switch the
        // worker to building.
        Assert.Equal(WorkingMode.Build, worker.WorkingMode);
        Assert.Same(builder, worker.BuilderMapController);

        rig.Place(ArRig.ScanSpot, 0f, 15f);
        rig.Run(0.5);
        rig.Sweep(ArRig.ScanSpot, -25f, 25f, 15f, 2.5);
        Assert.True(builder.PointCloud.Count > 21, $"only {builder.PointCloud.Count} points");
        Assert.Same(builder, worker.LocalizedMap);

        var results = new List<(MapInfo Info, bool Ok, string Error)>();
        builder.MapHosted += (info, ok, error) => results.Add((info, ok, error));
        // Subscribed after the scan, so only a localization that comes with or after hosting can
        // set it.
        bool localizedAgain = false;
        builder.MapLocalized += () => localizedAgain = true;
        int hostedCount = builder.PointCloud.Count;
        builder.Host("living room");
        Assert.True(builder.IsHosting);
        // 0.4 s is still short of the 0.5 s hosting delay, so no answer may be there; the next 0.2
        // s take it past.
        rig.Run(0.4);
        Assert.Empty(results);
        rig.Run(0.2);

        var (info, ok, error) = Assert.Single(results);
        Assert.True(ok, error);
        Assert.Equal("", error);
        Assert.Equal("living room", info.Name);
        Assert.Equal(info, builder.MapInfo);
        Assert.True(localizedAgain);
        Assert.False(builder.IsHosting);
        // The service keeps its maps under the runtime's data folder, one file named by the map's
        // ID.
        Assert.True(File.Exists(Path.Combine(rig.DataFolder, "MapService", info.ID + ".map")));
        var stored = ArRig.Answer(rig.Sim.MapService.LoadAsync(info.ID)).Map!;
        Assert.Equal(hostedCount, stored.Points.Length);
        Assert.Equal("living room", stored.Info.Name);
    }

    /// <summary>
    /// Each row has a single cause of failure, with everything else in order.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Failures => new()
    {
        // case, name, online, scan first
        { "empty name", "", true, true },
        { "blank name", "   ", true, true },
        { "service offline", "porch", false, true },
        { "too few points", "porch", true, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Hosting_failures_report_an_error_text_and_store_nothing(string @case, string name, bool online, bool scan)
    {
        using var rig = new ArRig();
        var session = rig.StartSession();
        var builder = rig.NewController(MapSourceType.MapBuilder, ArRig.Worker(session));
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        // 2.0 s is 120 frames of scanning; 0.1 s is only 6, which leaves too few points to host.
        rig.Run(scan ? 2.0 : 0.1);
        rig.Sim.MapService.Online = online;

        var results = new List<(MapInfo Info, bool Ok, string Error)>();
        builder.MapHosted += (info, ok, error) => results.Add((info, ok, error));
        builder.Host(name);
        rig.Run(1.0);

        // Failure comes as exactly one event, not as an exception from Host.
        var (_, ok, error) = Assert.Single(results);
        Assert.False(ok, @case);
        Assert.NotEqual("", error);
        Assert.Null(builder.MapInfo);
        Assert.Empty(ArRig.Answer(rig.Sim.MapService.ListAsync()));
        // A failed attempt leaves the builder ready for another.
        rig.Sim.MapService.Online = true;
        // These extra frames give the unscanned case the points it lacked; the new name and the
        // service being online cure the other cases.
        rig.Run(1.5);
        builder.Host("second try");
        rig.Run(1.0);
        Assert.Equal(2, results.Count);
        Assert.True(results[1].Ok, results[1].Error);
    }

    [Fact]
    public void Hosting_that_fails_on_the_worker_ends_in_one_failed_event_and_leaves_the_builder_free()
    {
        // A map service folder that no file system takes: every store throws on the worker.
        using var rig = new ArRig(tweak: o => o with { MapServiceFolder = "maps\0service" });
        var session = rig.StartSession();
        var builder = rig.NewController(MapSourceType.MapBuilder, ArRig.Worker(session));
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        rig.Run(1.5);
        var results = new List<(bool Ok, string Error)>();
        builder.MapHosted += (_, ok, error) => results.Add((ok, error));
        // The failure must arrive through the event alone, so the log is watched for errors as
        // well.
        using var log = Log.Capture();
        // The second round shows that the first failure cleared the hosting state; otherwise Host
        // would throw for a call still in progress.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            builder.Host("porch");
            rig.Run(1.0);
            Assert.Equal(attempt, results.Count);
            Assert.False(results[^1].Ok);
            Assert.NotEqual("", results[^1].Error);
            Assert.False(builder.IsHosting);
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Hosting_refuses_at_once_what_cannot_be_hosted()
    {
        using var rig = new ArRig();
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        var serviceMap = rig.NewController(MapSourceType.MapService, worker);
        Assert.Throws<InvalidOperationException>(() => serviceMap.Host("x"));

        // Instantiated directly instead of through NewController, so it has the right source type
        // but no worker.
        var loose = (SimulatedMapController)EngineObject.Instantiate(rig.ControllerTemplate);
        loose.SourceType = MapSourceType.MapBuilder;
        Assert.Throws<InvalidOperationException>(() => loose.Host("x"));

        var builder = rig.NewController(MapSourceType.MapBuilder, worker);
        // Accepted although nothing has been scanned: too few points is reported later by event.
        // With no frame run in between, the next call finds this one still in progress.
        builder.Host("first");
        Assert.Throws<InvalidOperationException>(() => builder.Host("again"));
    }

    [Fact]
    public void The_hosted_preview_is_a_copy_taken_when_hosting_starts()
    {
        using var rig = new ArRig();
        var session = rig.StartSession();
        var builder = rig.NewController(MapSourceType.MapBuilder, ArRig.Worker(session));
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        rig.Run(1.5);
        // Two pixels of three bytes each, matching the 2 by 1 RGB888 image below.
        var pixels = new byte[] { 1, 2, 3, 4, 5, 6 };
        MapInfo? hosted = null;
        builder.MapHosted += (info, ok, _) => hosted = ok ? info : null;
        // The image is disposed as soon as Host returns and its source buffer is changed right
        // after, both before any frame runs, so the preview stays intact only if Host took its own
        // copy.
        using (var image = ArImage.FromBuffer(pixels, ArPixelFormat.RGB888, 2, 1)) builder.Host("with preview", image);
        pixels[0] = 99;
        rig.Run(1.0);

        var preview = ArRig.Answer(rig.Sim.MapService.LoadPreviewAsync(hosted!.ID));
        Assert.Equal((2, 1), (preview!.Value.Width, preview.Value.Height));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, preview.Value.Rgb);
    }

    [Fact]
    public void A_disabled_worker_and_the_add_content_flag_both_stop_the_cloud_growing()
    {
        using var rig = new ArRig();
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        var builder = rig.NewController(MapSourceType.MapBuilder, worker);
        rig.Place(ArRig.ScanSpot, -20f, 15f);
        rig.Run(1.0);

        worker.Enabled = false;
        int before = builder.PointCloud.Count;
        // Turns to headings not yet looked at, where an enabled worker would find new points.
        rig.Sweep(ArRig.ScanSpot, -20f, 30f, 20f, 1.0);
        Assert.Equal(before, builder.PointCloud.Count);

        worker.Enabled = true;
        // The same arc in reverse with the worker on: the growth proves that there were points to
        // miss.
        rig.Sweep(ArRig.ScanSpot, 30f, -20f, 20f, 1.0);
        Assert.True(builder.PointCloud.Count > before);

        builder.AddingContent = true;
        // A copy of the points, so the comparison also catches points that move or are replaced,
        // not just a changed count.
        var frozen = builder.PointCloud.ToArray();
        rig.Sweep(ArRig.ScanSpot, -20f, 40f, 30f, 1.0);
        Assert.Equal(frozen, builder.PointCloud.ToArray());
    }

    [Fact]
    public void The_same_seed_gives_the_same_map()
    {
        // Each call scans on a rig of its own, with its own randomly named data folder, so neither
        // state nor the folder's name can carry over. The values are read out before the rig is
        // disposed.
        static (int Points, string Id, Vector3 First) Once()
        {
            using var rig = new ArRig(seed: 11);
            var (_, builder, map) = rig.BuildAndHost("again");
            return (builder.PointCloud.Count, map.ID, builder.PointCloud[0]);
        }
        // Tuples compare member by member, so the first point must match exactly, with no
        // tolerance.
        Assert.Equal(Once(), Once());
    }
}
