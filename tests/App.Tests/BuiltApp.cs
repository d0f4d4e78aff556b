using System.Diagnostics;

namespace Vantle.App.Tests;

/// <summary>The built app as a process, with its standard input, output and error redirected, as a host starts it.</summary>
internal static class BuiltApp
{
    /// <param name="ownGroup">started in a process group of its own (under setsid), as a terminal starts a program</param>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, bool ownGroup = false)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(ownGroup ? "setsid" : dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (ownGroup) info.ArgumentList.Add(dotnet);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantle.App.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        return Process.Start(info)!;
    }
}
