using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantle.LineFuzz;

/// <summary>What a run of mutated lines did to the app.</summary>
public sealed record FuzzReport(
    int LinesSent, int ErrorsAnswered, int ResultsAnswered, int CallsAnswered, int Crashes, int Stalls, long MemoryBefore, long MemoryAfter, string LastFailure)
{
    public override string ToString() =>
        $"lines sent: {LinesSent}\nerrors answered: {ErrorsAnswered}\nresults answered: {ResultsAnswered}\nhost calls answered: {CallsAnswered}\n" +
        $"crashes: {Crashes}\nstalls: {Stalls}\nmemory before: {MemoryBefore / (1024.0 * 1024.0):0.0} MiB\nmemory after: {MemoryAfter / (1024.0 * 1024.0):0.0} MiB" +
        (LastFailure.Length > 0 ? $"\nlast failure:\n{LastFailure}" : "");
}

/// <summary>
/// Runs the built app headless under automation over its standard input and output, plays its
/// host (answering every call, now and then with a malformed reply), and sends it mutated lines.
/// After each line a request must be answered within the patience; an app that exits is counted
/// as a crash and started again, one that does not answer as a stall.
/// </summary>
public sealed class FuzzSession : IDisposable
{
    private readonly string _appPath;
    private readonly TimeSpan _patience;
    private readonly Random _replies;
    private Process? _app;
    private BlockingCollection<JsonObject> _answers = new();
    private int _callsAnswered;
    private readonly Queue<string> _log = new();
    private string _lastFailure = "";

    public FuzzSession(string appPath, int seed, TimeSpan patience)
    {
        _appPath = appPath;
        _patience = patience;
        _replies = new Random(seed ^ 0x5EED);
    }

    /// <summary>The app as it runs now, to check it is still alive after the run.</summary>
    public Process App => _app ?? throw new InvalidOperationException("the app has not been started");

    /// <param name="progress">told the number of lines sent so far, after each line</param>
    public FuzzReport Run(int lines, int seed, Action<int>? progress = null)
    {
        var mutator = new LineMutator(seed);
        int sent = 0, errors = 0, results = 0, crashes = 0, stalls = 0, probe = 0;
        Start();
        Probe(ref probe, ref errors, ref results);
        long before = Memory();
        var known = LineMutator.KnownBad.Select(Encoding.UTF8.GetBytes);
        foreach (var line in known.Concat(Enumerable.Range(0, lines).Select(_ => mutator.Next())))
        {
            if (!Write(_app!, line) || !Probe(ref probe, ref errors, ref results))
            {
                if (_app!.WaitForExit(1000)) crashes++;
                else stalls++;
                Failed(line);
                Stop();
                Start();
            }
            sent++;
            progress?.Invoke(sent);
        }
        long after = Memory();
        return new FuzzReport(sent, errors, results, _callsAnswered, crashes, stalls, before, after, _lastFailure);
    }

    /// <summary>Sends a request and waits for its answer, counting the answers to earlier lines on the way.</summary>
    private bool Probe(ref int probe, ref int errors, ref int results)
    {
        var id = $"probe-{++probe}";
        if (!Write(_app!, Encoding.UTF8.GetBytes($$"""{"op":"key","id":"{{id}}","keys":[]}"""))) return false;
        var deadline = DateTime.UtcNow + _patience;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_answers.TryTake(out var answer, left)) return false;
            bool isProbe = answer["id"] is JsonValue v && v.TryGetValue<string>(out var got) && got == id;
            if (isProbe) return (string?)answer["op"] == "result";
            if ((string?)answer["op"] == "error") errors++;
            else results++;
        }
    }

    private void Start()
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(_appPath);
        foreach (var a in new[] { "--host", "stdio", "--headless", "--automation", "--data-dir", Directory.CreateTempSubdirectory("vantle-fuzz-").FullName })
            info.ArgumentList.Add(a);
        _answers = new BlockingCollection<JsonObject>();
        var answers = _answers;
        var app = Process.Start(info) ?? throw new InvalidOperationException("the app did not start");
        lock (_log) _log.Clear();
        app.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_log)
            {
                _log.Enqueue(e.Data);
                if (_log.Count > 20) _log.Dequeue();
            }
        };
        app.BeginErrorReadLine();
        _app = app;
        new Thread(() => ReadAnswers(app, answers)) { IsBackground = true, Name = "fuzz answers" }.Start();
    }

    private void ReadAnswers(Process app, BlockingCollection<JsonObject> answers)
    {
        try
        {
            while (app.StandardOutput.ReadLine() is { } text)
            {
                var line = JsonNode.Parse(text)!.AsObject();
                if ((string?)line["op"] == "call") Reply(app, line);
                else answers.Add(line);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            // The app wrote something that is not a line: the probe notices.
        }
        finally
        {
            // No more answers: a probe waiting for one gives up at once.
            answers.CompleteAdding();
        }
    }

    /// <summary>Answers a call as a host would, with a malformed reply one time in twenty.</summary>
    private void Reply(Process app, JsonObject call)
    {
        var id = call["id"]!.ToJsonString();
        string value;
        lock (_replies)
        {
            value = _replies.Next(20) == 0 ? "\"value\":[]" : (string?)call["returns"] switch
            {
                "bool" => $"\"value\":{(_replies.Next(2) == 0 ? "true" : "false")}",
                "string" => "\"value\":\"\"",
                "float" => "\"value\":0",
                _ => "\"value\":null",
            };
        }
        if (Write(app, Encoding.UTF8.GetBytes($"{{\"op\":\"reply\",\"id\":{id},{value}}}"))) Interlocked.Increment(ref _callsAnswered);
    }

    /// <summary>Writes one line; the lines and the replies to calls come from two threads.</summary>
    private static bool Write(Process app, byte[] line)
    {
        lock (app)
        {
            try
            {
                var input = app.StandardInput.BaseStream;
                input.Write(line);
                input.WriteByte((byte)'\n');
                input.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>Keeps the line and the app's last log lines of the latest crash or stall.</summary>
    private void Failed(byte[] line)
    {
        lock (_log) _lastFailure = $"after {Encoding.UTF8.GetString(line)}\n{string.Join('\n', _log)}";
    }

    private long Memory()
    {
        _app!.Refresh();
        return _app.HasExited ? 0 : _app.WorkingSet64;
    }

    private void Stop()
    {
        if (_app is { HasExited: false }) _app.Kill(entireProcessTree: true);
        _app?.Dispose();
    }

    public void Dispose() => Stop();
}
