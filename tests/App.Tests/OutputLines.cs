using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantle.App.Tests;

/// <summary>
/// The app's standard output read as JSON lines. A line that does not parse — the last one of an
/// app killed in the middle of writing it, or a real fault — is handed to the test that asks for
/// it as a failure, never thrown on the reader's thread, where it would end the test process.
/// </summary>
internal sealed class OutputLines
{
    private readonly BlockingCollection<(JsonObject? Line, string? Fault)> _lines = new();

    public OutputLines(Process app)
    {
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _lines.CompleteAdding();
                return;
            }
            try
            {
                _lines.Add(JsonNode.Parse(e.Data) is JsonObject line ? (line, null) : (null, $"not a JSON object: {Clip(e.Data)}"));
            }
            catch (JsonException error)
            {
                _lines.Add((null, $"{error.Message} in {Clip(e.Data)}"));
            }
        };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
    }

    /// <summary>The next line, within <paramref name="patience"/>; fails the test when none comes or it is not JSON.</summary>
    public JsonObject Next(TimeSpan patience)
    {
        Assert.True(_lines.TryTake(out var next, patience), "the app said nothing");
        if (next.Fault is { } fault) throw new Xunit.Sdk.XunitException($"the app wrote a line that is not JSON: {fault}");
        return next.Line!;
    }

    private static string Clip(string text) => text.Length <= 300 ? text : $"{text[..150]} … {text[^150..]} ({text.Length} characters)";
}
