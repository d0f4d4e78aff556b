/*
 * Checks the services beside tracking itself: timed screen messages, packaged file reads, the
 * shared worker thread, image buffers and the map store on disk. The message and file tests go
 * through an ArRig, where Run, RunUntil and Runtime.Step make time pass and let callbacks arrive,
 * so they step before they expect a result. The remaining tests use their class directly, without
 * a rig. The map test writes one good file, then overwrites it with damaged copies made by the
 * Damages table, whose offsets fit only the id and name hosted there.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

public class ServiceTests
{
    [Fact]
    public void Screen_messages_show_one_after_another_for_their_seconds_and_can_be_cleared()
    {
        using var rig = new ArRig();
        var queue = rig.Sim.Messages;
        Assert.Null(queue.Current);
        queue.ShowMessage(1f, "first");
        queue.ShowMessage(0.5f, "second");
        queue.ShowMessage(2f, "third");
        Assert.Equal("first", queue.Current);
        // The times add up from the first message: "first" holds until 1.0 s, "second" until 1.5
        // s, "third" after that. The checks fall at 0.9, 1.1 and 1.6 s, each at least 0.1 s away
        // from a change so that frame rounding cannot decide them.
        rig.Run(0.9);
        Assert.Equal("first", queue.Current);
        rig.Run(0.2);
        Assert.Equal("second", queue.Current);
        rig.Run(0.5);
        Assert.Equal("third", queue.Current);
        queue.ClearAll();
        Assert.Null(queue.Current);
        Assert.Equal(0, queue.Waiting);
        queue.ShowMessage(1f, "fresh");
        Assert.Equal("fresh", queue.Current);
        rig.Run(1.1);
        Assert.Null(queue.Current);

        // A time that is no number shows for no time, so the queue goes on.
        queue.ShowMessage(float.NaN, "no time");
        queue.ShowMessage(0.5f, "after");
        // One frame is enough to get past the message without a time. Had NaN been compared with
        // the clock as it is, it could have stayed on screen for good, since comparisons with NaN
        // are false.
        rig.Runtime.Step();
        Assert.Equal("after", queue.Current);
        rig.Run(0.6);
        Assert.Null(queue.Current);
    }

    [Fact]
    public void Packaged_files_arrive_on_the_main_thread_and_paths_out_of_the_folder_fail()
    {
        using var rig = new ArRig();
        var assets = rig.Runtime.Application.AssetsPath;
        var folder = Path.Combine(assets, "ar-tests");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "clip.bin");
        File.WriteAllBytes(file, new byte[] { 7, 8, 9 });
        // The test's own thread steps the runtime, so its id is the one the callback must report.
        int main = Environment.CurrentManagedThreadId;
        byte[]? bytes = null;
        int thread = -1;
        var failures = new List<string>();
        rig.Sim.Files.ReadPackagedFile("ar-tests/clip.bin", b => (bytes, thread) = (b, Environment.CurrentManagedThreadId), failures.Add);
        using var log = Log.Capture();
        // The three bad requests differ in kind: a path that climbs out of the folder, a file that
        // does not exist, and a name holding a null character. Their success callbacks throw, so a
        // wrong load cannot go unnoticed.
        rig.Sim.Files.ReadPackagedFile("../outside.bin", _ => throw new InvalidOperationException("must not load"), failures.Add);
        rig.Sim.Files.ReadPackagedFile("ar-tests/missing.bin", _ => throw new InvalidOperationException("must not load"), failures.Add);
        rig.Sim.Files.ReadPackagedFile("ar-tests/clip\0.bin", _ => throw new InvalidOperationException("must not load"), failures.Add);
        // Nothing has been stepped yet, so a callback run inside ReadPackagedFile itself would
        // show up here.
        Assert.Null(bytes);
        Assert.True(rig.RunUntil(() => failures.Count == 3 && bytes is not null, 1.0), $"{failures.Count} failures");
        // Runs on a little so that a failure reported twice would raise the count above three.
        rig.Run(0.1);
        Assert.Equal(3, failures.Count);
        Assert.Equal(new byte[] { 7, 8, 9 }, bytes);
        Assert.Equal(main, thread);
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public async Task The_worker_thread_runs_jobs_in_order_and_survives_a_failing_one()
    {
        using var log = Log.Capture();
        using var thread = new SharedWorkerThread();
        var order = new List<int>();
        thread.Enqueue(() => order.Add(1));
        thread.Enqueue(() => throw new InvalidOperationException("boom"));
        thread.Enqueue(() => order.Add(2));
        // This job is queued behind the other three, so once it is awaited they have finished and
        // the list can be read without a lock. It also shows that the thread outlived the
        // exception.
        Assert.Equal(3, await thread.Run(() => 3));
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Images_from_buffers_check_their_size_and_release_their_bytes()
    {
        // RGB888 takes three bytes a pixel, so 2 x 2 pixels need exactly 12 bytes; 11 are refused
        // below.
        var image = ArImage.FromBuffer(new byte[12], ArPixelFormat.RGB888, 2, 2);
        Assert.Equal(12, image.Data.Length);
        image.Dispose();
        Assert.Throws<ObjectDisposedException>(() => image.Data.Length);
        Assert.Throws<ArgumentException>(() => ArImage.FromBuffer(new byte[11], ArPixelFormat.RGB888, 2, 2));
        // An empty buffer does match 0 x 0 pixels, so it is the size itself that must be refused
        // here.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArImage.FromBuffer(Array.Empty<byte>(), ArPixelFormat.RGB888, 0, 0));
    }

    // The file: magic, version, id and name as length-prefixed texts, the count, then per point
    // three floats and four longs. The id "good_id-1" is 9 bytes, so its prefix is at 8.
    private static readonly (string Case, Action<byte[]> Damage)[] Damages =
    {
        ("a length prefix that never ends", b => b[8] = b[9] = b[10] = b[11] = b[12] = 0xFF),
        ("a length prefix past the end", b => b[8] = 0x7F),
        ("a coordinate that is no number", b => BitConverter.GetBytes(float.NaN).CopyTo(b, PointAt(1))),
        ("a coordinate a continent away", b => BitConverter.GetBytes(3e7f).CopyTo(b, PointAt(2) + 4)),
    };

    /// <summary>
    /// Byte offset of a point's x. The header is magic 4, version 4, id 1 + 9, "name" 1 + 4 and
    /// count 4, which makes 27; a point is 12 + 32 = 44 bytes. Point 1 starts at 71 and point 2 at
    /// 115, so adding 4 reaches its y at 119. Another id or name length shifts them all.
    /// </summary>
    private static int PointAt(int point) => 4 + 4 + 1 + 9 + 1 + 4 + 4 + point * (12 + 32);

    [Fact]
    public void The_map_service_checks_ids_and_refuses_damaged_files()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantle-ar-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var service = new MapService(folder, minimumPoints: 3);
            foreach (var bad in new[] { "", "..", "../x", "a/b", "a\\b", "c:x", new string('a', 65) })
            {
                Assert.False(MapService.IsValidId(bad), bad);
                Assert.NotEqual("", service.Load(true, bad).Error);
                // Load reports a bad id as error text while Host throws. Three points meet the
                // minimum given above, which leaves the id as the reason to refuse.
                Assert.Throws<ArgumentException>(() => service.Host(true, bad, "n", new Vector3[3], new Descriptor256[3], null));
            }
            var random = new Random(1);
            var points = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
            var descriptors = points.Select(_ => Descriptor256.Random(random)).ToArray();
            Assert.Equal("", service.Host(true, "good_id-1", "name", points, descriptors, null).Error);
            var loaded = service.Load(true, "good_id-1").Map!;
            Assert.Equal(points, loaded.Points);
            Assert.Equal(descriptors, loaded.Descriptors);
            Assert.Equal(new[] { "good_id-1" }, service.MapIds());
            // Whole files only: nothing temporary is left beside them.
            Assert.Single(Directory.GetFiles(folder));

            var path = Path.Combine(folder, "good_id-1.map");
            var bytes = File.ReadAllBytes(path);
            // Five bytes short cuts into the last descriptor, while the header and its count stay
            // whole.
            File.WriteAllBytes(path, bytes[..^5]);
            Assert.Contains("damaged", service.Load(true, "good_id-1").Error);
            File.WriteAllBytes(path, new byte[] { 1, 2 });
            Assert.NotEqual("", service.Load(true, "good_id-1").Error);
            foreach (var (@case, damage) in Damages)
            {
                // Each case damages a fresh copy, so the damages do not add up and a failure
                // points to one cause.
                var damaged = (byte[])bytes.Clone();
                damage(damaged);
                File.WriteAllBytes(path, damaged);
                var (map, error) = service.Load(true, "good_id-1");
                Assert.True(map is null && error.Contains("good_id-1"), $"{@case}: {error}");
            }
            // The good file is put back first, so that only the unreachable service can explain
            // the error.
            File.WriteAllBytes(path, bytes);
            Assert.Equal("the map service cannot be reached", service.Load(false, "good_id-1").Error);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
