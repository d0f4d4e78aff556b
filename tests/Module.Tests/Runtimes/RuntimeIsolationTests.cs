/*
 * Checks that runtimes in one process stay apart and can be freed. The first test steps two
 * runtimes in lockstep on two threads, each with its own recording host, and compares the
 * snapshots that Run takes on each thread. The second runs one runtime on a thread that then ends,
 * keeps only a weak reference to it and forces collections until it is gone.
 */
using System.Runtime.CompilerServices;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Models;
using Vantle.Module.Platform.Host;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Shell;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Module.Tests.Runtimes;

/// <summary>Modules side by side in one process: each runtime has its own host, templates and scene-wide instances.</summary>
public class RuntimeIsolationTests
{
    /// <summary>A host that notes the thread of every call.</summary>
    private sealed class ThreadNotingHost : IHostChannel
    {
        private readonly RecordingHost _answers = new();

        /// <summary>
        /// The answer decides where the start scene leads: true ends in the spatial map, false in
        /// the viewer, as the tests assert.
        /// </summary>
        public ThreadNotingHost(bool arLoad) => _answers.Answer("getArLoad", arLoad);

        public List<(int Thread, string Method)> Calls { get; } = new();

        public bool IsReady => true;

        public HostReply Call(HostCall call)
        {
            // The lock keeps the list intact if calls arrive from more than one thread.
            lock (Calls) Calls.Add((Environment.CurrentManagedThreadId, call.Method));
            return _answers.Call(call);
        }
    }

    private sealed record Seen(int Thread, string Scene, SceneObject? Template, ViewManager? Views, PropCollection? Props);

    private static Seen Run(ThreadNotingHost host, Barrier together, string data)
    {
        var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = data });
        // Register is not handed the runtime, so it comes after the constructor and on the same
        // thread.
        ModuleScenes.Register(new ModuleServices(host, new ArSimulation(new ArSimulationOptions())));
        runtime.Scenes.LoadNow(SceneNames.Start);
        for (int frame = 0; frame < 40; frame++)
        {
            // Both threads meet here before each frame, so the runtimes really overlap instead of
            // running one after the other. Both sides must make the same number of steps, or one
            // waits for a partner that never comes.
            together.SignalAndWait();
            runtime.Step();
        }
        // The static lookups are read on the runtime's own thread, since the test compares what
        // each thread sees.
        return new Seen(Environment.CurrentManagedThreadId, runtime.Scenes.ActiveSceneName, Resources.LoadTemplate(ModelTemplates.Gltf),
            ViewManager.Instance, PropCollection.Instance);
    }

    [Fact]
    public async Task Two_runtimes_stepped_on_two_threads_keep_their_hosts_templates_and_instances_apart()
    {
        var data = Directory.CreateTempSubdirectory("vantle-two-").FullName;
        var spatial = new ThreadNotingHost(arLoad: true);
        var viewer = new ThreadNotingHost(arLoad: false);
        using var together = new Barrier(2);
        // Each run blocks its thread at the barrier, so LongRunning asks for a thread outside the
        // pool.
        var a = Task.Factory.StartNew(() => Run(spatial, together, Path.Combine(data, "a")), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(viewer, together, Path.Combine(data, "b")), TaskCreationOptions.LongRunning);
        // If one run fails early the other stays at the barrier; the time limit turns that wait
        // into a test failure.
        var (first, second) = (await a.WaitAsync(TimeSpan.FromSeconds(60)), await b.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.NotEqual(first.Thread, second.Thread);
        Assert.Equal((SceneNames.SpatialMap, SceneNames.Viewer), (first.Scene, second.Scene));
        // Every call reached the host of the module that made it, from that module's thread.
        Assert.NotEmpty(spatial.Calls);
        Assert.NotEmpty(viewer.Calls);
        Assert.All(spatial.Calls, c => Assert.Equal(first.Thread, c.Thread));
        Assert.All(viewer.Calls, c => Assert.Equal(second.Thread, c.Thread));
        Assert.Contains(viewer.Calls, c => c.Method == "getLongtitude");
        Assert.DoesNotContain(spatial.Calls, c => c.Method == "getLongtitude");
        // Templates are built per runtime, and the spatial scene's single instances stay in its own module.
        Assert.NotNull(first.Template);
        Assert.NotNull(second.Template);
        Assert.NotSame(first.Template, second.Template);
        Assert.NotNull(first.Views);
        Assert.NotNull(first.Props);
        Assert.Null(second.Views);
        Assert.Null(second.Props);
    }

    /// <summary>
    /// Without inlining, no local of this method lingers in the caller's frame and keeps the
    /// runtime alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunAndDrop(string data)
    {
        var dropped = new WeakReference(null);
        var thread = new Thread(() =>
        {
            var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = data });
            ModuleScenes.Register(new ModuleServices(new ThreadNotingHost(arLoad: true)));
            runtime.Scenes.LoadNow(SceneNames.Start);
            runtime.RunFrames(20);
            Assert.Equal(SceneNames.SpatialMap, runtime.Scenes.ActiveSceneName);
            dropped.Target = runtime;
        });
        thread.Start();
        // Once the thread has ended, its stack and thread-static fields no longer root the
        // runtime.
        thread.Join();
        return dropped;
    }

    [Fact]
    public void A_dropped_runtime_is_collected()
    {
        var dropped = RunAndDrop(Directory.CreateTempSubdirectory("vantle-dropped-").FullName);
        // Finalizers may let go of objects that only the next collection can free, hence up to
        // three rounds, stopping once the target is gone.
        for (int i = 0; i < 3 && dropped.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(dropped.IsAlive, "something outside the runtime still holds it");
    }
}
