using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vantle.DevHost.Server;

namespace Vantle.DevHost.Tests;

public sealed class HostServerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-hostserver-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it after the method has ended, so the
    /// server declared with using is already closed when its folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Calls_are_answered_over_the_socket_and_malformed_ones_get_an_error_reply()
    {
        using var server = new HostServer(new IPEndPoint(IPAddress.Loopback, 0), _data, HostFixture.PackagedAssets);
        using var client = new TcpClient();
        client.Connect(server.Endpoint);
        using var stream = client.GetStream();
        var reader = new StreamReader(stream);
        var writer = new StreamWriter(stream) { AutoFlush = true };
        JsonObject Ask(string line)
        {
            writer.Write(line + "\n");
            while (true)
            {
                var answer = JsonNode.Parse(reader.ReadLine()!)!.AsObject();
                if ((string?)answer["op"] is "reply" or "error") return answer;
            }
        }

        Assert.True((bool)Ask("""{"op":"call","id":1,"target":"current","method":"getArLoad","args":[{"string":""}],"returns":"bool"}""")["value"]!);
        var sent = Ask("""{"op":"call","id":2,"target":"current","method":"getARMap","args":[],"returns":"string"}""");
        Assert.Equal(2, (int)sent["id"]!);
        Assert.True(sent.ContainsKey("value"));
        Assert.True((bool)Ask("""{"op":"call","id":3,"target":"scene","method":"getHAActive","args":[{"string":""}],"returns":"bool"}""")["absent"]!);
        foreach (var bad in new[]
        {
            """{"op":"call","id":4,"target":"moon","method":"getId","args":[],"returns":"string"}""",
            """{"op":"call","id":4,"target":"current","method":"getId","args":[{"string":1}],"returns":"string"}""",
            """{"op":"call","id":4,"target":"current","method":"getId","args":[],"returns":"int"}""",
            """{"op":"call","id":4,"target":"current","method":"getId","args":[{"string":"a","bool":true}],"returns":"string"}""",
            """{"op":"call","id":4,"target":"current","method":"noSuchMethod","args":[],"returns":"string"}""",
        })
        {
            var reply = Ask(bad);
            Assert.Equal(4, (int)reply["id"]!);
            Assert.False(string.IsNullOrEmpty((string?)reply["error"]));
        }
        Assert.Equal("u-lin", (string)Ask("""{"op":"call","id":5,"target":"current","method":"getId","args":[],"returns":"string"}""")["value"]!);
    }

    [Fact]
    public void The_console_answers_the_hosts_dialog_and_sets_what_it_is_asked()
    {
        using var server = new HostServer(new IPEndPoint(IPAddress.Loopback, 0), _data, HostFixture.PackagedAssets);
        var output = new StringWriter();
        var console = new HostConsole(server.Host, output);
        server.Host.Activity.deleteWarning("m1", "item-9");
        Assert.Contains("Delete item-9", output.ToString());
        Assert.True(console.Run("no"));
        Assert.Null(server.Host.Screen.Question);
        Assert.True(console.Run("user u-sam"));
        Assert.True(console.Run("switch getArLoad off"));
        Assert.True(console.Run("position 48.5 2.25"));
        Assert.Equal(("u-sam", false, (48.5, 2.25)), (server.Host.Data.SignedIn, server.Host.Data.Switch(Data.HostSwitch.ArLoad), server.Host.Data.Position));
        Assert.True(console.Run("user nobody"));
        Assert.Equal("u-sam", server.Host.Data.SignedIn);

        // The nearby feed a page at a time: the samples' ten records, pages of four, then nothing more.
        Assert.True(console.Run("position 31.2304 121.4737"));
        output.GetStringBuilder().Clear();
        foreach (var command in new[] { "nearby 4", "more", "more", "more" }) Assert.True(console.Run(command));
        var pages = output.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).ToList();
        Assert.Equal(10, pages.Count(l => l.StartsWith("  ", StringComparison.Ordinal)));
        Assert.Equal(["4 records; more shows the next page", "4 records; more shows the next page", "2 records; that is all within 1000 m",
            "no more of the nearby feed; nearby shows its first page"], pages.Where(l => !l.StartsWith("  ", StringComparison.Ordinal)));
        Assert.False(console.Run("quit"));
    }

    private static (TcpClient Client, StreamReader Reader, StreamWriter Writer) Connect(HostServer server)
    {
        var client = new TcpClient();
        client.Connect(server.Endpoint);
        var stream = client.GetStream();
        stream.ReadTimeout = 20_000;
        return (client, new StreamReader(stream), new StreamWriter(stream) { AutoFlush = true });
    }

    /// <summary>True when the server has closed the client within the read timeout; false when the client is still being held.</summary>
    private static bool ClosedByServer(StreamReader reader)
    {
        try
        {
            while (reader.ReadLine() is not null)
            {
            }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException s)
        {
            return s.SocketErrorCode != SocketError.TimedOut;
        }
    }

    [Fact]
    public void An_idle_client_neither_locks_the_module_out_nor_stays_connected()
    {
        using var server = new HostServer(new IPEndPoint(IPAddress.Loopback, 0), _data, HostFixture.PackagedAssets) { IdleTimeout = TimeSpan.FromMilliseconds(500) };
        var idle = Connect(server);
        var module = Connect(server);
        using (idle.Client)
        using (module.Client)
        {
            module.Writer.Write("""{"op":"call","id":1,"target":"current","method":"getArLoad","args":[{"string":""}],"returns":"bool"}""" + "\n");
            module.Writer.Write("""{"op":"call","id":2,"target":"current","method":"getARMap","args":[],"returns":"string"}""" + "\n");
            var lines = new List<JsonObject>();
            while (lines.Count < 3) lines.Add(JsonNode.Parse(module.Reader.ReadLine()!)!.AsObject());
            Assert.Contains(lines, l => (string?)l["op"] == "reply" && (int)l["id"]! == 2);
            Assert.Contains(lines, l => (string?)l["op"] == "send" && (string?)l["method"] == "refreshPreviewView");
            Assert.True(ClosedByServer(idle.Reader), "the idle client is still connected");
            module.Writer.Write("""{"op":"call","id":3,"target":"current","method":"getId","args":[],"returns":"string"}""" + "\n");
            Assert.Equal("u-lin", (string?)JsonNode.Parse(module.Reader.ReadLine()!)!["value"]);
        }
    }

    [Fact]
    public void Beyond_its_client_limit_a_client_gets_a_refusal_line_and_is_closed()
    {
        using var server = new HostServer(new IPEndPoint(IPAddress.Loopback, 0), _data, HostFixture.PackagedAssets) { MaxClients = 1 };
        var first = Connect(server);
        using (first.Client)
        {
            first.Writer.Write("""{"op":"call","id":1,"target":"current","method":"getId","args":[],"returns":"string"}""" + "\n");
            Assert.Equal("u-lin", (string?)JsonNode.Parse(first.Reader.ReadLine()!)!["value"]);
            var second = Connect(server);
            using (second.Client)
            {
                var refusal = JsonNode.Parse(second.Reader.ReadLine()!)!.AsObject();
                Assert.Equal("error", (string?)refusal["op"]);
                Assert.Contains("already", (string?)refusal["error"]);
                Assert.True(ClosedByServer(second.Reader));
            }
        }
    }

    [Theory]
    [InlineData("127.0.0.1:0", 0)]
    [InlineData("127.0.0.1:5123", 5123)]
    [InlineData("[::1]:0", 0)]
    [InlineData("localhost:0", 0)]
    public void The_listen_address_takes_port_0_for_a_free_one(string address, int port) =>
        Assert.Equal(port, Program.ParseListen(address).Port);

    [Theory]
    [InlineData("10.1.2.3:0")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:-1")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("user@127.0.0.1:0")]
    public void A_listen_address_that_is_not_loopback_or_has_no_port_is_refused(string address) =>
        Assert.Throws<FormatException>(() => Program.ParseListen(address));
}
