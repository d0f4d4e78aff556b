using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vantle.DevHost.Server;

namespace Vantle.DevHost.Tests;

public sealed class HostServerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-hostserver-").FullName;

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
        Assert.False(console.Run("quit"));
    }
}
