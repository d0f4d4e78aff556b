/*
 * Hands each log line to the registered sinks in order, on the thread that logs it. The level
 * helpers go through Log.Write, which walks the current sink array without taking a lock. SetSink,
 * AddSink and RemoveSink build a new array under Gate and swap it in, so a published array is
 * never altered. Log.Capture registers a LogCapture, which collects entries until Dispose
 * unregisters it.
 */
namespace Vantle.Engine;

/// <summary>
/// Declared in rising severity, because StandardErrorSink compares levels by their numeric order.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line; the default sink writes to standard error.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>The engine's log at three levels, with pluggable sinks.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = { new StandardErrorSink() };

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        // The array is read once, so a sink added or removed during the loop takes effect from the
        // next write.
        foreach (var sink in Volatile.Read(ref _sinks)) sink.Write(entry);
    }

    /// <summary>Replaces every sink with <paramref name="sink"/>.</summary>
    public static void SetSink(ILogSink sink)
    {
        // Open captures are replaced too and collect nothing more.
        lock (Gate) _sinks = new[] { sink };
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        // Compares by reference and drops every registration of the sink; one that is not
        // registered changes nothing.
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Collects log lines until disposed; tests read what was logged through it.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }

    private sealed class StandardErrorSink : ILogSink
    {
        /// <summary>The lowest level it prints.</summary>
        private const LogLevel Minimum = LogLevel.Info;

        public void Write(LogEntry entry)
        {
            if (entry.Level < Minimum) return;
            Console.Error.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
        }
    }
}

public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Copies under the lock Write takes, so callers can enumerate the result while other
            // threads log.
            lock (_entries) return _entries.ToList();
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Write(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}
