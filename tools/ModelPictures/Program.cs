/*
 * Renders models one after another in a small square window and saves each view as a PNG under the
 * assets folder. Main settles the folder, Draw sets up the runtime, window, camera and list of
 * pictures, and DrawAll loads, captures and removes each model in turn. The pixels pass between
 * them through one variable that the frame handler overwrites after each drawn frame, so a picture
 * is right only if a frame has run since its model finished loading.
 */
using System.CommandLine;
using System.Numerics;
using Vantle.Cli;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Common;
using Vantle.Module.Models;
using Vantle.Platform.Gltf;

namespace Vantle.ModelPictures;

/// <summary>
/// Draws each built-in model in the window, turned a little towards the viewer over a light
/// backdrop, and writes the palette picture "Resources/Models/&lt;id&gt;.png" beside its file; the
/// sample models under "Samples/Models" get their covers the same way, "&lt;name&gt;.png" beside them.
/// </summary>
public static class Program
{
    /// <summary>
    /// Used for both the screen and the window, which keeps the view square.
    /// </summary>
    private const int Size = 256;

    /// <summary>The sample models the development host offers, by file name.</summary>
    private static readonly string[] SampleModels = ["lantern", "chair", "windmill"];

    public static int Main(string[] args)
    {
        var folder = new Argument<string?>("assets") { Description = "the assets folder (default the repository's)", Arity = ArgumentArity.ZeroOrOne };
        var root = new RootCommand("Draws each built-in model in the window and writes its palette picture beside its file") { folder };
        root.SetAction(result => Draw(Path.GetFullPath(result.GetValue(folder) ?? Path.Combine(FindRepository(), "assets"))));
        return CommandLineRun.Invoke(root, args);
    }

    private static int Draw(string assets)
    {
        var runtime = new Runtime(new RuntimeOptions { AssetsPath = assets, ScreenWidth = Size, ScreenHeight = Size });
        using var window = new DesktopHost(runtime, new DesktopOptions
        {
            WindowWidth = Size,
            WindowHeight = Size,
            SidePanelWidth = 0,
            PhoneAspect = 1f,
            Title = "Model pictures",
        });
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.92f, 0.93f, 0.95f);
        camera.FieldOfView = 30f;
        // From 0.9 up and 2.4 back, the camera looks down at the origin at about 20.6 degrees.
        camera.Transform.Position = new Vector3(0f, 0.9f, -2.4f);
        camera.Transform.LookAt(Vector3.Zero);

        Texture2D? drawn = null;
        // Must be attached before DrawAll runs frames, as drawn stays null until the first one.
        // The handler keeps just the latest frame.
        window.FrameDrawn += () => drawn = window.ReadViewPixels();
        // Sources and pictures are both relative to the assets folder; DrawAll joins the folder on
        // only when it writes.
        var pictures = Story.BuiltInModelIds.Select(id => (id, ModelTemplates.BuiltInFile(id), Path.Combine("Resources", ModelTemplates.BuiltInPicture(id) + ".png")))
            .Concat(SampleModels.Select(name => (name, $"Samples/Models/{name}.glb", $"Samples/Models/{name}.png"))).ToList();
        // The files written are listed once the bar is gone, so that the two do not mix on a terminal.
        var written = new List<string>();
        int status = Progress.Run("pictures drawn", pictures.Count, progress => DrawAll(window, pictures, assets, () => drawn!, written, progress));
        foreach (var line in written) Console.WriteLine(line);
        return status;
    }

    /// <summary>
    /// Stops at the first model that fails and returns 1. Pictures finished before that stay on
    /// disk, and Draw still lists them.
    /// </summary>
    private static int DrawAll(DesktopHost window, List<(string Id, string Source, string Picture)> pictures, string assets, Func<Texture2D> drawn,
        List<string> written, Action<int> progress)
    {
        foreach (var (id, source, picture) in pictures)
        {
            var model = new SceneObject(id);
            model.Transform.Rotation = Rotations.Euler(0f, 200f, 0f);
            var loader = model.AddComponent<ModelLoader>();
            loader.Importers = new GltfImporters();
            loader.Source = source;
            loader.FromPackagedAssets = true;
            var load = loader.Load();
            // Frames are run while the load is pending, for at most 600; a load still open after
            // that counts as failed.
            for (int i = 0; i < 600 && !load.IsCompleted; i++) window.RunFrame();
            if (!load.IsCompletedSuccessfully)
            {
                Console.Error.WriteLine($"{id}: {loader.LastError ?? "the load did not finish"}");
                return 1;
            }
            // The last captured frame may date from before the load completed, so one more is
            // drawn with the model in place.
            window.RunFrame();
            var file = Path.Combine(assets, picture);
            SafeFiles.WriteAllBytesAtomic(file, drawn().EncodeToPNG());
            written.Add($"{file}: {new FileInfo(file).Length / 1024.0:F1} KiB");
            // Removed at once, so that this model is gone before the next one's frames are drawn.
            EngineObject.DestroyImmediate(model);
            progress(written.Count);
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the program's own folder, not the working directory, to the nearest one holding
    /// the solution file.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VantleAR.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run inside the repository or name the assets folder");
    }
}
