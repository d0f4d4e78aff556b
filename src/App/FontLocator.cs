using System.Diagnostics;
using Vantle.Cli;
using Vantle.Engine.UI;

namespace Vantle.App;

/// <summary>Finds the interface font.</summary>
public static class FontLocator
{
    /// <summary>
    /// The interface font: the one chosen (which must exist: checked at once), else the file
    /// fontconfig matches for the interface font with Chinese, else the path the set-up installs it
    /// at. fontconfig is asked on a worker thread, so the caller goes on starting meanwhile.
    /// </summary>
    public static Task<string> Find(string? option)
    {
        if (EnvironmentSettings.Chosen(option, EnvironmentSettings.Font) is { } chosen)
            return File.Exists(chosen) ? Task.FromResult(Path.GetFullPath(chosen)) : throw new FormatException($"there is no font file \"{chosen}\"");
        return Task.Run(() => FontconfigMatch($"{Fonts.DefaultFontName}:lang=zh-cn") ?? Fonts.DefaultFontPath);
    }

    private static string? FontconfigMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--format=%{file}", pattern }) info.ArgumentList.Add(a);
            using var match = Process.Start(info);
            if (match is null) return null;
            var file = match.StandardOutput.ReadToEnd().Trim();
            if (!match.WaitForExit(5000)) match.Kill();
            return match.ExitCode == 0 && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this system.
            return null;
        }
    }
}
