/*
 * Drives the channel that carries calls and messages between the engine and its host as JSON
 * lines. A call blocks its thread until a reply with its id arrives, so most tests make it on
 * another thread, read the line the host saw, write a reply and await the result. Messages from
 * the host go the other way: they wait once read and reach the named object when the runtime
 * steps. The second class checks which TCP addresses are accepted and runs one call over a real
 * socket.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host;

namespace Vantle.Platform.Tests;

public class LineHostChannelTests : IDisposable
{
    // Made first, so that the connection's reader thread logs into it.
    private readonly LogCapture _log = Log.Capture();
    private readonly Runtime _runtime = new();
    private readonly ScriptedLineHost _host = new();
    private readonly LineHostChannel _channel;
    private readonly List<string> _received = new();

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();

        public void setItemId(string arg) => Got.Add(arg);
    }

    public LineHostChannelTests()
    {
        // The channel is attached before Start, so no line can be read before there is something
        // to handle it.
        _channel = new LineHostChannel(_host.Connection, _runtime.Messages);
        _host.Connection.Start();
    }

    public void Dispose()
    {
        // The host goes first and the log capture last, so that what is logged while the
        // connection shuts down is still captured.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>Makes the call on another thread, as the module's main thread would, and hands back the line the host saw.</summary>
    private (Task<HostReply> reply, JsonObject line) Start(HostCall call)
    {
        // Call does not return until it has an outcome, so it cannot run on the test's own thread.
        // Once ReadLine returns, the call has been sent and is waiting, which lets a test answer
        // it or close the host.
        var reply = Task.Run(() => _channel.Call(call));
        return (reply, _host.ReadLine());
    }

    private static HostCall Current(string method, HostKind returns, params HostValue[] args) => new(HostTarget.Current, method, args, returns);

    [Fact]
    public async Task A_call_line_carries_the_typed_arguments_and_the_result_kind()
    {
        // Each test has a channel of its own, so its first call has id 1. HostValue.String(null)
        // keeps the kind of a missing string, which goes out as a typed null. The line is compared
        // as text, so the order of members counts.
        var (reply, line) = Start(new HostCall(HostTarget.Scene, "getARMapItems", new HostValue[] { "m1", true, 1.5f, HostValue.String(null) }, HostKind.String));
        Assert.Equal("""{"op":"call","id":1,"target":"scene","method":"getARMapItems","args":[{"string":"m1"},{"bool":true},{"float":1.5},{"string":null}],"returns":"string"}""",
            line.ToJsonString());
        _host.Write("""{"op":"reply","id":1,"value":"ok"}""");
        Assert.Equal(HostReply.Of("ok"), await reply);
    }

    /// <summary>
    /// The third value is raw JSON pasted into the reply line. A call that returns nothing accepts
    /// a null value or no value at all, and overlooks the unknown member. The "absent" answer is
    /// given for the Scene target here; the malformed cases refuse it for Current.
    /// </summary>
    public static TheoryData<HostTarget, HostKind, string, HostReply> Replies => new()
    {
        { HostTarget.Current, HostKind.Bool, "\"value\":false", HostReply.Of(false) },
        { HostTarget.Current, HostKind.Float, "\"value\":2.5e0", HostReply.Of(2.5f) },
        { HostTarget.Current, HostKind.String, "\"value\":null", HostReply.Of(HostValue.String(null)) },
        { HostTarget.Current, HostKind.None, "\"value\":null", HostReply.Of(HostValue.None) },
        { HostTarget.Current, HostKind.None, "\"extra\":1", HostReply.Of(HostValue.None) },
        { HostTarget.Current, HostKind.Bool, "\"error\":\"no method getArLoad\"", HostReply.Failed("no method getArLoad") },
        { HostTarget.Scene, HostKind.Bool, "\"absent\":true", HostReply.Absent },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_reply_ends_the_waiting_call_with_a_value_an_error_or_absence(HostTarget target, HostKind kind, string member, HostReply expected)
    {
        var (reply, line) = Start(new HostCall(target, "m", Array.Empty<HostValue>(), kind));
        _host.Write($"{{\"op\":\"reply\",\"id\":{line["id"]},{member}}}");
        Assert.Equal(expected, await reply);
    }

    /// <summary>
    /// The value must have the JSON type of the kind asked for, without conversion: neither the
    /// text "true" nor the number 1 is a Bool. 1e300 is a number but exceeds the largest float,
    /// about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData(HostKind.Bool, "\"value\":\"true\"")]
    [InlineData(HostKind.Bool, "\"value\":1")]
    [InlineData(HostKind.String, "\"value\":3")]
    [InlineData(HostKind.Float, "\"value\":\"1\"")]
    [InlineData(HostKind.Float, "\"value\":1e300")]
    [InlineData(HostKind.Bool, "\"absent\":true")]
    [InlineData(HostKind.Bool, "\"error\":5")]
    [InlineData(HostKind.String, "\"nothing\":0")]
    public async Task A_malformed_reply_fails_its_call_is_logged_and_answered(HostKind kind, string member)
    {
        var (reply, line) = Start(Current("m", kind));
        _host.Write($"{{\"op\":\"reply\",\"id\":{line["id"]},{member}}}");
        var result = await reply;
        Assert.Equal(HostReplyStatus.Error, result.Status);
        Assert.Contains("malformed", result.Error);
        var answer = _host.ReadLine();
        Assert.Equal(("error", (long)line["id"]!), ((string?)answer["op"], (long)answer["id"]!));
        Assert.Contains("malformed", (string?)answer["error"]);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public async Task Lines_that_are_not_host_lines_are_logged_and_change_nothing()
    {
        var receiver = new SceneObject("ViewManager").AddComponent<Receiver>();
        // This call, with id 1, stays open while the junk arrives, so the lines that give the id
        // as text, or give it twice, have a waiting call that they must not end.
        var (reply, line) = Start(Current("getId", HostKind.String));
        string[] junk =
        {
            "not json", "[1,2]", "{}", """{"op":5}""", """{"op":"dance"}""", """{"op":"reply","id":99,"value":"x"}""",
            """{"op":"reply","id":"1","value":"x"}""", """{"op":"reply","value":"x"}""", """{"op":"send","object":"ViewManager","method":"setItemId"}""",
            """{"op":"send","object":"ViewManager","method":"setItemId","arg":7}""", """{"op":"reply","id":1,"id":1,"value":"x"}""",
        };
        foreach (var j in junk) _host.Write(j);
        _host.Write($"{{\"op\":\"reply\",\"id\":{line["id"]},\"value\":\"user-1\"}}");
        // Lines are handled in the order they were sent, so once the valid reply has come through,
        // the junk before it has been dealt with and the log can be counted: one error for each of
        // the 11 lines.
        Assert.Equal(HostReply.Of("user-1"), await reply);
        _runtime.Step();
        Assert.Empty(receiver.Got);
        Assert.Equal(junk.Length, _log.Errors.Count());
    }

    [Fact]
    public async Task Host_messages_reach_the_named_object_at_the_next_frame_in_order()
    {
        var receiver = new SceneObject("ViewManager").AddComponent<Receiver>();
        _host.Write("""{"op":"send","object":"ViewManager","method":"setItemId","arg":"{\"itemId\":\"1\"}"}""");
        _host.Write("""{"op":"send","object":"ViewManager","method":"setItemId","arg":"second"}""");
        // A call round trip orders this test after both sends have been read.
        var (reply, line) = Start(Current("getId", HostKind.String));
        _host.Write($"{{\"op\":\"reply\",\"id\":{line["id"]},\"value\":\"\"}}");
        await reply;
        Assert.Empty(receiver.Got);
        _runtime.Step();
        Assert.Equal(new[] { "{\"itemId\":\"1\"}", "second" }, receiver.Got);
    }

    [Fact]
    public async Task When_the_host_goes_away_waiting_and_later_calls_fail()
    {
        var (reply, _) = Start(Current("getArLoad", HostKind.Bool, ""));
        _host.Close();
        Assert.Equal(HostReplyStatus.Error, (await reply).Status);
        Assert.False(_channel.IsReady);
        // This call is made directly on the test thread. It has to fail without waiting, since no
        // reply can come and a call that waited would hang the test.
        Assert.Equal(HostReplyStatus.Error, _channel.Call(Current("getArLoad", HostKind.Bool, "")).Status);
    }

    /// <summary>A stream whose reading fails as a reset connection does, after the bytes it was given.</summary>
    private sealed class ResetStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = base.Read(buffer, offset, count);
            return n > 0 ? n : throw new IOException("Connection reset by peer");
        }
    }

    /// <summary>
    /// The host counts as lost when the stream breaks off in the middle of a line or a read throws.
    /// A stream that ends after a whole line, or with nothing sent, is an ordinary end.
    /// </summary>
    [Theory]
    [InlineData("{\"op\":\"send\",\"object\":\"a\",\"method\":\"b\",\"arg\":\"\"}\n", false, false)]
    [InlineData("", false, false)]
    [InlineData("{\"op\":\"reply\",\"id\":1,", false, true)]
    [InlineData("{\"op\":\"send\",\"object\":\"a\",\"method\":\"b\",\"arg\":\"\"}\n", true, true)]
    public void A_host_that_went_away_is_told_from_one_that_ended(string sent, bool reset, bool lost)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(sent);
        var connection = new HostLineConnection(reset ? new ResetStream(bytes) : new MemoryStream(bytes), TextWriter.Null);
        using var closed = new ManualResetEventSlim();
        // Subscribed before Start, as so short a stream can end at once and the event would be
        // missed.
        connection.Closed += closed.Set;
        connection.Start();
        Assert.True(closed.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(lost, connection.Lost);
    }
}

public class TcpHostTests
{
    [Theory]
    [InlineData("tcp://10.0.0.5:4000")]
    [InlineData("tcp://example.com:4000")]
    [InlineData("tcp://127.0.0.1")]
    [InlineData("http://127.0.0.1:4000")]
    [InlineData("tcp://127.0.0.1:4000/path")]
    [InlineData("127.0.0.1:4000")]
    [InlineData("tcp://127.0.0.1:4000?x=1")]
    [InlineData("tcp://127.0.0.1:4000?")]
    [InlineData("tcp://127.0.0.1:4000#top")]
    [InlineData("tcp://user@127.0.0.1:4000")]
    [InlineData("tcp://127.1:4000")]
    [InlineData("tcp://[::ffff:10.0.0.5]:4000")]
    [InlineData("tcp:127.0.0.1:4000")]
    [InlineData("tcp://127.0.0.1:0")]
    public void Only_a_loopback_socket_address_is_accepted(string uri) =>
        Assert.Throws<FormatException>(() => HostEndpoint.ParseTcp(uri));

    [Theory]
    [InlineData("tcp://127.0.0.1:4000", "127.0.0.1:4000")]
    [InlineData("TCP://127.0.0.1:4000/", "127.0.0.1:4000")]
    [InlineData("tcp://[::ffff:127.0.0.1]:4000", "127.0.0.1:4000")]
    [InlineData("tcp://[::1]:4000", "[::1]:4000")]
    [InlineData("tcp://localhost:4000", "127.0.0.1:4000")]
    public void A_loopback_address_is_read_as_a_uri(string uri, string endpoint) =>
        Assert.Equal(endpoint, HostEndpoint.ParseTcp(uri).ToString());

    [Fact]
    public void A_call_travels_over_a_loopback_socket()
    {
        var runtime = new Runtime();
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            using var reader = new StreamReader(client.GetStream());
            using var writer = new StreamWriter(client.GetStream()) { AutoFlush = true };
            var call = JsonNode.Parse(reader.ReadLine()!)!;
            // The value is true only for getArLoad, so a true result shows that the method name
            // crossed the socket.
            writer.WriteLine($"{{\"op\":\"reply\",\"id\":{call["id"]},\"value\":{(call["method"]!.GetValue<string>() == "getArLoad" ? "true" : "false")}}}");
            // This read holds the client open until the other side closes; returning right after
            // the reply would dispose the socket.
            return reader.ReadLine();
        });
        using var connection = HostEndpoint.Tcp($"tcp://127.0.0.1:{port}");
        var channel = new LineHostChannel(connection, runtime.Messages);
        connection.Start();
        Assert.Equal(HostReply.Of(true), channel.Call(new HostCall(HostTarget.Current, "getArLoad", new HostValue[] { "" }, HostKind.Bool)));
        connection.Dispose();
        listener.Stop();
    }
}
