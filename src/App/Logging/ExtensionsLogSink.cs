using Microsoft.Extensions.Logging;
using Vantle.Engine;
using EngineLevel = Vantle.Engine.LogLevel;
using ExtensionsLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vantle.App.Logging;

/// <summary>
/// The engine's log written through Microsoft.Extensions.Logging: one logger per category, lines
/// below the chosen level dropped, each with a timestamp, on standard error (standard output may
/// carry the host's lines). Disposing it writes out what is still queued. The logging library is
/// set up on a worker thread, since that takes a good part of the app's start-up before the
/// window opens; the first line written waits for it.
/// </summary>
public sealed class ExtensionsLogSink : ILogSink, IDisposable
{
    private readonly Task<ILoggerFactory> _factory;
    private readonly Dictionary<string, ILogger> _loggers = new();

    public ExtensionsLogSink(EngineLevel minimum)
    {
        Minimum = minimum;
        _factory = Task.Run(() => LoggerFactory.Create(builder => builder
            .SetMinimumLevel(ToExtensions(minimum))
            .AddConsole(o => o.LogToStandardErrorThreshold = ExtensionsLevel.Trace)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })));
    }

    public EngineLevel Minimum { get; }

    public void Write(LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        ILogger logger;
        lock (_loggers)
        {
            if (!_loggers.TryGetValue(entry.Category, out logger!)) _loggers[entry.Category] = logger = _factory.GetAwaiter().GetResult().CreateLogger(entry.Category);
        }
#pragma warning disable CA2254 // the engine's lines are texts already; there is no template to keep
        logger.Log(ToExtensions(entry.Level), Log.EscapeControls(entry.Message));
#pragma warning restore CA2254
    }

    public void Dispose() => _factory.GetAwaiter().GetResult().Dispose();

    private static ExtensionsLevel ToExtensions(EngineLevel level) => level switch
    {
        EngineLevel.Debug => ExtensionsLevel.Debug,
        EngineLevel.Info => ExtensionsLevel.Information,
        EngineLevel.Warning => ExtensionsLevel.Warning,
        _ => ExtensionsLevel.Error,
    };
}
