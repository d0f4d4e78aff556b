/*
 * Checks how a host call is matched to a method of an activity object and how the outcome becomes
 * a reply. The nested Activity stands in for the host side and logs what reaches it, so a test can
 * tell which overload ran, or that none did. Call wraps a method name, arguments and expected
 * result kind into a HostCall and passes it to ActivityInvoker.
 */
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host;

namespace Vantle.Platform.Tests;

public class ActivityInvokerTests
{
    public sealed class Activity
    {
        public readonly List<string> Log = new();

        public void ifshowDelete(string prop, string map) => Log.Add($"texts {prop} {map}");

        public void ifshowDelete(bool show) => Log.Add($"flag {show}");

        public void setSelectZ(double depth) => Log.Add($"double {depth}");

        public bool getArLoad(string unused) => true;

        /// <summary>
        /// Throws so that the message can be followed into the failed reply.
        /// </summary>
        public string getId() => throw new InvalidOperationException("signed out");
    }

    private readonly Activity _activity = new();

    private HostReply Call(string method, HostKind returns, params HostValue[] args) =>
        ActivityInvoker.Invoke(_activity, new HostCall(HostTarget.Current, method, args, returns));

    [Fact]
    public void Methods_are_found_by_name_argument_types_and_result_type()
    {
        Assert.Equal(HostReply.Of(HostValue.None), Call("ifshowDelete", HostKind.None, "p", "m"));
        Assert.Equal(HostReply.Of(HostValue.None), Call("ifshowDelete", HostKind.None, false));
        // Both calls use the same name, so only the argument types can have chosen the overload.
        Assert.Equal(new[] { "texts p m", "flag False" }, _activity.Log);
        Assert.Equal(HostReply.Of(true), Call("getArLoad", HostKind.Bool, ""));
    }

    [Theory]
    [InlineData("getArLoad", HostKind.Bool, 0)]       // no parameters: not the declared method
    [InlineData("getArLoad", HostKind.String, 1)]     // other result type
    [InlineData("setSelectZ", HostKind.None, 2)]      // a float is not a double
    [InlineData("missing", HostKind.None, 0)]
    public void A_call_that_matches_no_declared_method_is_an_error(string method, HostKind returns, int form)
    {
        // Form 1 passes one string, form 2 one float, and any other value passes no arguments.
        HostValue[] args = form switch { 1 => new HostValue[] { "" }, 2 => new HostValue[] { 1f }, _ => Array.Empty<HostValue>() };
        var reply = Call(method, returns, args);
        Assert.Equal(HostReplyStatus.Error, reply.Status);
        Assert.Empty(_activity.Log);
    }

    [Fact]
    public void An_exception_of_the_host_method_is_its_error_text() =>
        Assert.Equal(HostReply.Failed("signed out"), Call("getId", HostKind.String));

    [Fact]
    public void Without_an_activity_the_in_process_host_answers_absent()
    {
        // Both suppliers yield null, and the answer must be Absent rather than Error, so callers
        // can tell a missing host from a failed call.
        var channel = new InProcessHostChannel(() => null, () => null);
        Assert.Equal(HostReplyStatus.Absent, channel.Call(new HostCall(HostTarget.Scene, "getHAActive", new HostValue[] { "" }, HostKind.Bool)).Status);
    }
}
