using System.Diagnostics;
using Vantle.Engine;
using Vantle.Platform.Media;

namespace Vantle.Platform.Tests.Media;

/// <summary>A fixed-clock runtime with silent libVLC players, and small clips made with ffmpeg in a temporary folder.</summary>
internal sealed class MediaRig : IDisposable
{
    public MediaRig()
    {
        Folder = Path.Combine(Path.GetTempPath(), "vantle-media-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Runtime = new Runtime(new RuntimeOptions { PersistentDataPath = Folder, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        Players = new LibVlcMediaPlayers(audio: false);
    }

    public string Folder { get; }

    public Runtime Runtime { get; }

    public LibVlcMediaPlayers Players { get; }

    public static string Sample(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Videos", name);

    /// <summary>
    /// A clip whose top half is red and bottom half blue, with sound, of the given size and
    /// length; the height need not be a multiple of the codec's block size.
    /// </summary>
    public string TwoColourClip(int width, int height, double seconds)
    {
        var path = Path.Combine(Folder, $"halves-{width}x{height}-{seconds}.mp4");
        if (File.Exists(path)) return path;
        var d = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Ffmpeg($"-f lavfi -i color=c=red:s={width}x{height}:r=30:d={d} -f lavfi -i sine=f=440:d={d} " +
               $"-vf drawbox=y=ih/2:h=ih/2:c=blue:t=fill,format=yuv420p -c:v libx264 -g 10 -c:a aac -shortest {path}");
        return path;
    }

    /// <summary>Steps frames, sleeping a little between them so that libVLC's threads run, until the condition holds; false after the timeout.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            Runtime.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Steps frames for a stretch of wall-clock time.</summary>
    public void StepFor(double seconds) => StepUntil(() => false, seconds);

    public void Dispose()
    {
        Players.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static void Ffmpeg(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -y " + arguments) { RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors}");
    }
}
