using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Scenes;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Gltf;

namespace Vantle.Bench.Window;

/// <summary>
/// "texture-uploads [frames]": the spatial-map scene's edit view in the window with the simulated
/// camera's picture behind it, in three stretches of frames after a warm-up: the phone at rest
/// (nothing changes, so nothing should upload), the phone turning (the camera's picture changes
/// every frame), and the phone at rest beside a 1280x720 video picture on a quad that takes a new
/// frame every other frame, as a 30 fps video does in a 60 fps window. Prints, for each, the
/// uploads a frame, the main thread's time in them a frame, the median window frame and the
/// uploads' share of it. Run it under a display (xvfb-run).
/// </summary>
internal static class TextureUploads
{
    private static readonly Vector3 Spot = new(0f, 1.5f, -1.8f);

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        using var app = new WindowApp("texture-uploads");
        var (ar, window) = (app.Ar, app.Window);
        ModuleScenes.Register(new ModuleServices(app.Calls, ar, Models: new GltfImporters()));
        app.Runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        Hold(ar, 0f);
        Measure(window, frames, _ => { });
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; {frames} frames a stretch");
        Console.WriteLine("| stretch | uploads a frame | upload time a frame | median frame | uploads' share | median with an upload | without |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        Report("phone at rest", Measure(window, frames, _ => { }));
        Report("phone turning", Measure(window, frames, i => Hold(ar, 20f * MathF.Sin(i * 0.02f))));
        Hold(ar, 0f);
        var video = VideoQuad();
        Report("phone at rest, a 720p video at 30 fps", Measure(window, frames, i =>
        {
            if (i % 2 != 0) return;
            // Each new frame of the video: its pixels change, as a decoded frame's do.
            video.Pixels[i % video.Pixels.Length] = new Color32((byte)i, 0, 0, 255);
            video.Apply();
        }));
    }

    private static void Hold(ArSimulation ar, float yaw) => ar.Device.SetPose(new Pose(Spot, Rotations.Euler(15f, yaw, 0f)));

    /// <summary>A 1280x720 picture on a quad in front of the scene's camera.</summary>
    private static Engine.Texture2D VideoQuad()
    {
        var picture = new Engine.Texture2D(1280, 720, TextureFormat.RGBA32);
        picture.Apply();
        var camera = Camera.Main!.Transform;
        var quad = Primitives.Create(PrimitiveType.Quad, "video");
        quad.Transform.Position = camera.Position + camera.Forward * 1.2f;
        quad.Transform.Rotation = camera.Rotation;
        quad.Transform.LocalScale = new Vector3(0.64f, 0.36f, 1f);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.UnlitTexture)!) { MainTexture = picture };
        return picture;
    }

    private readonly record struct Stretch(double Uploads, double UploadMs, double MedianMs, double WithUpload, double WithoutUpload);

    private static Stretch Measure(DesktopHost window, int frames, Action<int> beforeFrame)
    {
        var textures = window.Textures;
        int uploads = textures.Uploads;
        var uploadTime = textures.UploadTime;
        var times = new double[frames];
        var with = new List<double>();
        var without = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame(i);
            int before = textures.Uploads;
            long start = Stopwatch.GetTimestamp();
            window.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            (textures.Uploads > before ? with : without).Add(times[i]);
        }
        return new Stretch((textures.Uploads - uploads) / (double)frames, (textures.UploadTime - uploadTime).TotalMilliseconds / frames,
            Median([.. times]), Median(with), Median(without));
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }

    private static void Report(string name, Stretch s) =>
        Console.WriteLine($"| {name} | {s.Uploads:0.00} | {s.UploadMs:0.000} ms | {s.MedianMs:0.00} ms | {s.UploadMs / s.MedianMs:P1} | {s.WithUpload:0.00} ms | {s.WithoutUpload:0.00} ms |");
}
