/*
 * Keeps each call in Calls before looking up its answer, so a call is on record even when its
 * scripted answer throws. Tests fill the script beforehand and inspect the calls afterwards.
 */
using Vantle.Module.Platform.Host;

namespace Vantle.Module.Tests;

/// <summary>A host that records every call and answers from a script keyed by method name.</summary>
public sealed class RecordingHost : IHostChannel
{
    public readonly List<HostCall> Calls = new();
    public readonly Dictionary<string, Func<HostCall, HostReply>> Answers = new();

    public bool IsReady { get; set; } = true;

    public HostReply Call(HostCall call)
    {
        Calls.Add(call);
        if (Answers.TryGetValue(call.Method, out var answer)) return answer(call);
        // Unscripted calls get a neutral value of the kind asked for, such as false for Bool, and
        // None for kinds without a case.
        return HostReply.Of(call.Returns switch
        {
            HostKind.Bool => HostValue.Bool(false),
            HostKind.String => HostValue.String(""),
            HostKind.Float => HostValue.Float(0f),
            _ => HostValue.None,
        });
    }

    /// <summary>
    /// A later answer for the same method replaces the earlier one.
    /// </summary>
    public RecordingHost Answer(string method, HostReply reply)
    {
        Answers[method] = _ => reply;
        return this;
    }

    public RecordingHost Answer(string method, HostValue value) => Answer(method, HostReply.Of(value));

    /// <summary>The calls as "method(args) -> kind" texts.</summary>
    public IEnumerable<string> Signatures => Calls.Select(c => c.ToString());
}
