using Vantle.App;
using Vantle.Bench.Maps;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Common;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Shell;

namespace Vantle.Bench.Sessions;

/// <summary>
/// What the inspector adds to a window frame: the spatial-map scene building a map in the window
/// (the camera picture, the point cloud, the views; frames not paced), in stretches with the
/// inspector shown and hidden, plain, shown, shown, plain. Goal: the shown frame's median and
/// mean at most 1.10 times the plain ones. Needs a display (under xvfb-run, a screen of at least
/// 1280 × 860).
/// </summary>
public static class InspectorOverhead
{
    private const int WarmUpFrames = 300;
    private const int StretchFrames = 60;
    private const int Rounds = 12;

    public static void Run()
    {
        var data = Directory.CreateTempSubdirectory("vantle-inspector-bench-").FullName;
        var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = MapSceneRig.FrameTime, PersistentDataPath = data, SystemLanguage = SystemLanguage.English });
        var ar = MapSceneRig.NewDevice(Path.Combine(data, "MapService"));
        var window = new DesktopHost(runtime, new DesktopOptions { TargetFps = 0 });
        try
        {
            ar.AddCameraImage();
            ModuleScenes.Register(new ModuleServices(new MapSceneRig.AllowingHost(), ar));
            runtime.Scenes.LoadNow(SceneNames.SpatialMap);
            var inspector = new App.Inspector.Inspector(runtime, ar, new GroundTruth(ar, runtime), window);
            window.Overlays.Add(inspector);
            int frame = 0;
            void Step()
            {
                MapSceneRig.Sway(ar, frame++);
                window.RunFrame();
            }
            for (int i = 0; i < 4; i++) Step();
            runtime.Messages.Post(nameof(ViewManager), "nomapcreate", "");
            for (int i = 0; i < WarmUpFrames; i++) Step();
            var plain = new Stretches();
            var shown = new Stretches();
            // The software renderer shades on threads of its own: the process's processor time shows
            // the work a frame costs, which the busy machine's wall clock blurs.
            var process = System.Diagnostics.Process.GetCurrentProcess();
            double plainCpu = 0, shownCpu = 0;
            double Cpu(Action run)
            {
                process.Refresh();
                var before = process.TotalProcessorTime;
                run();
                process.Refresh();
                return (process.TotalProcessorTime - before).TotalMilliseconds;
            }
            for (int round = 0; round < Rounds; round++)
            {
                inspector.Visible = false;
                plainCpu += Cpu(() => plain.Run(Step, StretchFrames));
                inspector.Visible = true;
                shownCpu += Cpu(() => shown.Run(Step, 2 * StretchFrames));
                inspector.Visible = false;
                plainCpu += Cpu(() => plain.Run(Step, StretchFrames));
            }
            double medians = shown.Median / plain.Median, means = shown.Mean / plain.Mean;
            Console.WriteLine($"Inspector over the window frame, spatial-map scene building a map, {Rounds} rounds of plain, shown, plain ({StretchFrames}, {2 * StretchFrames}, {StretchFrames} frames)");
            Console.WriteLine(Stretches.Header);
            Console.WriteLine(plain.Row("plain"));
            Console.WriteLine(shown.Row("inspector shown"));
            Console.WriteLine($"processor time per frame, all threads: plain {plainCpu / plain.Frames:0.00} ms, shown {shownCpu / shown.Frames:0.00} ms ({shownCpu / shown.Frames / (plainCpu / plain.Frames):0.000})");
            Console.WriteLine($"shown / plain: medians {medians:0.000}, means {means:0.000}; goal at most 1.10: {(medians <= 1.10 && means <= 1.10 ? "met" : "missed")}");
        }
        finally
        {
            window.Dispose();
            ar.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
