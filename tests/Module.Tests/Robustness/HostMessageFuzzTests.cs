using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using CsCheck;
using Vantle.Engine;

namespace Vantle.Module.Tests.Robustness;

/// <summary>
/// Sends odd and malformed texts to every incoming host message in every scene where it arrives.
/// After each one the frame and a following message must run, no unforeseen exception may reach
/// the engine, the map store must stay valid, and a text that is no JSON at all must change
/// nothing. VANTLE_FUZZ_INPUTS (inputs per message) and VANTLE_FUZZ_SEED make the long form.
/// </summary>
public sealed partial class HostMessageFuzzTests(ITestOutputHelper output)
{
    /// <summary>What a host text may make a handler throw: it is then a refusal the engine logs, not a fault.</summary>
    private static readonly HashSet<string> Refusals = ["JsonFormatException", "FormatException", "OverflowException", "HostCallException"];

    /// <summary>Messages whose job is to leave or change the scene, so a change after them is no fault.</summary>
    private static readonly HashSet<string> Navigations = ["OpenScene", "openscene", "backFromModule", "reloadSeceneAnd", "unload", "nomapcreate", "show"];

    [GeneratedRegex(@"failed: (?:[\w.]+\.)?(\w+Exception)")]
    private static partial Regex Escaped();

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    [Fact]
    public void Every_host_message_survives_odd_and_malformed_texts()
    {
        int perMessage = Setting("VANTLE_FUZZ_INPUTS", 60);
        var pcg = new PCG((uint)Setting("VANTLE_FUZZ_SEED", 23));
        using var scenes = new FuzzScenes();
        var faults = new List<string>();
        var report = new List<string>();
        int fuzzed = 0;
        foreach (var message in HostMessages.All())
        {
            if (!scenes.Ready(message, fresh: true))
            {
                report.Add($"{message}: no such receiver yet");
                continue;
            }
            fuzzed++;
            var gen = OddTexts.Around(message.Example);
            int refused = 0, found = 0;
            for (int n = 0; n < perMessage; n++)
            {
                var input = gen.Generate(pcg, null, out _);
                var fault = Try(scenes, message, input, n, ref refused);
                if (fault is null) continue;
                found++;
                if (found <= 3) faults.Add($"{message} with {Show(input)}: {fault}");
            }
            report.Add($"{message}: {perMessage} inputs, {refused} refused with a logged error, {found} faults");
        }
        output.WriteLine(string.Join("\n", report));
        Assert.True(fuzzed >= 20, string.Join("\n", report));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Sends one text and answers the first fault it caused, or null.</summary>
    private static string? Try(FuzzScenes scenes, HostMessage message, string input, int n, ref int refused)
    {
        if (!scenes.Ready(message)) return "its scene could not be opened again";
        var probe = scenes.Probe!;
        // Only a scene at rest shows what a refused text changed: loads and downloads of earlier texts may still be landing.
        bool noJson = IsNoJson(input) && !IsNoJson(message.Example) && scenes.Settle();
        var before = scenes.Digest();
        int frames = probe.Frames;
        using var log = Log.Capture();
        scenes.Runtime.Messages.Post(message.Receiver, message.Method, input);
        scenes.Runtime.Messages.Post("FuzzProbe", "ping", n.ToString(CultureInfo.InvariantCulture));
        try
        {
            scenes.Step();
            scenes.Step();
        }
        catch (Exception e)
        {
            return $"the frame threw {e}";
        }
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (errors.Count > 0) refused++;
        foreach (var error in errors)
            if (Escaped().Match(error) is { Success: true } m && !Refusals.Contains(m.Groups[1].Value))
                return Cut(error, 600);
        if (scenes.StoreFaults().FirstOrDefault() is { } storeFault) return storeFault;
        bool left = Navigations.Contains(message.Method);
        if (!left && probe && (probe.LastPing != n.ToString(CultureInfo.InvariantCulture) || probe.Frames < frames + 2))
            return "the next message or frame did not run";
        if (noJson && !left && scenes.Digest() is var after && after != before)
        {
            scenes.Step();
            if (scenes.Digest() == after) return "a text that is no JSON changed the scene or the store:\n" + Change(before, after);
        }
        return null;
    }

    private static string Change(string before, string after)
    {
        var (b, a) = (before.Split('\n'), after.Split('\n'));
        return string.Join("\n", b.Except(a).Select(l => "- " + Cut(l, 200)).Concat(a.Except(b).Select(l => "+ " + Cut(l, 200))).Take(6));
    }

    private static bool IsNoJson(string text)
    {
        try
        {
            return JsonNode.Parse(text) is not (JsonObject or JsonArray);
        }
        catch (System.Text.Json.JsonException)
        {
            return true;
        }
    }

    private static string Show(string input) => input.Length > 120 ? $"{Cut(input, 120)} ({input.Length} chars)" : $"\"{input}\"";

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..length] + "…";
}
