using System.Diagnostics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Recording;
using Vantle.Platform.Recording;

namespace Vantle.Platform.Tests.Recording;

/// <summary>
/// A fixed-clock runtime whose main camera shows a moving picture (a bright bar sliding over a
/// red top half and a blue bottom half, so that turned or swapped rows show), a recorder on
/// ffmpeg, and ffprobe and ffmpeg to read the videos back.
/// </summary>
internal sealed class RecordingRig : IDisposable
{
    public RecordingRig(int width, int height, double frameTime, RecorderOptions? options = null)
    {
        Folder = Directory.CreateTempSubdirectory("vantle-recording-").FullName;
        Runtime = new Runtime(new RuntimeOptions { FixedFrameTime = frameTime, ScreenWidth = width, ScreenHeight = height, PersistentDataPath = Folder });
        Camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Picture = new Texture2D(width, height, TextureFormat.RGB24);
        Camera.BackgroundTexture = Picture;
        Recorder = new FfmpegScreenRecording(options).AddRecorder(new SceneObject("Recorder"));
        Recorder.StatusUpdate += (status, message) => Statuses.Add((status, message));
    }

    public string Folder { get; }

    public Runtime Runtime { get; }

    public Camera Camera { get; }

    public Texture2D Picture { get; }

    public ScreenRecorder Recorder { get; }

    public List<(RecorderStatus Status, string Message)> Statuses { get; } = new();

    /// <summary>
    /// Draws picture number <paramref name="n"/> and renders a frame with it, after
    /// <paramref name="frameTime"/> (the runtime's own by default). The clock runs far ahead of
    /// real time here, so while the encoder has no room for the frame it is rendered again at the
    /// same time, as a real-time loop would have waited.
    /// </summary>
    public void Step(int n, double? frameTime = null)
    {
        Draw(n);
        Runtime.Step(frameTime);
        var clock = Stopwatch.StartNew();
        while (Recorder.IsRecording && Recorder.WantsFrame && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(1);
            Runtime.Step(0.0);
        }
    }

    /// <summary>Puts picture number <paramref name="n"/> on the camera's background.</summary>
    public void Draw(int n)
    {
        int w = Picture.Width, h = Picture.Height, bar = n * 4 % w;
        var pixels = Picture.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool lit = x >= bar && x < bar + w / 8;
                var ground = y >= h / 2 ? new Color32(200, 40, 40, 255) : new Color32(40, 60, 200, 255);
                pixels[y * w + x] = lit ? new Color32(240, 240, 120, 255) : ground;
            }
        Picture.Apply();
    }

    /// <summary>Starts a recording into the data folder with a hook on the camera; the hook is returned.</summary>
    public RecorderRenderHook Start(string fileName, Material? watermark = null)
    {
        Recorder.IsReady = true;
        Recorder.FileLocation = RecordingFileLocation.PersistentDataFolder;
        Recorder.FilePath = fileName;
        Assert.True(Recorder.StartRecording(), string.Join("; ", Statuses));
        var hook = Recorder.AttachHook(Camera);
        hook.Init(Recorder, watermark);
        return hook;
    }

    /// <summary>ffprobe's view of the video stream: codec, size, decoded frame count, and the file's duration in seconds.</summary>
    public static (string Codec, int Width, int Height, int Frames, double Duration) Probe(string path)
    {
        var json = JsonNode.Parse(Run("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v:0",
            "-show_entries", "stream=codec_name,width,height,nb_read_frames:format=duration", "-of", "json", path))!;
        var stream = json["streams"]![0]!;
        return ((string)stream["codec_name"]!, (int)stream["width"]!, (int)stream["height"]!,
            int.Parse((string)stream["nb_read_frames"]!), double.Parse((string)json["format"]!["duration"]!, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Frame number <paramref name="n"/> of the video, decoded to RGB rows from the top.</summary>
    public static byte[] DecodeFrame(string path, int n) =>
        RunBytes("ffmpeg", "-v", "error", "-i", path, "-vf", $"select=eq(n\\,{n})", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1");

    /// <summary>Mean difference per channel between a decoded frame (rows from the top) and engine pixels (rows from the bottom).</summary>
    public static double MeanDifference(byte[] decoded, Color32[] pixels, int width, int height)
    {
        long sum = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = pixels[(height - 1 - y) * width + x];
                int o = (y * width + x) * 3;
                sum += Math.Abs(decoded[o] - p.R) + Math.Abs(decoded[o + 1] - p.G) + Math.Abs(decoded[o + 2] - p.B);
            }
        return sum / (3.0 * width * height);
    }

    public void Dispose()
    {
        if (Recorder.IsRecording) Recorder.StopRecording();
        Directory.Delete(Folder, recursive: true);
    }

    private static string Run(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(program, args));

    private static byte[] RunBytes(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors.Result}");
        return output.ToArray();
    }
}
