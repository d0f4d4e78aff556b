using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vantle.Engine;

namespace Vantle.Platform.Recording;

/// <summary>
/// One ffmpeg process that turns raw RGBA frames, written to its standard input by a thread of
/// its own, into an H.264 MP4 file. Frames wait in a few buffers that are reused; the main
/// thread never waits for the encoder. The video goes to a temporary file beside the target,
/// renamed over the target only when the encoder finished it, so a failed or cut-off recording
/// never leaves a broken file under the target's name.
/// </summary>
internal sealed class FfmpegEncoder : IDisposable
{
    /// <summary>Starts a program in a session of its own (util-linux).</summary>
    private const string SetSid = "/usr/bin/setsid";

    private const int ErrorTextLimit = 4000;

    private readonly Process _process;
    private readonly Stream _input;
    private readonly Thread _writer;
    private readonly BlockingCollection<Frame> _queue;
    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly StringBuilder _errors = new();
    private readonly string _temporary;
    private readonly int _frameBytes;
    private int _buffers;
    private readonly int _bufferLimit;
    private volatile string? _failure;

    private FfmpegEncoder(Process process, string temporary, int width, int height, int queued)
    {
        _process = process;
        _input = process.StandardInput.BaseStream;
        _temporary = temporary;
        Width = width;
        Height = height;
        _frameBytes = width * height * 4;
        _bufferLimit = queued + 1;
        _queue = new BlockingCollection<Frame>(queued);
        _writer = new Thread(WriteFrames) { IsBackground = true, Name = "Screen recording" };
        _writer.Start();
    }

    public string Target { get; private init; } = "";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Why the encoder stopped taking frames; null while it works.</summary>
    public string? Failure => _failure;

    /// <summary>Frames skipped because every buffer was waiting for the encoder.</summary>
    public int Skipped { get; private set; }

    /// <summary>Starts ffmpeg for frames of the given size; throws when the program cannot be started.</summary>
    public static FfmpegEncoder Start(RecorderOptions options, string target, int width, int height)
    {
        var folder = Path.GetDirectoryName(target)!;
        var temporary = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        var start = new ProcessStartInfo(options.Ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A terminal's Ctrl-C reaches its whole process group. In a session of its own, ffmpeg is not
        // interrupted with the app, which then ends the recording in order and keeps the file.
        if (OperatingSystem.IsLinux() && File.Exists(SetSid))
        {
            start.ArgumentList.Add(Locate(options.Ffmpeg));
            start.FileName = SetSid;
        }
        string size = $"{width}x{height}", rate = options.FrameRate.ToString(CultureInfo.InvariantCulture);
        // Rows arrive bottom first, as the engine keeps them; the video wants them top first.
        foreach (var a in new[]
                 {
                     "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "-s", size, "-framerate", rate, "-i", "pipe:0",
                     "-vf", "vflip", "-c:v", "libx264", "-preset", "ultrafast", "-crf", "20", "-pix_fmt", "yuv420p",
                     "-r", rate, "-movflags", "+faststart", "-f", "mp4", temporary,
                 })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{options.Ffmpeg} did not start");
        var encoder = new FfmpegEncoder(process, temporary, width, height, Math.Max(1, options.QueuedFrames)) { Target = target };
        process.ErrorDataReceived += (_, e) => encoder.KeepError(e.Data);
        process.OutputDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return encoder;
    }

    /// <summary>The program's file: as given when it names a folder, else the first of that name on the search path.</summary>
    private static string Locate(string program)
    {
        var found = program.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? program
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);
        return found is not null && File.Exists(found) ? found : throw new Win32Exception(2, $"no program \"{program}\" was found");
    }

    /// <summary>
    /// A free buffer of one frame's bytes to fill and hand to <see cref="Commit"/>; null when none
    /// is free (the frame counts as skipped) or the encoder failed or finished.
    /// </summary>
    public byte[]? Rent()
    {
        if (_failure is not null || _queue.IsAddingCompleted) return null;
        if (_free.TryTake(out var buffer)) return buffer;
        if (_buffers >= _bufferLimit)
        {
            Skipped++;
            return null;
        }
        _buffers++;
        return new byte[_frameBytes];
    }

    /// <summary>
    /// Queues a buffer of <see cref="Rent"/>, filled with a frame, to be written
    /// <paramref name="repeats"/> times (slots of the frame rate that passed without a frame);
    /// false when the encoder takes no more frames or its queue is full (the frame counts as skipped).
    /// </summary>
    public bool Commit(byte[] frame, int repeats)
    {
        if (_queue.IsAddingCompleted)
        {
            _free.Add(frame);
            return false;
        }
        if (_queue.TryAdd(new Frame(frame, repeats))) return true;
        _free.Add(frame);
        Skipped++;
        return false;
    }

    /// <summary>
    /// Ends the input, waits for ffmpeg to finish the file and renames it over the target; the
    /// reason as an exception when the file could not be finished or kept (the temporary file is
    /// then removed).
    /// </summary>
    public void Finish(TimeSpan wait)
    {
        _queue.CompleteAdding();
        bool written = _writer.Join(wait);
        CloseInput();
        try
        {
            if (!written || !_process.WaitForExit((int)wait.TotalMilliseconds))
                throw new IOException($"the encoder did not finish the video within {wait.TotalSeconds:0} s");
            _process.WaitForExit();
            if (_failure is { } failure) throw new IOException(failure);
            if (_process.ExitCode != 0) throw new IOException($"the encoder failed (exit code {_process.ExitCode}): {ErrorText()}");
            File.Move(_temporary, Target, overwrite: true);
        }
        catch
        {
            Kill();
            TryDelete(_temporary);
            throw;
        }
    }

    /// <summary>Stops at once and drops the recording.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        Kill();
        CloseInput();
        _writer.Join(TimeSpan.FromSeconds(5));
        _process.Dispose();
        TryDelete(_temporary);
    }

    private void WriteFrames()
    {
        foreach (var frame in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (_failure is null)
                    for (int i = 0; i < frame.Repeats; i++) _input.Write(frame.Pixels);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The encoder went away: give its own words when it left any.
                Thread.Sleep(100);
                var said = ErrorText();
                _failure = said.Length > 0 ? $"the encoder stopped: {said}" : $"the encoder stopped: {e.Message}";
            }
            _free.Add(frame.Pixels);
        }
        try
        {
            _input.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _failure ??= $"the encoder stopped: {e.Message}";
        }
    }

    private void KeepError(string? line)
    {
        if (line is null) return;
        lock (_errors)
            if (_errors.Length < ErrorTextLimit) _errors.AppendLine(line);
    }

    private string ErrorText()
    {
        lock (_errors) return _errors.ToString().Trim();
    }

    private void CloseInput()
    {
        try
        {
            _input.Dispose();
        }
        catch (IOException)
        {
            // ffmpeg already left; its exit code tells the rest.
        }
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private readonly record struct Frame(byte[] Pixels, int Repeats);
}
