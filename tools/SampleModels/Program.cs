/*
 * Writes the models into two asset folders and then lists their sizes. The command line picks the
 * root folder, or FindRepository searches for it, and Write does the rest.
 */
using System.CommandLine;
using Vantle.Cli;
using Vantle.SampleModels;

// Writes the app's models under the repository's assets folder (or the folder given).
var folder = new Argument<string?>("repository") { Description = "the repository folder (default the one this program was built in)", Arity = ArgumentArity.ZeroOrOne };
var command = new RootCommand("Writes the built-in and sample models under the repository's assets folder") { folder };
// The search runs only when no folder is given, so an explicit folder works from anywhere.
command.SetAction(result => Write(result.GetValue(folder) ?? FindRepository()));
return CommandLineRun.Invoke(command, args);

static int Write(string root)
{
    var builtIn = Path.Combine(root, "assets", "Resources", "Models");
    var samples = Path.Combine(root, "assets", "Samples", "Models");

    // Each entry is a delegate, so no model is built until its turn in the loop below; the array's
    // length serves as the progress total.
    Action[] models =
    [
        () => GlbWriter.Write(Path.Combine(builtIn, "1183860.glb"), Models.Plant()),
        () => GlbWriter.Write(Path.Combine(builtIn, "1183861.glb"), Models.Chest()),
        () => GlbWriter.Write(Path.Combine(builtIn, "1183863.glb"), Models.Rocket()),
        () => GlbWriter.Write(Path.Combine(builtIn, "1183864.glb"), Models.House()),
        () => GlbWriter.Write(Path.Combine(samples, "lantern.glb"), Models.Lantern()),
        () => GlbWriter.Write(Path.Combine(samples, "chair.glb"), Models.Chair()),
        () =>
        {
            var (windmill, clips) = Models.Windmill();
            GlbWriter.Write(Path.Combine(samples, "windmill.glb"), windmill, clips);
        },
        () => GlbWriter.Write(Path.Combine(samples, "orb.glb"), MaterialSamples.Orb()),
        () => GlbWriter.Write(Path.Combine(samples, "fern.glb"), MaterialSamples.Fern()),
        () => GlbWriter.Write(Path.Combine(samples, "vase.glb"), MaterialSamples.Vase()),
        () => DeformingSamples.WriteFigure(Path.Combine(samples, "walker.glb")),
        () => DeformingSamples.WriteJelly(Path.Combine(samples, "jelly.glb")),
    ];
    Progress.Run("models written", models.Length, progress =>
    {
        for (int i = 0; i < models.Length; i++)
        {
            // Progress is reported after the write, so the count covers finished files only.
            models[i]();
            progress(i + 1);
        }
        return models.Length;
    });

    // Lists what is in the folders, which may include .glb files from earlier runs. Both folders
    // exist by now because saving creates them.
    foreach (var file in Directory.GetFiles(builtIn, "*.glb").Concat(Directory.GetFiles(samples, "*.glb")).Order())
        Console.WriteLine($"{Path.GetRelativePath(root, file)}: {new FileInfo(file).Length / 1024.0:F1} KiB");
    return ExitCodes.Success;
}

static string FindRepository()
{
    // Climbs from the program's own folder, not the current directory, until a parent holds the
    // solution file; past the drive's root, Parent is null and the loop ends in the exception.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "VantleAR.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run inside the repository or name the repository folder");
}
