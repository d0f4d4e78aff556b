using System.Diagnostics;

namespace Vantle.App.Tests;

/// <summary>The built app as a process, with its standard input, output and error redirected, as a host starts it.</summary>
internal static class BuiltApp
{
    /// <param name="ownGroup">
    /// started in a session and process group of its own, as a terminal starts a program: setsid
    /// forks the app into it and waits, passing its exit status on, so the process answered stays
    /// outside the app's group (<see cref="GroupOf"/> finds the group)
    /// </param>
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
        if (ownGroup)
        {
            info.ArgumentList.Add("--fork");
            info.ArgumentList.Add("--wait");
            info.ArgumentList.Add(dotnet);
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantle.App.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        return Process.Start(info)!;
    }

    /// <summary>The process group of an app started with its own group: that of setsid's one child, the app.</summary>
    public static int GroupOf(Process started, TimeSpan patience)
    {
        var children = $"/proc/{started.Id}/task/{started.Id}/children";
        var end = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < end)
        {
            if (File.Exists(children) && File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var app]) return int.Parse(app, System.Globalization.CultureInfo.InvariantCulture);
            Thread.Sleep(10);
        }
        throw new Xunit.Sdk.XunitException($"setsid ({started.Id}) has no single child, the app, within {patience.TotalSeconds} s");
    }
}
