using System.CommandLine;
using System.Numerics;
using Vantle.Cli;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Places;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevicePreview;

/// <summary>
/// Opens the window on the simulated AR device alone, sweeps the phone across a place while a
/// map is built, and writes a screenshot: a quick look at what the device shows, and the
/// pictures in the README and docs/.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var place = new Argument<string>("place") { Description = "the simulated place", DefaultValueFactory = _ => Environments.Room };
        place.AcceptOnlyFromAmong([.. Environments.Names]);
        var output = new Argument<string>("output") { Description = "the picture to write", DefaultValueFactory = _ => "device-preview.png" };
        var root = new RootCommand("Sweeps the simulated phone across a place while a map is built and writes a screenshot of the window") { place, output };
        root.SetAction(result => Preview(result.GetValue(place)!, Path.GetFullPath(result.GetValue(output)!)));
        return CommandLineRun.Invoke(root, args);
    }

    private static int Preview(string place, string output)
    {
        var data = Directory.CreateTempSubdirectory("vantle-preview-").FullName;
        var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1.0 / 60.0, PersistentDataPath = data });
        using var sim = new ArSimulation(new ArSimulationOptions { Seed = 3, Environment = place });
        sim.AddCameraImage();
        sim.AddMessageCaption();
        sim.AddTrackingCaption();
        // A window just the phone's size, so the picture shows the view at its full 720x1280.
        using var window = new DesktopHost(runtime, new DesktopOptions { WindowWidth = runtime.Screen.Width, WindowHeight = runtime.Screen.Height });

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var session = EngineObject.Instantiate(sim.CreateSessionTemplate());
        session.SetActive(true);
        var builder = EngineObject.Instantiate(sim.CreateMapControllerTemplate());
        builder.SourceType = MapSourceType.MapBuilder;
        builder.MapWorker = session.GetComponentInChildren<SparseMapWorker>();
        builder.PointCloudParticleStartColor = new Color(1f, 0.8f, 0.1f);
        var marker = Primitives.Create(PrimitiveType.Cube, "marker");
        marker.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.9f, 0.2f, 0.2f);
        marker.Transform.LocalScale = new Vector3(0.15f);
        sim.Messages.ShowMessage(100f, "正在扫描 Scanning the place");

        // A slow sweep keeps tracking and fills the map, ending on a view of the place's objects;
        // the marker floats two metres ahead, a little to the left.
        var (start, heading, pitch) = ViewOf(sim.Environment);
        const int frames = 240;
        for (int i = 0; i <= frames; i++)
        {
            sim.Device.SetPose(new Pose(start, Rotations.Euler(pitch, heading - 60f + 60f * i / frames, 0f)));
            marker.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 2f - camera.Transform.Right * 0.45f;
            window.RunFrame();
        }
        window.RunFrame();
        Console.WriteLine($"{window.SaveScreenshot(output)}: {builder.PointCloud.Count} map points, coverage {sim.BuildingMapCoverage:P1}, " +
            $"{sim.BuildingMapFeatureDensity:F0} points per square metre seen");
        return 0;
    }

    /// <summary>Where the sweep ends in each place: a view that shows its furniture, or its street.</summary>
    private static (Vector3 Position, float Yaw, float Pitch) ViewOf(SimulatedEnvironment place) => place.Name switch
    {
        Environments.Office => (new Vector3(-1.2f, 1.5f, -2.6f), 25f, 18f),
        Environments.ParkStreet => (new Vector3(5.6f, 1.5f, -17f), -8f, 8f),
        Environments.Square => (place.Start.Position, 15f, 8f),
        _ => (place.Start.Position, 10f, 18f),
    };
}
