using System.Text.Json.Nodes;

namespace Vantle.Platform.Host.Automation;

/// <summary>What the running app lends to automation beyond the engine: the phone, the window and the on-screen messages.</summary>
public sealed record AutomationHooks
{
    /// <summary>Runs one frame; with a window, its whole frame (input, step, drawing). Absent: the runtime's step alone.</summary>
    public Action? RunFrame { get; init; }

    /// <summary>The simulated phone; absent when no AR device is running.</summary>
    public IAutomationDevice? Device { get; init; }

    /// <summary>Writes a screenshot of the window to the path and returns the path written; absent without a window.</summary>
    public Func<string, string>? Screenshot { get; init; }

    /// <summary>The on-screen message queue as JSON (the text shown now first); absent when nothing shows messages.</summary>
    public Func<JsonNode?>? Messages { get; init; }

    /// <summary>Answers a "host" request: the development host in this process, as its panel is used; absent with any other host.</summary>
    public Func<JsonObject, JsonObject>? Host { get; init; }

    /// <summary>Answers a "record" request (start, stop or state of the session recording); absent when the run keeps no session.</summary>
    public Func<JsonObject, JsonObject>? Recording { get; init; }

    /// <summary>Sees every request before it is carried out, as the session recorder keeps them.</summary>
    public Action<JsonObject>? Observe { get; init; }

    /// <summary>What the simulation knows and a phone cannot (pose errors, tracking and its reason, coverage); absent without the simulated device.</summary>
    public Func<JsonObject>? Truth { get; init; }
}
