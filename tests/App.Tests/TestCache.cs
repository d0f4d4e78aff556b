using System.Runtime.CompilerServices;
using Vantle.Cli;

namespace Vantle.App.Tests;

/// <summary>
/// One cache folder for the app runs of these tests, apart from the user's: the apps they start
/// inherit it through the environment, and it goes when the test process ends.
/// </summary>
internal static class TestCache
{
    public static string Folder { get; } = Directory.CreateTempSubdirectory("vantle-app-tests-cache-").FullName;

    [ModuleInitializer]
    internal static void Use()
    {
        Environment.SetEnvironmentVariable(EnvironmentSettings.CacheDir, Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // An app still closing may hold a file; the temporary folder is left to the system.
            }
        };
    }
}
