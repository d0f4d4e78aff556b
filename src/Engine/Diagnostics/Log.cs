namespace Vantle.Engine;

/// <summary>How much a log line matters; sinks drop the lines below their lowest level.</summary>
public enum LogLevel
{
    /// <summary>Step-by-step traces, such as every host call: off unless asked for.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One log line: its level, its text, the part of the system that wrote it, and when.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string Category = Log.DefaultCategory)
{
    public DateTimeOffset Time { get; init; } = DateTimeOffset.Now;
}

/// <summary>Receives every log line; the default sink writes to standard error.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>
/// The engine's log at four levels, in categories, with pluggable sinks for the whole process, and captures
/// that see only the lines of the flow that made them (its thread, and the tasks and threads it
/// starts), so that tests side by side each read their own.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = { new StandardErrorSink() };
    private static readonly AsyncLocal<LogCapture[]?> Captures = new();

    /// <summary>The category of lines that name none.</summary>
    public const string DefaultCategory = "Vantle";

    public static void Debug(string message, string category = DefaultCategory) => Write(LogLevel.Debug, message, category);

    public static void Info(string message, string category = DefaultCategory) => Write(LogLevel.Info, message, category);

    public static void Warning(string message, string category = DefaultCategory) => Write(LogLevel.Warning, message, category);

    public static void Error(string message, string category = DefaultCategory) => Write(LogLevel.Error, message, category);

    public static void Write(LogLevel level, string message, string category = DefaultCategory)
    {
        var entry = new LogEntry(level, message, category);
        foreach (var sink in Volatile.Read(ref _sinks)) sink.Write(entry);
        if (Captures.Value is { } captures)
            foreach (var capture in captures) capture.Write(entry);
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

    /// <summary>Collects the log lines of this flow until disposed; tests read what was logged through it.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        Captures.Value = Captures.Value is { } before ? [.. before, capture] : [capture];
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (Captures.Value is not { } captures || Array.IndexOf(captures, capture) < 0) return;
        Captures.Value = captures.Length == 1 ? null : Array.FindAll(captures, c => !ReferenceEquals(c, capture));
    }

    /// <summary>
    /// The text with its control characters written as escapes (\n, \t, \u001b...), so that a
    /// text from outside (a host's line, a file name) cannot start a line of its own or steer the terminal.
    /// </summary>
    public static string EscapeControls(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var escaped = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) escaped.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    private sealed class StandardErrorSink : ILogSink
    {
        /// <summary>The lowest level it prints.</summary>
        private const LogLevel Minimum = LogLevel.Info;

        public void Write(LogEntry entry)
        {
            if (entry.Level < Minimum) return;
            Console.Error.WriteLine($"{entry.Time:HH:mm:ss.fff} [{entry.Level.ToString().ToLowerInvariant()}] {entry.Category}: {EscapeControls(entry.Message)}");
        }
    }
}

/// <summary>The log lines written in one flow of work (a test and what it starts), from <see cref="Log.Capture"/> until disposed.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private volatile bool _ended;

    internal LogCapture()
    {
    }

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
        if (_ended) return;
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>Stops collecting, also on the threads this flow started, which keep their copy of the flow.</summary>
    public void Dispose()
    {
        _ended = true;
        Log.EndCapture(this);
    }
}
