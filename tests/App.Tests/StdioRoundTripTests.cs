/*
 * Plays the host for a headless app over pipes: it reads the app's first call from standard
 * output, writes a reply to standard input and follows the log on standard error. StartApp
 * collects the log lines in the background and WaitFor searches them. Closing the input at the end
 * plays the host's departure, after which the app must exit by itself.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Vantle.App.Tests;

/// <summary>The built app, started as a host would start it, answering over its standard input and output.</summary>
public class StdioRoundTripTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static Process StartApp(string dataDir, BlockingCollection<string> errors)
    {
        var app = BuiltApp.Start(new[] { "--host", "stdio", "--headless", "--data-dir", dataDir });
        // Lines arrive on another thread, hence the blocking collection; null data marks the end
        // of the stream.
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Add(e.Data); };
        app.BeginErrorReadLine();
        return app;
    }

    private static void WaitFor(BlockingCollection<string> lines, string text)
    {
        var seen = new List<string>();
        // The patience starts anew with each line, so it limits silence, not the whole wait. Lines
        // read are used up and cannot be found by a later call.
        while (lines.TryTake(out var line, Patience))
        {
            if (line.Contains(text, StringComparison.Ordinal)) return;
            seen.Add(line);
        }
        Assert.Fail($"never saw \"{text}\"; saw:\n{string.Join('\n', seen)}");
    }

    [Theory]
    [InlineData(true, "SpatialMap_SparseSpatialMap")]
    [InlineData(false, "HelloARVideo")]
    public async Task The_first_line_asks_getArLoad_and_the_answer_picks_the_scene(bool answer, string scene)
    {
        var errors = new BlockingCollection<string>();
        using var app = StartApp(Directory.CreateTempSubdirectory("vantle-app-").FullName, errors);
        try
        {
            var first = await app.StandardOutput.ReadLineAsync().WaitAsync(Patience);
            var call = JsonNode.Parse(first!)!.AsObject();
            Assert.Equal("call", (string?)call["op"]);
            Assert.Equal("current", (string?)call["target"]);
            Assert.Equal("getArLoad", (string?)call["method"]);
            Assert.Equal("""[{"string":""}]""", call["args"]!.ToJsonString());
            Assert.Equal("bool", (string?)call["returns"]);

            // The reply repeats the id of the call it answers.
            app.StandardInput.WriteLine($"{{\"op\":\"reply\",\"id\":{call["id"]},\"value\":{(answer ? "true" : "false")}}}");
            app.StandardInput.Flush();
            WaitFor(errors, $"scene \"{scene}\" loaded");

            app.StandardInput.Close();
            Assert.True(app.WaitForExit(Patience), "the app keeps running after its host has gone");
            Assert.Equal(0, app.ExitCode);
        }
        finally
        {
            // Reached with the app still running when an assertion fails; disposing a Process does
            // not end it.
            if (!app.HasExited) app.Kill();
        }
    }
}
