/*
 * Packs the engine and the module with the dotnet command and opens the resulting archives to
 * check what a user of the package gets. One test runs per project: it packs into a temporary
 * folder, reads the file list, the API documentation and the package's metadata, then the symbol
 * package. The projects must already be built, since packing is told not to build.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using System.Xml.Linq;

namespace Vantle.App.Tests;

/// <summary>The engine and the module pack as NuGet packages a host app can reference.</summary>
public class PackageTests
{
    /// <summary>
    /// The columns are the project, a type whose summary must be in the API documentation, and the
    /// full set of package dependencies.
    /// </summary>
    [Theory]
    [InlineData("Engine", "T:Vantle.Engine.SceneObject", new string[] { "StbImageSharp", "StbImageWriteSharp", "Polly.Core" })]
    [InlineData("Module", "T:Vantle.Module.Scenes.ModuleServices", new[] { "Vantle.Engine" })]
    public async Task A_package_carries_its_readme_licence_repository_api_docs_dependencies_and_symbols(string project, string documented, string[] dependencies)
    {
        var root = ProgramLineTests.Repository();
        var output = Directory.CreateTempSubdirectory("vantle-pack-").FullName;
        try
        {
            // Packs what this test run built, in its configuration.
            var configuration = typeof(PackageTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
            // The dotnet that runs the tests is used when its path is in the environment,
            // otherwise the one found on the path.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "pack", Path.Combine(root, "src", project, $"Vantle.{project}.csproj"), "-c", configuration, "--no-build", "-o", output, "--nologo" })
                info.ArgumentList.Add(a);
            using var pack = Process.Start(info)!;
            // Both streams are drained while the process runs, because a full pipe would block it
            // and the wait would run out.
            var said = pack.StandardOutput.ReadToEndAsync();
            var errors = pack.StandardError.ReadToEndAsync();
            await pack.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(pack.ExitCode == 0, await said + await errors);

            var id = "Vantle." + project;
            // The version is part of the file name, so a package built with another version is not
            // found here.
            using var package = ZipFile.OpenRead(Path.Combine(output, $"{id}.1.0.0.nupkg"));
            var entries = package.Entries.Select(e => e.FullName).ToList();
            Assert.Contains("README.md", entries);
            Assert.Contains($"lib/net10.0/{id}.dll", entries);
            Assert.Contains($"lib/net10.0/{id}.xml", entries);
            using (var docs = package.GetEntry($"lib/net10.0/{id}.xml")!.Open())
            {
                // A missing member gives null and fails the next check with the type's name; a
                // duplicate one throws.
                var member = XDocument.Load(docs).Descendants("member").SingleOrDefault(m => (string?)m.Attribute("name") == documented);
                Assert.False(string.IsNullOrWhiteSpace(member?.Element("summary")?.Value), $"{documented} has no summary");
            }

            // Element names in the metadata match only together with this namespace; without it
            // the lookups would return null.
            XNamespace ns = "http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd";
            XDocument nuspec;
            using (var stream = package.GetEntry($"{id}.nuspec")!.Open()) nuspec = XDocument.Load(stream);
            var metadata = nuspec.Root!.Element(ns + "metadata")!;
            Assert.Equal("MIT", (string?)metadata.Element(ns + "license"));
            Assert.Equal("README.md", (string?)metadata.Element(ns + "readme"));
            Assert.False(string.IsNullOrWhiteSpace((string?)metadata.Element(ns + "description")));
            var repository = metadata.Element(ns + "repository")!;
            Assert.Equal("git", (string?)repository.Attribute("type"));
            // A full commit id of 40 hexadecimal digits is required; a missing attribute becomes
            // empty text and fails the match.
            Assert.Matches("^[0-9a-f]{40}$", (string?)repository.Attribute("commit") ?? "");
            // Sorting both sides ignores order, yet an extra, missing or repeated dependency still
            // fails.
            Assert.Equal(dependencies.Order(), metadata.Descendants(ns + "dependency").Select(d => (string)d.Attribute("id")!).Order());

            using var symbols = ZipFile.OpenRead(Path.Combine(output, $"{id}.1.0.0.snupkg"));
            Assert.Contains($"lib/net10.0/{id}.pdb", symbols.Entries.Select(e => e.FullName));
        }
        finally
        {
            // The archives are declared inside the try block, so they are closed before their
            // folder is deleted.
            Directory.Delete(output, recursive: true);
        }
    }
}
