using System.Text.Json.Nodes;
using Vantle.Cli;

namespace Vantle.App.Tests;

/// <summary>What the app can fetch or make again goes to its cache folder; its data folder keeps only the user's data.</summary>
public class CacheFolderTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("option")]
    [InlineData("environment")]
    public void A_model_the_host_unpacks_lands_in_the_chosen_cache_folder_and_not_in_the_data_folder(string chosenBy)
    {
        var data = Directory.CreateTempSubdirectory("vantle-cache-data-").FullName;
        var cache = Directory.CreateTempSubdirectory("vantle-cache-").FullName;
        try
        {
            string[] args = ["--headless", "--automation", "--data-dir", data];
            // The option wins over the variable, which these tests set to a folder of their own.
            using var app = chosenBy == "option"
                ? BuiltApp.Start([.. args, "--cache-dir", cache])
                : BuiltApp.Start(args, new Dictionary<string, string> { [EnvironmentSettings.CacheDir] = cache });
            var lines = new OutputLines(app);
            void Ask(string line)
            {
                app.StandardInput.WriteLine(line);
                app.StandardInput.Flush();
            }
            Ask("""{"op":"step","id":1,"frames":3}""");
            lines.Next(Patience);
            Ask("""{"op":"host","id":2,"do":"offer","kind":"model"}""");
            Assert.Contains("s-windmill", lines.Next(Patience)["picker"]!["choices"]!.AsArray().Select(c => (string)c!));
            Ask("""{"op":"host","id":3,"do":"pick","storyId":"s-windmill"}""");
            lines.Next(Patience);

            var models = Path.Combine(cache, "Models");
            var deadline = DateTime.UtcNow + Patience;
            while (!(Directory.Exists(models) && Directory.EnumerateFiles(models, "windmill.glb", SearchOption.AllDirectories).Any()) && DateTime.UtcNow < deadline)
                Thread.Sleep(50);
            Assert.True(Directory.Exists(models) && Directory.EnumerateFiles(models, "windmill.glb", SearchOption.AllDirectories).Any(), "the archive was not unpacked into the cache folder");
            app.StandardInput.Close();
            Assert.True(app.WaitForExit(Patience), "the app keeps running after its script has gone");
            Assert.Equal(0, app.ExitCode);

            Assert.Empty(Directory.EnumerateFiles(data, "*.glb", SearchOption.AllDirectories));
            Assert.DoesNotContain(Directory.EnumerateDirectories(data).Select(Path.GetFileName), name => name is "Models" or "Covers" or "WebCache" or "DevHostModels");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(cache, recursive: true);
        }
    }
}
