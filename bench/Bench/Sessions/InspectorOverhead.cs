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
    private const int StretchFrames = 120;
    private const int Rounds = 6;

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
            var inspector = new App.Inspector.Inspector(runtime, ar, new GroundTruth(ar, runtime), window.Glyphs);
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
            for (int round = 0; round < Rounds; round++)
            {
                inspector.Visible = false;
                plain.Run(Step, StretchFrames);
                inspector.Visible = true;
                shown.Run(Step, 2 * StretchFrames);
                inspector.Visible = false;
                plain.Run(Step, StretchFrames);
            }
            double medians = shown.Median / plain.Median, means = shown.Mean / plain.Mean;
            Console.WriteLine($"Inspector over the window frame, spatial-map scene building a map, {Rounds} rounds of plain, shown, plain ({StretchFrames}, {2 * StretchFrames}, {StretchFrames} frames)");
            Console.WriteLine(Stretches.Header);
            Console.WriteLine(plain.Row("plain"));
            Console.WriteLine(shown.Row("inspector shown"));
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
