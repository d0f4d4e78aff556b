/*
 * Feeds malformed, oversized and excessive lines through a scripted host connection to a running
 * automation server, and checks that each is answered with an error while the server keeps
 * answering. The constructor wires a message channel and the server to one connection and one
 * Runtime, then runs the server on a task; Dispose closes the host before waiting for that task.
 * Most checks go through SendThenQuery, whose closing query marks where the answers to the tested
 * bytes end. The Receiver and the Runtime are shared with the server's task, so tests read them
 * only after an answer has come back.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Platform.Host;
using Vantle.Platform.Host.Automation;

namespace Vantle.Platform.Tests;

/// <summary>
/// Lines a host or a script can send that once took the module down or held it up, each sent
/// over the connection's own reading thread and followed by a query that must still be answered.
/// </summary>
public sealed class BadLineTests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly ScriptedLineHost _host = new();
    private readonly Task _mainLoop;
    private readonly Receiver _receiver;
    private int _queries;

    /// <summary>
    /// Target of the "send" lines, which name its object "ViewManager" and its method setItemId;
    /// its two fields hold values that JSON has no number for.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();

        public float Broken = float.NaN;

        public Vector3 Far = new(float.PositiveInfinity, 0, 0);

        public void setItemId(string arg) => Got.Add(arg);
    }

    /// <summary>
    /// The channel and the server are attached to the connection before Start, so both are in place
    /// when the first line is read. The receiver also exists before the loop runs, so a "send" line
    /// finds its object.
    /// </summary>
    public BadLineTests()
    {
        _receiver = new SceneObject("ViewManager").AddComponent<Receiver>();
        _ = new LineHostChannel(_host.Connection, _runtime.Messages);
        var server = new AutomationServer(_host.Connection, new AutomationDriver(_runtime, hooks: new AutomationHooks { Device = new FakeDevice() }));
        _host.Connection.Start();
        _mainLoop = Task.Run(server.Run);
    }

    public void Dispose()
    {
        _host.Close();
        // The wait is bounded: a loop that does not end delays the run by 30 seconds at most
        // instead of hanging it. The host is disposed only after this, while nothing should be
        // reading from it any more.
        _mainLoop.Wait(TimeSpan.FromSeconds(30));
        _host.Dispose();
    }

    /// <summary>Sends the bytes, then a query; returns every line answered before the query's own answer.</summary>
    private List<JsonObject> SendThenQuery(byte[] line)
    {
        _host.WriteBytes(line);
        // A fresh id for each call, "after-1", "after-2" and so on, keeps the closing answer apart
        // from those of earlier calls and from the ids inside the tested lines.
        var id = $"after-{++_queries}";
        _host.Write($$"""{"op":"query","id":"{{id}}"}""");
        var before = new List<JsonObject>();
        while (true)
        {
            var answer = _host.ReadLine();
            // An error may carry a numeric id or none at all, so the id is tested for being a
            // string before it is compared; an answer with "id":1 therefore lands in the returned
            // list.
            if (answer["id"] is JsonValue v && v.TryGetValue<string>(out var answered) && answered == id)
            {
                Assert.Equal("result", (string?)answer["op"]);
                return before;
            }
            before.Add(answer);
        }
    }

    private static byte[] Line(string text) => Encoding.UTF8.GetBytes(text + "\n");

    /// <summary>
    /// Each row pairs a line with a fragment of the error it must produce. The values sit just past
    /// a limit (100001 frames, an eleventh finger), far past it (1e400), or are near misses of an
    /// accepted name, such as "portrait" in lower case or two phases joined by a comma.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{"op":"\ud800","id":1}""", "lone UTF-16 surrogate" },
        { """{"op":"nope","id":"\ud800"}""", "lone UTF-16 surrogate" },
        { """{"id":"\udfff"}""", "lone UTF-16 surrogate" },
        { """{"op":"query","id":"\udc00"}""", "lone UTF-16 surrogate" },
        { """{"\ud800":1,"op":"query","id":2}""", "lone UTF-16 surrogate" },
        { """{"op":"send","object":"ViewManager","method":"setItemId","arg":"a\udbff"}""", "lone UTF-16 surrogate" },
        { """{"op":"device","id":1,"move":[3e38,0,0]}""", "\"move\" must be a number from" },
        { """{"op":"device","id":1,"position":[0,1e400,0]}""", "\"position\" must be a number from" },
        { """{"op":"touch","id":1,"gesture":"drag","from":[0,0],"to":[9,9],"frames":10000000}""", "\"frames\" must be from 1 to 100000" },
        { """{"op":"touch","id":1,"gesture":"pinch","x":0,"y":0,"fromDistance":3e38,"toDistance":-3e38}""", "\"fromDistance\" must be a number from" },
        { """{"op":"step","id":1,"frames":2147483647}""", "\"frames\" must be from 1 to 100000" },
        { """{"op":"step","id":1,"frames":100001}""", "\"frames\" must be from 1 to 100000" },
        { "", "an empty line" },
        { $$"""{"op":"query","id":1,"pad":"{{new string('x', AutomationServer.MaxRequestBytes)}}"}""", "a \"query\" line longer than 65536 bytes" },
        { """{"op":"orientation","id":1,"value":"portrait"}""", "\"value\" takes one of" },
        { """{"op":"orientation","id":1,"value":"1"}""", "\"value\" takes one of" },
        { """{"op":"orientation","id":1,"value":"FaceUp"}""", "\"value\" takes one of" },
        { """{"op":"touch","id":1,"touches":[{"id":0,"x":1,"y":1,"phase":"began"}]}""", "\"phase\" takes one of" },
        { """{"op":"touch","id":1,"touches":[{"id":0,"x":1,"y":1,"phase":"Began, Moved"}]}""", "\"phase\" takes one of" },
        { """{"op":"key","id":1,"keys":["w"]}""", "\"keys\" takes one of" },
        { """{"op":"key","id":1,"keys":["None"]}""", "\"keys\" takes one of" },
        { """{"op":"mouse","id":1,"x":1,"y":1,"buttons":["Left"]}""", "\"buttons\" takes one of" },
        { """{"op":"touch","id":1,"touches":[{"id":0,"x":1,"y":1,"phase":"Began"},{"id":1,"x":1,"y":1,"phase":"Began"},{"id":2,"x":1,"y":1,"phase":"Began"},{"id":3,"x":1,"y":1,"phase":"Began"},{"id":4,"x":1,"y":1,"phase":"Began"},{"id":5,"x":1,"y":1,"phase":"Began"},{"id":6,"x":1,"y":1,"phase":"Began"},{"id":7,"x":1,"y":1,"phase":"Began"},{"id":8,"x":1,"y":1,"phase":"Began"},{"id":9,"x":1,"y":1,"phase":"Began"},{"id":10,"x":1,"y":1,"phase":"Began"}]}""", "at most 10 fingers" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_line_is_answered_with_one_error_and_the_module_answers_on(string line, string problem)
    {
        var answers = SendThenQuery(Line(line));
        var error = Assert.Single(answers);
        Assert.Equal("error", (string?)error["op"]);
        Assert.Contains(problem, (string?)error["error"]);
        // The refusal must come before any effect: the "send" row has delivered nothing and the
        // "step" rows have run no frame, not even part of the frames they asked for.
        Assert.Empty(_receiver.Got);
        Assert.Equal(0, _runtime.Time.FrameCount);
    }

    [Fact]
    public void Raw_bytes_are_refused_unless_they_are_strict_utf8_lines_ending_at_a_line_feed()
    {
        var invalid = Encoding.UTF8.GetBytes("{\"op\":\"query\",\"id\":\"x\"}\n");
        // Index 20 is the x of the id value, so the line stays well formed apart from this byte;
        // 0xFF occurs nowhere in valid UTF-8.
        invalid[20] = 0xFF;
        Assert.Contains("not UTF-8", (string?)Assert.Single(SendThenQuery(invalid))["error"]);

        // A bare carriage return is not a line end: this is one line, answered once.
        var split = SendThenQuery(Encoding.UTF8.GetBytes("{\"op\":\"step\",\r\"id\":7}\r\n"));
        // JSON treats a carriage return as white space, both between the members and before the
        // line feed. Had it ended the line, two broken halves would have given two errors, and
        // Single would throw.
        Assert.Equal(("result", 7), ((string?)split.Single()["op"], (int)split.Single()["id"]!));

        // The padding alone is as long as the connection's limit, so the text around it takes the
        // line over.
        var tooLong = Encoding.UTF8.GetBytes($"{{\"op\":\"query\",\"id\":1,\"pad\":\"{new string('x', HostLineConnection.MaxLineBytes)}\"}}\n");
        Assert.Contains("longer than", (string?)Assert.Single(SendThenQuery(tooLong))["error"]);
    }

    [Fact]
    public void Moves_to_the_limit_stay_finite_and_numbers_json_cannot_carry_are_written_by_name()
    {
        // The limit holds for each move, not for their sum: three moves of 1,000,000 add up to
        // 3,000,000, which a float holds exactly, so the position can be compared without a
        // tolerance.
        for (int i = 0; i < 3; i++)
            Assert.Equal("result", (string?)Assert.Single(SendThenQuery(Line("""{"op":"device","id":1,"move":[1000000,0,0]}""")))["op"]);
        // Written directly because SendThenQuery drops the answer to its own query, and here the
        // content of that answer is what is checked.
        _host.Write("""{"op":"query","id":"pose"}""");
        var snapshot = _host.ReadLine();
        Assert.Equal(3_000_000f, (float)snapshot["device"]!["position"]![0]!);
        var state = snapshot["objects"]![0]!["components"]![0]!["state"]!;
        Assert.Equal("NaN", (string?)state["Broken"]);
        Assert.Equal("Infinity", (string?)state["Far"]![0]);
    }

    [Fact]
    public void Host_messages_and_requests_that_flood_in_are_refused_beyond_their_limits()
    {
        var flood = new StringBuilder();
        for (int i = 0; i < LineHostChannel.MaxWaitingMessages + 5; i++) flood.Append("""{"op":"send","object":"ViewManager","method":"setItemId","arg":"x"}""").Append('\n');
        // The whole flood goes out in one write with no step in it, so nothing empties the queue
        // meanwhile: the first MaxWaitingMessages are kept and exactly the last 5 are refused.
        var answers = SendThenQuery(Encoding.UTF8.GetBytes(flood.ToString()));
        Assert.Equal(5, answers.Count);
        Assert.All(answers, a => Assert.Contains("already waiting", (string?)a["error"]));
        // The step lets the waiting messages reach the receiver; reading its answer first ensures
        // that they have arrived before Got is counted.
        _host.Write("""{"op":"step","id":"s"}""");
        Assert.Equal("\"s\"", _host.ReadLine()["id"]!.ToJsonString());
        Assert.Equal(LineHostChannel.MaxWaitingMessages, _receiver.Got.Count);
    }

    [Fact]
    public void Big_host_messages_are_refused_once_the_waiting_ones_hold_too_much_text()
    {
        // Ten messages of a tenth of the budget each: with their names, the tenth no longer fits.
        var big = new string('x', (int)(LineHostChannel.MaxWaitingChars / 10));
        // The names add 11 + 9 = 20 characters to each message. Nine messages take about nine
        // tenths of the budget plus 180; a tenth would pass it by about 200, more than the 9
        // characters at most that the integer division lost.
        var answers = SendThenQuery(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($$"""{"op":"send","object":"ViewManager","method":"setItemId","arg":"{{big}}"}""" + "\n", 10))));
        Assert.Contains("already waiting", (string?)Assert.Single(answers)["error"]);
        _host.Write("""{"op":"step","id":"s"}""");
        Assert.Equal("\"s\"", _host.ReadLine()["id"]!.ToJsonString());
        Assert.Equal(9, _receiver.Got.Count);
        // Delivery must give back the characters it had counted; otherwise the budget would shrink
        // with each message until all were refused.
        Assert.Equal(0, _runtime.Messages.PendingChars);
    }
}
